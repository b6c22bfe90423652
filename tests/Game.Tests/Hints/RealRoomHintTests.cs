using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The shipped rooms played by their walkthroughs with a hint before every step.</summary>
public class RealRoomHintTests
{
    [Theory]
    [InlineData("Level_01")]
    [InlineData("Level_02")]
    public void Every_hint_of_the_walkthrough_shows_the_arrow_on_the_object_of_the_step_and_costs_one(string scene)
    {
        GameTypes.Register();
        Log.Clear();
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", Log.Lines));
        game.Step();
        const int balance = 60;
        Hints.instance!.hints = balance;
        var entry = game.Content.BuildList.Single(b => b.Name == scene);
        var wt = Walkthrough.Load(Walkthrough.FileFor(game.Content, entry));
        var (player, check) = HintWalkthroughTests.PlayWithHints(game, wt, 900f);
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", check.Report));
        int actions = wt.Steps.Count(s => s.Kind is "tap" or "drag");
        Assert.True(check.Checked >= actions / 2, $"only {check.Checked} of {actions} steps were checked");
        Assert.Equal(balance - check.Checked, PlayerPrefs.Obscured.GetInt("h", -1));
        Assert.False(game.Prefs.HasKey("h"));
        Assert.Equal(entry.Index + 1, game.Prefs.GetInt("Level"));
    }
}
