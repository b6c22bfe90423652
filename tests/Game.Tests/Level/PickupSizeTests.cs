/*
 * Plays each listed room's walkthrough and, just before each tap on a pickup, measures how large
 * that pickup appears on screen. The size is the screen rectangle around the eight projected
 * corners of its box collider, seen through the main camera at that moment. Sizes are gathered
 * over the whole run and judged at the end, so one failure lists all the pickups that are too
 * small.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>What the player has to find and click is big enough to hit with a fingertip, in the view where it is taken.</summary>
public class PickupSizeTests
{
    /// <summary>About a fingertip (9 mm) on a 1280×720 laptop screen.</summary>
    private const float Fingertip = 36f;

    [Theory]
    [InlineData("Level_01")]
    [InlineData("Level_02")]
    [InlineData("Level_A5")]
    [InlineData("Level_A6")]
    [InlineData("Level_A7")]
    [InlineData("Level_A8")]
    public void Every_pickup_the_walkthrough_takes_is_at_least_a_fingertip_across_where_it_is_taken(string scene)
    {
        using var g = HeadlessGame.Start();
        Assert.True(g.LoadScene(scene), string.Join("\n", g.Log.Lines));
        var entry = g.Content.BuildList.Single(b => b.Name == scene);
        var sizes = new List<string>();
        var small = new List<string>();
        // The callback returns null on all its paths, so it measures without holding up the
        // walkthrough.
        var player = g.Play(Walkthrough.Load(Walkthrough.FileFor(g.Content, entry)), beforeStep: step =>
        {
            if (step.Kind != "tap" || g.ActiveScene.Name != scene) return null;
            var menu = g.Find("_GUI")?.GetComponent<Pleyer_Menu>();
            var obj = g.Find(step.Object!);
            if (menu == null || obj == null || !menu.GadgetList.ContainsKey(obj.Name) || obj.GetComponent<BoxCollider>() is not { } box) return null;
            var cam = Camera.Main(g.Runtime)!;
            // The extremes start reversed, so the first corner replaces both.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k choose the sides: k = 5 gives +X, -Y, +Z.
                var c = box.Center + box.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                var s = cam.WorldToScreenPoint(obj.Transform.TransformPoint(c));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            var size = max - min;
            sizes.Add($"{obj.Name} {size.X:0}×{size.Y:0}");
            // The shorter side decides, so 80×30 is too small.
            if (MathF.Min(size.X, size.Y) < Fingertip) small.Add($"{obj.Name} is {size.X:0}×{size.Y:0} px");
            return null;
        });
        Assert.True(player.Done, player.Message);
        // Without a measured pickup the size check would pass on an empty list.
        Assert.NotEmpty(sizes);
        Assert.True(small.Count == 0, string.Join("\n", small) + "\n(all: " + string.Join(", ", sizes) + ")");
    }
}
