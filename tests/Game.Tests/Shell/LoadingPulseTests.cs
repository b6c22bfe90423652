/*
 * Checks that LoadingPulse fades a label's alpha down and up on real time, taking the authored
 * alpha as its peak. A ManualClock stands for real time and is moved by hand, while the runtime is
 * stepped by zero seconds, so a pulse tied to game time would stand still and fail.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

public class LoadingPulseTests
{
    public static TheoryData<string> Labels => new() { "3D text", "interface label" };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_label_breathes_on_real_time_from_full_and_is_left_as_authored_when_hidden(string kind)
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock);
        var go = rt.CreateObject("LoadingText");
        go.SetActive(false);
        // Reads the alpha anew at each call, which lets one set of checks serve both kinds of
        // label.
        Func<float> alpha;
        if (kind == "3D text")
        {
            var t = go.AddComponent<TextLabel3D>();
            t.Color = new Color(1, 1, 1, 0.8f);
            alpha = () => t.Color.A;
        }
        else
        {
            var l = go.AddComponent<Label>();
            l.Color = new Color(1, 1, 1, 0.8f);
            alpha = () => l.Color.A;
        }
        var pulse = go.AddComponent<LoadingPulse>();
        clock.Now = 10; // shown long after the start: the breath starts when it is shown
        go.SetActive(true);
        rt.Step(0f); // the game's clock stands still; real time goes on
        Assert.Equal(0.8f, alpha(), 3);
        // Half a period reaches the lowest point, the authored 0.8 times MinAlpha; three quarters
        // lies on the way back up, strictly between the two ends.
        clock.Now += pulse.Period / 2;
        rt.Step(0f);
        Assert.Equal(0.8f * pulse.MinAlpha, alpha(), 3);
        clock.Now += pulse.Period / 4;
        rt.Step(0f);
        float mid = alpha();
        Assert.InRange(mid, 0.8f * pulse.MinAlpha + 0.01f, 0.79f);
        // Hiding in mid-breath must put 0.8 back, or the next showing would start from a faded
        // value.
        go.SetActive(false);
        Assert.Equal(0.8f, alpha(), 3);
    }

    [Fact]
    public void An_overlay_parked_off_screen_is_not_pulsed_until_it_comes_on_screen()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock);
        var go = rt.CreateObject("Loading-Text");
        var rect = go.AddComponent<RectLayout>();
        rect.SizeDelta = new System.Numerics.Vector2(600, 80);
        // Far off the screen while still active, so being active is not enough to start the pulse.
        rect.AnchoredPosition = new System.Numerics.Vector2(0, -5000);
        var l = go.AddComponent<Label>();
        l.Color = new Color(1, 1, 1, 0.8f);
        var pulse = go.AddComponent<LoadingPulse>();
        rt.Step(0f);
        clock.Now += pulse.Period / 2;
        rt.Step(0f);
        Assert.Equal(0.8f, l.Color.A, 3);

        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        // Half a period has already passed on the clock, and one step on screen is enough for the
        // alpha to drop.
        rt.Step(0f);
        Assert.True(l.Color.A < 0.79f, $"alpha {l.Color.A}: the overlay on screen does not breathe");
    }
}
