/*
 * Holds keys down in headless games and compares the look pivot's heading before and after. The
 * first test sets a held key against a known drag distance and against the limit that repeated
 * drags reach in a second game. The second shows that a paused menu, a focused text field and a
 * zoomed view each stop the turning. The third follows the look-around line in three rooms until a
 * key turn ends it and its saved mark is set.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The arrow keys and A/D turn the view through the drag's path: its limits, its pauses, its look-around line.</summary>
public class LookKeysTests
{
    private static HeadlessGame Start(string scene)
    {
        var g = HeadlessGame.Start();
        Assert.True(g.LoadScene(scene), string.Join("\n", g.Log.Lines));
        g.Step();
        return g;
    }

    /// <summary>
    /// Heading in degrees, which can cross from 360 to 0, so turns are measured by wrapping the
    /// difference.
    /// </summary>
    private static float Yaw(HeadlessGame g) => RoomControls.Camera(g.Runtime)!.LookPivot!.Transform.EulerAngles.Y;

    /// <summary>
    /// The step after KeyUp lets the release take effect before the caller reads the view.
    /// </summary>
    private static void Hold(HeadlessGame g, Key key, float seconds)
    {
        g.Input.KeyDown(key);
        g.StepSeconds(seconds);
        g.Input.KeyUp(key);
        g.Step();
    }

    public static TheoryData<string> Rooms => new() { "Level_01", "Tutorial", "Prison" };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_held_key_turns_as_a_drag_would_and_stops_at_the_drags_limits(string scene)
    {
        using var g = Start(scene);
        // Prison opens with a notice and an intro, and both have to be tapped away before the keys
        // are tried.
        if (scene == "Prison")
        {
            g.StepSeconds(1f);
            g.Tap("Button-OK");
            g.StepSeconds(1f);
            g.Tap("IntroStart");
            g.StepSeconds(1f);
        }
        float start = Yaw(g);
        Hold(g, Key.Right, 0.5f);
        // Wrapping keeps a turn across the seam positive: from 350 to 20 is -330, which wraps to
        // 30.
        float turned = MathX.Wrap360(Yaw(g) - start);
        // Half a second at 600 drag pixels a second is a 300-pixel drag: 30 degrees at the default speed.
        Assert.InRange(turned, 28f, 32f);
        Hold(g, Key.A, 0.5f);
        // Adding 180 before the wrap and taking it off afterwards gives a signed difference, so
        // half a degree short reads as -0.5 and not as 359.5.
        Assert.InRange(MathX.Wrap360(Yaw(g) - start + 180f) - 180f, -1f, 1f);

        // However long it is held, a key stops where a drag stops.
        Hold(g, Key.D, 30f);
        float atLimit = Yaw(g);
        var drag = Start(scene);
        using (drag)
        {
            if (scene == "Prison")
            {
                drag.StepSeconds(1f);
                drag.Tap("Button-OK");
                drag.StepSeconds(1f);
                drag.Tap("IntroStart");
                drag.StepSeconds(1f);
            }
            var mid = new Vector2(640, 360);
            // Twelve drags of 600 pixels would be 720 degrees at 30 degrees per 300 pixels, so the
            // view ends at its limit.
            for (int i = 0; i < 12; i++) drag.DragAt(mid, mid + new Vector2(600, 0));
            drag.StepSeconds(1f);
            Assert.Equal(Yaw(drag), atLimit, 1);
        }
    }

    [Fact]
    public void Nothing_turns_while_zoomed_paused_or_typing_into_a_field()
    {
        using var r = new HudFixture();
        var cam = r.Cam;
        float Y() => cam.Pivot!.Transform.EulerAngles.Y;
        float start = Y();

        r.Menu.SetPause = true;
        Hold(r.Game, Key.Right, 0.5f);
        Assert.Equal(start, Y(), 3);
        r.Menu.SetPause = false;

        var canvas = r.Game.Runtime.CreateObject("FieldCanvas");
        canvas.AddComponent<Canvas>();
        var go = r.Game.Runtime.CreateObject("Field", canvas);
        go.AddComponent<RectLayout>().SizeDelta = new Vector2(200, 40);
        var field = go.AddComponent<InputField>();
        r.Game.Step();
        field.Focus();
        Hold(r.Game, Key.D, 0.5f);
        Assert.Equal(start, Y(), 3);
        // The field gives up the focus and its canvas is hidden, so that neither plays a part in
        // the zoomed case below.
        field.Unfocus();
        canvas.SetActive(false);

        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        Assert.True(r.Menu.Scaling);
        Hold(r.Game, Key.Left, 0.5f);
        Assert.Equal(start, Y(), 3);
    }

    [Theory]
    [InlineData("Level_01")]
    [InlineData("Level_A1")]
    [InlineData("Prison")]
    public void The_first_room_of_each_chapter_says_so_until_the_player_turns_once(string scene)
    {
        using var g = Start(scene);
        var tip = g.Find("LookAroundTip")!.GetComponent<LookAroundTip>()!.Tip!;
        if (scene == "Prison")
        {
            g.StepSeconds(1.5f);
            Assert.False(tip.ActiveInHierarchy);          // not over the chapter's notice
            g.Tap("Button-OK");
            g.StepSeconds(1f);
            g.Tap("IntroStart");
        }
        g.StepSeconds(2f);
        Assert.True(tip.ActiveInHierarchy);
        Assert.Contains("arrow keys", tip.GetComponentInChildren<Label>()!.Text);
        Hold(g, Key.Left, 0.3f);
        g.StepSeconds(0.5f);
        Assert.False(tip.ActiveInHierarchy);
        Assert.Equal(1, SavedKeys.Of(g.Runtime).LookTipDone.GetInt());
    }
}
