using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The Horror chapter's last two rooms, played by their walkthroughs from the real content. The last one
/// ends on its end panel, not in a next scene, saves the chapter as finished, and its HUD leads to the main
/// menu, where the Prison is open; the side-room line shows only to players who never found the side room.
/// The one before it marks its first finish and leads into the last.
/// </summary>
public class HorrorChapterEndTests
{
    private static HeadlessGame Start()
    {
        return HeadlessGame.Start();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_way_out_ends_on_the_chapter_panel_and_leads_to_the_main_menu_with_the_prison_open(bool foundSideRoom)
    {
        using var game = Start();
        game.Prefs.SetInt("Level", 20);
        game.Prefs.SetInt("FirsPL", 1);
        if (foundSideRoom) game.Prefs.SetInt("FindBL", 1);
        Assert.True(game.LoadScene("Level_A8"), string.Join("\n", game.Log.Lines));
        int loadsAtStart = game.Runtime.Scenes.LoadRequests.Count;

        var entry = game.Content.BuildList.Single(e => e.Name == "Level_A8");
        Assert.Equal(20, entry.Index);
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
        game.StepSeconds(4f);

        var list = game.Runtime.ComponentsOf<GadgetsList>().Single();
        Assert.True(list.TitaniumMenu!.ActiveInHierarchy, "the chapter's end panel is not shown");
        Assert.Equal(!foundSideRoom, list.Titaniumtext!.ActiveInHierarchy);
        Assert.Equal(foundSideRoom, list.FoundSideRoomText!.ActiveInHierarchy);
        Assert.Equal(loadsAtStart, game.Runtime.Scenes.LoadRequests.Count);
        Assert.Equal("Level_A8", game.ActiveScene.Name);
        Assert.Equal(21, game.Prefs.GetInt("Level"));
        Assert.Equal(1, game.Prefs.GetInt("Prison"));
        Assert.False(game.Prefs.HasKey("FirsPL"));

        var hud = game.Instance<CanvasGame>()!;
        Assert.True(hud.mainMenuButton!.ActiveInHierarchy);
        Assert.False(hud.hintButton!.ActiveInHierarchy);
        Assert.False(hud.menuButton!.ActiveInHierarchy);
        Assert.False(hud.backButton!.ActiveInHierarchy);

        Assert.True(RectLayout.TryGetScreenRect(hud.mainMenuButton, out var button));
        game.TapAt(button.Center);
        game.StepSeconds(1f);
        Assert.Equal("Main", game.ActiveScene.Name);
        var menu = game.Runtime.ComponentsOf<MainMenu>().Single();
        menu.LevelSelectButtonPressed();
        game.Step();
        Assert.False(menu.prisonLock!.ActiveInHierarchy, "the Prison is still locked");
        Assert.False(menu.horrorLock!.ActiveInHierarchy);
    }

    /// <summary>The heights of the end panel's lines that are shown.</summary>
    private static List<float> ShownLines(GameObject panel)
    {
        var labels = new List<TextLabel3D>();
        panel.GetComponentsInChildren(labels);
        return labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0)
            .Select(l => l.Transform.LocalPosition.Y).OrderByDescending(y => y).ToList();
    }

    [Fact]
    public void A_player_who_found_the_crypt_reads_it_on_the_end_panel_in_the_place_of_the_hidden_room_line()
    {
        using var game = Start();
        Assert.True(game.LoadScene("Level_A8"), string.Join("\n", game.Log.Lines));
        var list = game.Runtime.ComponentsOf<GadgetsList>().Single();
        Assert.NotNull(list.FoundSideRoomText);

        game.Prefs.DeleteKey("FindBL");
        list.ShowTitaniumMenu();
        Assert.True(list.Titaniumtext!.ActiveInHierarchy);
        Assert.False(list.FoundSideRoomText!.ActiveInHierarchy);
        var others = ShownLines(list.TitaniumMenu!);

        game.Prefs.SetInt("FindBL", 1);
        list.ShowTitaniumMenu();
        Assert.False(list.Titaniumtext.ActiveInHierarchy);
        Assert.True(list.FoundSideRoomText.ActiveInHierarchy);
        Assert.Contains("crypt", list.FoundSideRoomText.GetComponent<TextLabel3D>()!.Text);
        var finders = ShownLines(list.TitaniumMenu!);

        // One line in the other's place: the same slots are filled either way, so no gap opens in the card.
        Assert.Equal(others, finders);
    }

    [Theory]
    [InlineData(19, true)]     // the first time through: the room before the last marks it
    [InlineData(20, false)]    // finished again later: nothing new is written
    public void The_ritual_room_marks_its_first_finish_and_leads_into_the_way_out(int levelBefore, bool marks)
    {
        using var game = Start();
        game.Prefs.SetInt("Level", levelBefore);
        Assert.True(game.LoadScene("Level_A7"), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single(e => e.Name == "Level_A7");
        Assert.Equal(19, entry.Index);
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
        Assert.Equal(marks, game.Prefs.HasKey("FirsPL"));
        Assert.Equal(20, game.Prefs.GetInt("Level"));
        game.StepSeconds(1f);
        Assert.Equal("Level_A8", game.ActiveScene.Name);
    }
}
