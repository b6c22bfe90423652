using System.Globalization;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The hint pointer's tables, row by row, in a room with six items and seven switches. A case names the
/// room flag ("-" for a room without rules), the current item, and the room's state: "first" (no close-up
/// dismissed yet), "second" (camera at its second position), "swK" (switch K on), "PickK=y" / "AfterK=y"
/// (an object moved to height y; pickups start at 101, after-use objects at 101.2, both raised).
/// </summary>
public class HintRuleTests
{
    private static HudFixture Room(string flag, int g, string state)
    {
        var r = new HudFixture("HudRules");
        var menu = r.Menu;
        if (flag != "-") typeof(Pleyer_Menu).GetField(flag)!.SetValue(menu, true);
        menu.Gadget_Number = g;
        menu.FirstGadgetTaken = true;
        foreach (var s in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (s == "first") menu.FirstGadgetTaken = false;
            else if (s == "back") menu.BackFromSideRoom = true;
            else if (s == "second") r.Cam.FirstPos = false;
            else if (s.StartsWith("sw")) r.List.Switches[int.Parse(s[2..], CultureInfo.InvariantCulture)].SwitchOnOF = true;
            else
            {
                var parts = s.Split('=');
                var t = r.Game.Find(parts[0])!.Transform;
                t.Position = new Vector3(t.Position.X, float.Parse(parts[1], CultureInfo.InvariantCulture), t.Position.Z);
            }
        }
        return r;
    }

    [Theory]
    [InlineData("-", 0, "first", 1, "FirstPlane")]
    [InlineData("lev02", 4, "first", 1, "FirstPlane")]           // the first close-up comes before any room's rule
    [InlineData("lev02", 4, "", 2, "AltPlane")]
    [InlineData("lev02", 3, "", 15, "Plane3")]
    [InlineData("lev03", 2, "After2=1.2", 3, "AltPlane")]
    [InlineData("lev03", 2, "", 15, "Plane2")]
    [InlineData("lev07", 2, "", 4, "Plane2")]
    [InlineData("lev07", 2, "After2=1.2", 4, "Plane3")]
    [InlineData("lev09", 0, "", 5, "AltPlane")]
    [InlineData("lev11", 0, "", 6, "AltPlane")]
    [InlineData("lev11", 0, "sw6 After0=1.2", 7, "MorePlane")]
    [InlineData("lev11", 0, "sw6", 15, "Plane0")]
    [InlineData("lev11", 1, "sw6 After1=1.2", 8, "OneMorePlane")]
    [InlineData("lev11", 2, "sw6", 9, "SecondMorePlane")]
    [InlineData("lev11", 2, "sw6 Pick3=1 sw4", 10, "Plane3")]
    [InlineData("lev11", 2, "sw6 Pick3=100", 10, "AltPlane")]
    [InlineData("levA1", 1, "second", 11, "AltPlane")]
    [InlineData("levA1", 1, "", 15, "Plane1")]
    [InlineData("LevA3", 2, "Pick3=1", 12, "AltPlane")]
    [InlineData("levA4", 0, "", 13, "AltPlane")]
    [InlineData("levA4", 0, "Pick1=1", 13, "MorePlane")]
    [InlineData("LevA5", 4, "", 14, "AltPlane")]
    [InlineData("LevA5", 4, "Pick5=1", 15, "Plane4")]
    [InlineData("-", 3, "", 15, "Plane3")]
    [InlineData("-", 3, "first back", 15, "Plane3")]            // back from the side room with item 3 in hand
    public void The_zoom_target_is_the_first_row_that_applies(string flag, int g, string state, int rule, string plane)
    {
        using var r = Room(flag, g, state);
        var target = r.Menu.HintZoomTarget(out int no);
        Assert.Equal((rule, plane), (no, target?.Name));
    }

    /// <summary>"Obj+d": the object's position raised by d; "P": item g + 1's pickup; "O": the origin.</summary>
    private static Vector3 Expect(HudFixture r, string expr)
    {
        int at = expr.IndexOfAny(['+', '-'], 1);
        string name = at < 0 ? expr : expr[..at];
        float d = at < 0 ? 0 : float.Parse(expr[at..], CultureInfo.InvariantCulture);
        var basePos = name switch
        {
            "O" => Vector3.Zero,
            "P" => r.List.Gadget[r.Menu.Gadget_Number + 1].Gadget.Transform.Position,
            _ => r.Game.Find(name)!.Transform.Position,
        };
        return basePos + new Vector3(0, d, 0);
    }

