/*
 * Follows the look-around line through two game sessions that share one data folder. AddTip builds
 * the line's objects by hand in a HudFixture. The first session waits, zooms in, comes back and
 * drags, checking the line at each stage, and the second opens on the same folder to show that the
 * saved mark keeps the line hidden.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The one-time "drag to look around" line.</summary>
public class LookAroundTipTests
{
    private static GameObject AddTip(HudFixture r)
    {
        var root = r.Game.Runtime.CreateObject("LookAroundTip");
        var tip = r.Game.Runtime.CreateObject("Tip", root);
        // The root is inactive while the component is added, so that its Tip is already set when
        // the root is switched on.
        root.SetActive(false);
        root.AddComponent<LookAroundTip>().Tip = tip;
        root.SetActive(true);
        r.Game.Step();
        return tip;
    }

    [Fact]
    public void The_line_shows_after_a_moment_hides_while_zoomed_and_goes_for_good_once_the_player_looks_around()
    {
        var data = Path.Combine(Path.GetTempPath(), "tip-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = new HudFixture(dataDir: data))
            {
                var tip = AddTip(r);
                Assert.False(tip.ActiveSelf);
                r.Game.StepSeconds(1.5f);
                Assert.True(tip.ActiveSelf);
                r.Game.Tap("Plane0");
                r.Game.StepSeconds(2.5f);
                Assert.False(tip.ActiveSelf);            // zoomed: out of the way
                r.Hud.BackButton();
                r.Game.StepSeconds(2.5f);
                Assert.True(tip.ActiveSelf);             // back at the pivot, not yet looked around
                var mid = new System.Numerics.Vector2(r.Game.Options.Width / 2f, r.Game.Options.Height / 2f);
                r.Game.DragAt(mid, mid + new System.Numerics.Vector2(160, 0));
                r.Game.StepSeconds(0.5f);
                Assert.False(tip.ActiveSelf);
                Assert.Equal(1, SavedKeys.Of(tip.Runtime).LookTipDone.GetInt());
                // The second session learns of the mark only through the data folder, so the prefs
                // are flushed before this one closes.
                r.Game.Prefs.Flush();
            }
            using (var again = new HudFixture(dataDir: data))
            {
                var tip = AddTip(again);
                again.Game.StepSeconds(3f);
                Assert.False(tip.ActiveSelf);            // a later visit: never again
            }
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
