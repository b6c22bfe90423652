using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The shipped content: every scene and prefab validates, and each room with a walkthrough plays to its exit.</summary>
public class RealRoomTests
{
    private static HeadlessGame Start()
    {
        GameTypes.Register();
        Log.Clear();
        return HeadlessGame.Start();
    }

    [Fact]
    public void The_content_folder_has_no_problems()
    {
        using var game = Start();
        Assert.Empty(game.Content.CheckAll().Select(p => p.ToString()));
    }

    [Theory]
    [InlineData("Level_01", 2)]
    [InlineData("Level_02", 3)]
    public void A_room_played_by_its_walkthrough_reaches_the_next_scene(string scene, int buildIndex)
    {
        using var game = Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", Log.Lines));
        var entry = game.Content.BuildList.Single(b => b.Name == scene);
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message);
        Assert.Equal(buildIndex + 1, game.Prefs.GetInt("Level"));
        Assert.True(Log.Contains("NEW-LERVL"));
    }
}