    [Theory]
    [InlineData("-", 0, "first", 0, "Pick0+0.2")]
    [InlineData("LevA3", 0, "first", 0, "Pick1-99.8")]
    [InlineData("LevA3", 0, "first Pick1=1", 0, "Pick1+0.2")]     // item 0 opened: item 1 is in the room
    [InlineData("LevA5", 0, "first", 0, "Pick1-99.8")]
    [InlineData("lev05", 0, "", 1, "P-99.2")]
    [InlineData("lev05", 1, "", 1, "P-99.2")]
    [InlineData("lev05", 0, "Pick1=1", 23, "Pick1+0.2")]            // item in hand used: its next pickup is in view
    [InlineData("lev05", 1, "Pick2=1", 23, "Pick2+0.2")]
    [InlineData("lev03", 1, "", 2, "P+0.2")]
    [InlineData("lev06", 1, "Pick2=1", 3, "Pick2+0.2")]
    [InlineData("lev06", 0, "", 4, "AltPlane")]
    [InlineData("lev06", 0, "Pick1=1", 5, "Pick1+0.21")]
    [InlineData("lev06", 3, "Pick4=1", 6, "P+0.1")]
    [InlineData("lev06", 3, "", 23, "P-99.8")]                      // item 3 in hand: its next pickup still raised
    [InlineData("lev08", 0, "Pick1=1", 7, "P+0.1")]
    [InlineData("lev08", 0, "", 7, "P-99.9")]                     // item 1 still raised: just above its spot
    [InlineData("lev07", 2, "", 8, "AltPlane")]
    [InlineData("lev07", 2, "After2=1.2", 8, "MorePlane")]
    [InlineData("lev07", 1, "Pick2=2634.5", 9, "P-2633.5")]
    [InlineData("lev07", 1, "", 10, "P-99.8")]                   // item 2 waits the usual 100 above its spot
    [InlineData("lev07", 4, "", 10, "P-99.8")]
    [InlineData("lev07", 4, "Pick5=1", 23, "Pick5+0.2")]         // item in hand used, next pickup in view
    [InlineData("lev07", 5, "", 23, "Use5+0.2")]                 // the last item: above its use target
    [InlineData("lev11", 1, "", 11, "Sw6+0.2")]
    [InlineData("lev11", 0, "sw6", 12, "TitanLoad")]
    [InlineData("lev11", 0, "sw6 After0=1.2", 13, "Pick1+0.4")]
    [InlineData("lev11", 1, "sw6 After1=1.2", 14, "Pick2+0.2")]
    [InlineData("lev12", 1, "", 15, "Use1+0.4")]
    [InlineData("lev12", 1, "After1=1.2 sw1", 16, "Pick2+100.5")]
    [InlineData("lev12", 1, "After1=1.2 sw1 Pick2=1", 16, "Pick2+0.5")]   // item 2 in the room: just above it
    [InlineData("lev12", 1, "After1=1.2", 17, "Sw1+0.4")]
    [InlineData("lev11", 2, "sw6 Pick3=1", 18, "Sw4+0.2")]
    [InlineData("levA1", 1, "Pick2=1", 19, "Pick2+0.1")]
    [InlineData("levA1", 1, "", 23, "P-99.8")]                   // item 2 not in view yet: where item 1 is used
    [InlineData("LevA3", 2, "", 20, "Use2+0.2")]
    [InlineData("levA4", 0, "Pick1=1", 21, "Pick1+0.2")]
    [InlineData("LevA5", 2, "Pick5=1", 22, "P+0.2")]
    [InlineData("-", 2, "", 23, "P-99.8")]                       // next pickup still raised: 0.2 above where it will appear
    [InlineData("-", 2, "Pick3=1", 23, "Pick3+0.2")]             // item in hand used, next pickup in view
    [InlineData("-", 2, "Pick3=89.9", 23, "Pick3+0.2")]
    [InlineData("-", 2, "Pick3=90", 23, "P-99.8")]
    [InlineData("lev11", 2, "sw6 sw4 Pick3=1", 23, "Pick3+0.2")]
    [InlineData("-", 5, "", 23, "Use5+0.2")]                     // the last item: above its use target
    [InlineData("-", 3, "first back", 23, "P-99.8")]             // back from the side room: item 3's step, not item 0's
    public void The_arrow_point_is_the_first_row_that_applies(string flag, int g, string state, int rule, string expected)
    {
        using var r = Room(flag, g, state);
        var t = r.Menu.HintArrowPoint(out int no);
        Assert.Equal(rule, no);
        var want = Expect(r, expected);
        Assert.True(Vector3.Distance(want, t) < 1e-3f, $"arrow at {MathX.Fmt(t)}, expected {MathX.Fmt(want)} ({expected})");
    }

    [Fact]
    public void A_rule_naming_an_object_the_room_lacks_falls_through_and_is_logged()
    {
        using var r = Room("lev02", 4, "");
        r.List.AlternativeScalePlane = null;
        var target = r.Menu.HintZoomTarget(out int no);
        Assert.Equal((15, "Plane4"), (no, target?.Name));
        Assert.True(r.Game.Log.Contains("hint zoom rule 2"));
    }
}
