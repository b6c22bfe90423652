/*
 * Exercises the hint balance through the HUD: asking, accepting, refusing, charging, storing and
 * refilling it, and then the loading panel, which is driven through the same balance object. Each
 * test builds its own fixture, whose balance starts at 3 unless the test or the stored data says
 * otherwise. A request opens the UseHint question, and a charge falls only when Yes is pressed.
 * The storage tests hand a temporary folder to the fixture, so a balance can be written in one
 * place and read in another. The overlay tests follow the panel's Y: 0 while loading, 1 once
 * settled, Hints.Away when gone.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class HintBalanceTests
{
    [Fact]
    public void Yes_shows_the_hint_and_charges_one_which_is_kept_obscured_under_h_and_read_back_at_start()
    {
        // The folder name holds a fresh GUID, so no earlier run's balance is found there; both
        // fixtures below get this same folder.
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first fixture before the second opens, so the second can know
            // of the 2 only from what was stored in the folder.
            using (var r = new HudFixture(dataDir: dir))
            {
                Assert.Equal(3, r.Balance.hints);        // the content's starting balance
                Assert.False(r.Game.Prefs.HasKey(ObscuredPrefs.StoreKey("h")));  // nothing written before the first change
                r.Press("HintButton");
                r.Press("UseHint-Yes");
                Assert.False(r.Shown("UseHint"));
                Assert.True(r.Cam.hint);
                Assert.Equal(2, r.Balance.hints);
                // The fallback of -1 keeps a missing entry from passing as a balance.
                Assert.Equal(2, r.Runtime.Prefs.Obscured.GetInt("h", -1));
                Assert.False(r.Game.Prefs.HasKey("h"));  // not as a plain number
                Assert.True(r.Game.Prefs.HasKey(ObscuredPrefs.StoreKey("h")));
            }
            using (var again = new HudFixture(dataDir: dir))
                Assert.Equal(2, again.Balance.hints);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_plain_h_left_by_a_preference_reset_is_taken_as_the_balance()
    {
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The plain value is written and flushed before the fixture starts, because the
            // balance is read at start. 7 differs from the starting 3, so it can only have come
            // from the store.
            var store = PrefsStore.Open(dir);
            store.SetInt("h", 7);
            store.Flush();
            // Declared inside the try, the fixture is disposed before the finally block deletes
            // its folder.
            using var r = new HudFixture(dataDir: dir);
            Assert.Equal(7, r.Balance.hints);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("UseHint-No")]
    public void No_costs_nothing_and_shows_no_hint(string button)
    {
        using var r = new HudFixture();
        r.Press("HintButton");
        r.Press(button);
        Assert.Equal(3, r.Balance.hints);
        Assert.False(r.Cam.hint);
        Assert.True(r.Shown("HintButton"));
    }

    [Fact]
    public void Every_request_in_a_standard_room_asks_and_costs()
    {
        using var r = new HudFixture();
        // The same key is used each time and still costs: 3, 2, 1, 0. The fourth request finds
        // nothing left, so the free-hint offer opens in place of the question.
        for (int i = 0; i < 3; i++)
        {
            r.Balance.helperClicked("old");
            Assert.True(r.Shown("UseHint"));
            r.Press("UseHint-Yes");
        }
        Assert.Equal(0, r.Balance.hints);
        r.Balance.helperClicked("old");
        Assert.True(r.Shown("FreeHintOffer"));
    }

    [Fact]
    public void In_the_Prison_the_same_key_again_is_shown_free_and_without_a_question()
    {
        using var p = new PrisonFixture();
        p.CloseIntro();
        var balance = p.Instance<Hints>()!;
        balance.hints = 3;
        // A missing dialog object counts as not asked, just like an inactive one.
        bool Asked() => p.Instance<CanvasGame>()!.useHintContent is { ActiveInHierarchy: true };
        bool MapShown() => p.Obj("Interface/Map").ActiveSelf;
        balance.helperClicked("31");
        Assert.True(Asked());
        p.Game.Tap("UseHint-Yes");
        p.Game.StepSeconds(0.5f);
        Assert.Equal((2, "31"), (balance.hints, balance.lastHint));
        Assert.True(MapShown());
        // The map is hidden first, so that seeing it again can only be the work of the repeated
        // request.
        p.Menu.HideMap();
        balance.helperClicked("31");
        Assert.False(Asked());
        // Still 2: the repeat matches lastHint, "31", and costs nothing.
        Assert.Equal(2, balance.hints);
        p.Game.StepSeconds(0.5f);
        Assert.True(MapShown());                         // asked the Prison controller straight away
        p.Menu.HideMap();
        p.Game.StepSeconds(1f);
        balance.helperClicked("40");
        Assert.True(Asked());                            // another key asks again
        p.Game.Tap("UseHint-Yes");
        Assert.Equal(1, balance.hints);
    }

    [Fact]
    public void The_same_key_is_charged_again_outside_the_Prison()
    {
        using var r = new HudFixture();
        // This is the sequence that is free in the Prison: "31" accepted, then "31" again. Here
        // the question must open a second time.
        r.Balance.helperClicked("31");
        r.Press("UseHint-Yes");
        r.Balance.helperClicked("31");
        Assert.True(r.Shown("UseHint"));
    }

    [Fact]
    public void A_rewarded_video_with_an_empty_balance_gives_one_hint_and_asks_at_once()
    {
        using var r = new HudFixture();
        // The balance is emptied directly, so the reward takes it from 0 to 1; the new value must
        // also be in the obscured store, and the question must open without the hint button being
        // pressed.
        r.Balance.hints = 0;
        r.Balance.addRewardedVideoHint();
        Assert.Equal(1, r.Balance.hints);
        Assert.Equal(1, r.Runtime.Prefs.Obscured.GetInt("h", -1));
        Assert.True(r.Shown("UseHint"));
        Assert.StartsWith("You have one hint\n", r.Hud.useHintRequesterText!.Text);
    }

    [Fact]
    public void The_widget_forwarder_reaches_the_balance()
    {
        using var r = new HudFixture();
        r.Game.Find("Panel-Hints")!.GetComponent<HintsGUI>()!.helperClicked();
        Assert.True(r.Shown("UseHint"));
        r.Game.Find("Panel-Hints")!.GetComponent<HintsGUI>()!.hintsRequesterYes();
        Assert.Equal(2, r.Balance.hints);
    }

    [Fact]
    public void The_helper_panel_is_put_off_the_screen()
    {
        using var r = new HudFixture();
        var panel = r.Game.Find("Panel-Hints")!;
        // The panel is first placed at Y 0, so the call below has to move it.
        Hints.SetPanelPosition(panel, new(0, 0, 0));
        r.Balance.showHideHelper(true);
        Assert.Equal(Hints.Away, Hints.PanelPosition(panel).Y);
    }
}

public class LoadingOverlayTests
{
    private static float PanelY(HudFixture r) => Hints.PanelPosition(r.Game.Find("Panel-loading")!).Y;

    [Fact]
    public void The_overlay_stays_until_the_3_second_deadline_when_the_scene_never_changes_then_settles_and_goes()
    {
        using var r = new HudFixture();
        var time = r.Game.Runtime.Time;
        Assert.Equal(Hints.Away, PanelY(r));
        double t0 = time.RealtimeSinceStartup;
        // The active scene's own index is passed and nothing is loaded, so only the deadline can
        // end the wait.
        r.Balance.loading(r.Game.ActiveScene.BuildIndex);
        Assert.Equal(0f, PanelY(r));
        while (PanelY(r) == 0f && time.RealtimeSinceStartup - t0 < 5) r.Game.Step();
        // The 5-second limit in the loop above stops a stuck overlay from hanging the test; the
        // range check then fails instead.
        double settle = time.RealtimeSinceStartup - t0;
        Assert.InRange(settle, 3.0, 3.0 + 0.2 + 2 / 60.0);  // the deadline is seen at the end of one 0.2 s wait
        r.Game.StepSeconds(1.05f);
        Assert.Equal(1f, PanelY(r), 3);                 // settled at (1, 1)
        while (PanelY(r) != Hints.Away && time.RealtimeSinceStartup - t0 < 10) r.Game.Step();
        // Timed from the settling, not from the start: the panel goes 2.5 s later, give or take a
        // frame or two, so between about 2.48 and 2.53 s.
        Assert.InRange(time.RealtimeSinceStartup - t0 - settle, 2.5 - 1 / 60.0, 2.5 + 2 / 60.0);
    }

    [Fact]
    public void The_overlay_settles_as_soon_as_another_scene_is_active()
    {
        using var r = new HudFixture();
        r.Balance.loading(r.Game.ActiveScene.BuildIndex);
        r.Game.Runtime.Scenes.LoadScene("Tutorial");
        // Long enough for one 0.2 s wait to notice the new scene, and far short of the 3-second
        // deadline.
        r.Game.StepSeconds(0.25f);
        Assert.NotEqual(0f, PanelY(r));
        // The total is now 3.25 s. Settling by 0.25 s and leaving 2.5 s later ends at 2.75 s at
        // the latest.
        r.Game.StepSeconds(3f);
        Assert.Equal(Hints.Away, PanelY(r));
    }
}
