using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The attic's own hint rules against its real content, step by step along its walkthrough: before the first
/// close-up the arrow stands over the bent wire on the suitcase; with the chisel in hand the hint kneels at the
/// loose floorboards; once they are up, the arrow points at the latch handle lying low in the hole.
/// </summary>
public class AtticHintTests
{
    /// <summary>What the hint would do before a step, and where the room's pickups stood then.</summary>
    private sealed record Seen(int ZoomRule, string? Zoom, int ArrowRule, Vector3 Arrow, Vector3[] Pickups);

    [Fact]
    public void Each_step_of_the_attic_is_hinted_by_the_rule_written_for_it()
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene("Level_A5"), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single(e => e.Name == "Level_A5");
        Assert.Equal(17, entry.Index);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        var list = menu.GList;
        Assert.True(list.Gadget.Length >= 6);
        string firstPlane = list.FirstGadgetPlane!.Name, alternative = list.AlternativeScalePlane!.Name, plane4 = list.Gadget[4].ScaleCameraPlane!.Name;

        var seen = new Dictionary<string, Seen>();
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)), beforeStep: step =>
        {
            if (step.Kind is "tap" or "drag")
            {
                var zoom = menu.HintZoomTarget(out int zr);
                var arrow = menu.HintArrowPoint(out int ar);
                var pickups = list.Gadget.Select(g => g.Gadget.Transform.Position).ToArray();
                seen.TryAdd(step.ToString()[(step.ToString().IndexOf('(') + 1)..^1], new Seen(zr, zoom?.Name, ar, arrow, pickups));
            }
            return null;
        });
        Assert.True(player.Done, player.Message);

        // Before the first close-up: 0.2 above where the screwdriver will lie, which is where the bent wire lies.
        var first = seen["tap BentWire"];
        Assert.Equal(1, first.ZoomRule);
        Assert.Equal(firstPlane, first.Zoom);
        Assert.True(Vector3.Distance(first.Arrow, first.Pickups[1] - new Vector3(0, 99.8f, 0)) < 0.001f);
        Assert.True(Vector3.Distance(first.Arrow, first.Pickups[0]) < 0.25f, $"the first arrow {first.Arrow} is not at the wire {first.Pickups[0]}");

        // Chisel in hand, the latch handle still raised: the loose floorboards' own view.
        var chisel = seen["drag Icon_Chisel to LooseBoards"];
        Assert.Equal(14, chisel.ZoomRule);
        Assert.Equal(alternative, chisel.Zoom);
        Assert.Equal("View_Floorboards", chisel.Zoom);
        Assert.True(chisel.Pickups[5].Y > 1.5f);

        // The boards are up: the latch handle lies below 1.5 in item 4's view, and the arrow stands over it.
        var handle = seen["tap LatchHandle"];
        Assert.Equal(15, handle.ZoomRule);
        Assert.Equal(plane4, handle.Zoom);
        Assert.Equal(22, handle.ArrowRule);
        var keySpot = handle.Pickups[5];
        Assert.True(keySpot.Y < 1.5f);
        Assert.True(Vector3.Distance(handle.Arrow, keySpot + new Vector3(0, 0.2f, 0)) < 0.001f);
        Assert.Equal(18, game.Prefs.GetInt("Level"));
    }
}
