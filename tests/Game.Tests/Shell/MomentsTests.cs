/*
 * Plays through the transitions around a room and checks the HUD and the scene requests they
 * produce. A test starts a headless game in a given scene or in the tutorial, drives it by taps,
 * by direct calls to the HUD or by a recorded walkthrough, and steps the game so that animations
 * and timers can run. HUD and banner references taken early are read again after a scene change,
 * so the tests rely on the HUD outliving the scene it was found in.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The moments between the rooms: a room's name as it starts, "Room solved" as its door opens, the way on from a chapter's end, and the tutorial's own menu.</summary>
public class MomentsTests
{
    /// <summary>
    /// A missing object counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;

    /// <summary>
    /// Preferences are written before the scene loads so that its start already sees them; the
    /// single step afterwards lets the new scene run a frame before anything is checked.
    /// </summary>
    private static HeadlessGame Start(string scene, int? level = null)
    {
        var game = HeadlessGame.Start();
        if (level != null) game.Prefs.SetInt("Level", level.Value);
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        game.Step();
        return game;
    }

    /// <summary>
    /// Finds the walkthrough through the scene's entry in the build list; Single throws if the name
    /// is missing there or listed twice.
    /// </summary>
    private static Walkthrough WalkthroughOf(HeadlessGame game, string scene) =>
        Walkthrough.Load(Walkthrough.FileFor(game.Content, game.Content.BuildList.Single(e => e.Name == scene)));

    [Fact]
    public void A_room_starts_under_its_name_and_the_main_menu_under_none()
    {
        using var game = Start("Level_03");
        var banner = game.Instance<CanvasGame>()!.banner!;
        Assert.Equal("Mansion · room 3", banner.Showing);
        game.StepSeconds(3f);
        Assert.Equal("", banner.Showing);                  // gone by itself
        game.LoadScene("Main");
        game.Step();
        Assert.Equal("", banner.Showing);
    }

    /// <summary>
    /// Records the game time of two events, the first frame with the solved text and the first new
    /// load request, and compares their distance with the door's delay.
    /// </summary>
    [Fact]
    public void A_solved_room_says_so_while_its_door_opens_and_the_next_room_comes_when_it_always_did()
    {
        using var game = Start("Level_01");
        var player = new WalkthroughPlayer(game.Runtime, WalkthroughOf(game, "Level_01"));
        var banner = game.Instance<CanvasGame>()!.banner!;
        double solvedAt = -1, requestedAt = -1;
        // The count before play is the baseline, so a request made during the start is not
        // mistaken for the door's.
        int requests = game.Runtime.Scenes.LoadRequests.Count;
        // At most 7,200 steps, so a walkthrough that never opens the door ends in a failed
        // assertion instead of an endless loop.
        for (int frame = 0; frame < 60 * 120 && requestedAt < 0; frame++)
        {
            player.Tick();
            Assert.False(player.Failed, player.Message);
            game.Step();
            if (solvedAt < 0 && banner.Showing == CanvasGame.SolvedText) solvedAt = game.Runtime.Time.GameTime;
            if (game.Runtime.Scenes.LoadRequests.Count > requests) requestedAt = game.Runtime.Time.GameTime;
        }
        // Must come before the range check: with solvedAt still at -1 the difference would be
        // meaningless.
        Assert.True(solvedAt > 0, "no \"Room solved\"");
        Assert.InRange(requestedAt - solvedAt, 3.9, 4.1);    // the door's 4 s, not a second more
        Assert.Equal("#3", game.Runtime.Scenes.LoadRequests[^1]);
    }

    [Fact]
    public void A_chapters_end_offers_the_next_chapter_beside_the_house_and_drops_the_empty_slot()
    {
        using var game = Start("Level_12");
        var played = game.Play(WalkthroughOf(game, "Level_12"));
        Assert.True(played.Done, played.Message);
        // The end panel comes after the ending's delay, so it is checked once 4 s have passed.
        game.StepSeconds(4f);
        var hud = game.Instance<CanvasGame>()!;
        Assert.True(Shown(hud.mainMenuButton));
        Assert.True(Shown(hud.nextChapterButton));
        Assert.Equal("PLAY HORROR", hud.nextChapterLabel!.Text);
        var slot = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!.Menu_Plane;
        Assert.False(Shown(slot), "the empty inventory slot is drawn under the end panel");
        game.Tap("NextChapterButton");
        game.StepSeconds(1f);
        Assert.Equal("Level_A1", game.ActiveScene.Name);
        Assert.False(Shown(hud.nextChapterButton));
        Assert.False(Shown(hud.mainMenuButton));
        Assert.True(Shown(hud.menuButton));
    }

    [Fact]
    public void In_the_tutorial_the_menu_button_opens_its_own_pause_menu()
    {
        using var r = new TutorialRoom();
        var hud = r.Instance<CanvasGame>()!;
        Assert.True(Shown(hud.menuButton));
        r.Game.Tap("MenuButton");
        r.Game.StepSeconds(0.5f);
        Assert.True(Shown(r.Menu.PauseObject), "the in-scene pause menu");
        Assert.True(r.Menu.SetPause);
        Assert.False(r.Instance<RequesterMenu>()!.IsVisible, "not the rooms' menu");
        Assert.False(Shown(hud.menuButton));
        r.Game.Tap("ResumeButton");
        r.Game.StepSeconds(0.5f);
        Assert.False(Shown(r.Menu.PauseObject));
        Assert.True(Shown(hud.menuButton));
    }

    [Fact]
    public void No_menu_opens_during_the_tutorials_ending_and_none_is_carried_into_the_first_room()
    {
        using var r = new TutorialRoom();
        r.UseCard();
        r.EnterCode();
        r.Game.Step();
        var hud = r.Instance<CanvasGame>()!;
        Assert.True(r.List.Solved);
        Assert.False(Shown(hud.menuButton), "the menu button stays through the 4 s ending");
        // Called directly because the button is hidden by now and a tap could not show that the
        // handler itself refuses.
        hud.MenuButton();                                    // Esc or a stray click
        r.Game.Step();
        Assert.False(Shown(r.Menu.PauseObject));
        Assert.False(r.Instance<RequesterMenu>()!.IsVisible);
        // Stops at the first frame in Level_01, before much else can happen there; 600 steps is
        // the limit if the change never comes.
        for (int i = 0; i < 600 && r.Game.ActiveScene.Name != "Level_01"; i++) r.Game.Step();
        Assert.Equal("Level_01", r.Game.ActiveScene.Name);
        Assert.False(r.Instance<RequesterMenu>()!.IsVisible);
        Assert.True(Shown(hud.menuButton));
    }

    [Fact]
    public void A_rooms_menu_open_when_the_scene_changes_does_not_come_along()
    {
        using var game = Start("Level_01");
        var hud = game.Instance<CanvasGame>()!;
        hud.MenuButton();
        // The menu has to be fully open before the scene changes, or the last checks would pass
        // without proving anything.
        game.StepSeconds(0.8f);
        Assert.True(game.Instance<RequesterMenu>()!.IsOpen);
        game.LoadScene("Level_02");
        game.Step();
        Assert.False(game.Instance<RequesterMenu>()!.IsVisible);
        Assert.True(Shown(hud.menuButton));
    }
}
