using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools;

namespace Roomlock.Tests.Game;

/// <summary>The walkthrough's hint check: a hint before every step, through the HUD, compared with what the step touches.</summary>
public class HintWalkthroughTests
{
    internal static (WalkthroughPlayer Player, HintWalkthroughCheck Check) PlayWithHints(HeadlessGame game, Walkthrough wt, float maxSeconds = 300f)
    {
        var check = new HintWalkthroughCheck(game.Runtime, wt);
        var player = game.Play(wt, maxSeconds, check.BeforeStep);
        return (player, check);
    }

    private static Walkthrough Write(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), "roomlock-wt-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try { return Walkthrough.Load(path); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Hints_before_the_first_steps_point_at_what_they_touch_and_cost_one_each()
    {
        using var r = new HudFixture();
        var wt = Write("""
            { "scene": "HudRoom", "steps": [ { "tap": "Plane0" }, { "wait": 2.5 }, { "tap": "Key" }, { "wait": 0.6 }, { "tap": "Lock" }, { "wait": 2.5 } ] }
            """);
        var (player, check) = PlayWithHints(r.Game, wt);
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", check.Report));
        Assert.Equal(2, check.Checked);                     // the tap that dismisses the close-up has no hint button
        Assert.Equal(1, r.Balance.hints);
        Assert.Contains(check.Report, l => l.Contains("step 5") && l.Contains("close-up"));
        Assert.True(r.Game.Find("Key")!.Transform.Position.Y > 50);  // the walkthrough still took the key
    }

    [Fact]
    public void An_arrow_far_from_the_drop_target_fails_the_step_with_a_line_naming_it()
    {
        using var r = new HudFixture();
        // The fixture's next item does not appear over the lock, so the default arrow misses the drop target.
        var wt = Write("""
            { "scene": "HudRoom", "steps": [ { "tap": "Plane0" }, { "wait": 2.5 }, { "tap": "Key" }, { "wait": 0.6 }, { "tap": "Lock" }, { "wait": 2.5 },
              { "tap": "Plane0" }, { "wait": 2.5 }, { "drag": "Icon0", "to": "Lock" } ] }
            """);
        var (player, _) = PlayWithHints(r.Game, wt);
        Assert.True(player.Failed);
        Assert.StartsWith("walkthrough failed at step 7 (tap Plane0): hint: the arrow at", player.Message);
        Assert.Contains("px from \"Lock\"", player.Message);
    }

    [Fact]
    public void A_side_step_is_compared_with_the_next_item_step_and_a_hint_from_another_view_is_taken_back_to_the_walkthroughs()
    {
        using var r = new HudFixture();
        // The hint's plane for the first item stands a little before the walkthrough's own.
        var view = r.Game.Runtime.CreateObject("HintView");
        view.Transform.Position = new System.Numerics.Vector3(0, 1.6f, 2.6f);
        r.List.FirstGadgetPlane = view;
        var wt = Write("""
            { "scene": "HudRoom", "steps": [ { "tap": "Plane0" }, { "wait": 2.5 }, { "tap": "Lever" }, { "wait": 1.0 }, { "tap": "Key" }, { "wait": 0.6 } ] }
            """);
        var (player, check) = PlayWithHints(r.Game, wt);
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", check.Report));
        Assert.Equal(3, check.Checked);
        Assert.All(check.Report, l => Assert.Contains("from \"Key\"", l));   // the lever is a side step on the way to the key
        Assert.True(r.List.Switches[0].SwitchOnOF);
        Assert.True(r.Menu.Showing);
        Assert.Equal("Plane0", r.Cam.ScalePlane!.Name);                     // the last step was done from the walkthrough's view
    }

    [Fact]
    public void An_empty_balance_fails_the_step()
    {
        using var r = new HudFixture();
        r.Balance.hints = 0;
        var wt = Write("""{ "scene": "HudRoom", "steps": [ { "tap": "Plane0" } ] }""");
        var (player, _) = PlayWithHints(r.Game, wt);
        Assert.Equal("walkthrough failed at step 1 (tap Plane0): hint: no hints left (the free-hint offer opened)", player.Message);
    }
}
