using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools;

namespace Roomlock.Tests.Game;

/// <summary>
/// A switch that locks a use target must really lock it: while it is off, a drop anywhere over the target as the
/// player sees it is not taken (what the switch keeps in view covers it, collider and drawn surface alike); once
/// the walkthrough has thrown the switch, the same drop is taken. Played on the real rooms.
/// </summary>
public class SwitchLockTests
{
    [Theory]
    [InlineData("Level_A6", "CurtainLever", "Puppet")]     // the closed curtain hides the stitched puppet
    [InlineData("Level_A8", "BarLever", "DoorChain")]      // the iron bar hides the chain across the doors
    public void The_target_behind_a_switch_takes_no_drop_until_the_switch_is_thrown(string scene, string lever, string target)
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single(e => e.Name == scene);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        int item = Array.FindIndex(menu.GList.Gadget, g => g.Event_Gadget?.Name == target);
        Assert.True(item >= 0, $"no item of {scene} is used on {target}");

        int Taken(out int tried)
        {
            var cam = Camera.Main(game.Runtime)!;
            Assert.True(HintWalkthroughCheck.ScreenBounds(cam, game.Find(target)!, out var box), $"{target} is behind the camera");
            int n = 0;
            tried = 0;
            for (int i = 0; i <= 12; i++)
                for (int j = 0; j <= 6; j++)
                {
                    var p = new Vector2(box.X + box.Width * i / 12f, box.Y + box.Height * j / 6f);
                    if (p.X < 0 || p.Y < 0 || p.X > game.Runtime.ScreenWidth || p.Y > game.Runtime.ScreenHeight) continue;
                    tried++;
                    if (menu.DropAt(item, p, out _) == DropResult.Use) n++;
                }
            return n;
        }

        int whileOff = -1, triedOff = 0, afterOn = -1;
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)), beforeStep: step =>
        {
            if (step.Kind == "tap" && step.Object == lever && whileOff < 0) whileOff = Taken(out triedOff);
            if (step.Kind == "drag" && step.Target == target && afterOn < 0) afterOn = Taken(out _);
            return null;
        });
        Assert.True(player.Done, player.Message);
        Assert.True(triedOff > 20, $"only {triedOff} points of {target} were on the screen when {lever} was tapped");
        Assert.Equal(0, whileOff);
        Assert.True(afterOn > 0, $"with {lever} thrown, no drop over {target} is taken");
    }
}
