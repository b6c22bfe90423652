using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;
using Roomlock.Tools;

namespace Roomlock.Tests.Game;

/// <summary>The shipped rooms' pause menu and Esc (every room's walkthrough with hints is played by the tools' room proofs).</summary>
public class RealRoomHintTests
{
    [Fact]
    public void In_Level_01_the_pause_menu_switches_the_sound_and_restarts_and_Esc_leaves_a_zoomed_view()
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene("Level_01"), string.Join("\n", game.Log.Lines));
        game.Step();
        game.Tap("MenuButton");
        game.StepSeconds(0.7f);
        Assert.True(game.Instance<RequesterMenu>()!.IsOpen);
        game.Tap("Button-MenuItem3");
        Assert.Equal(0f, game.Runtime.ListenerVolume);
        game.StepSeconds(0.6f);
        game.Tap("MenuButton");
        game.StepSeconds(0.7f);
        var first = game.Find("_GUI")!.GetComponent<Pleyer_Menu>();
        game.Tap("Button-MenuItem2");
        game.StepSeconds(0.6f);
        Assert.Equal("Level_01", game.ActiveScene.Name);
        var menu = game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        Assert.NotSame(first, menu);
        Assert.False(menu.SetPause);
        Assert.Equal(0f, game.Runtime.ListenerVolume);     // the switch lives on in the HUD until it is turned back
        game.Tap("View_Desk");
        game.StepSeconds(2.5f);
        Assert.True(menu.Scaling && game.Find("BackButton") != null);
        game.Input.KeyDown(Key.Escape);
        game.Step();
        game.Input.KeyUp(Key.Escape);
        game.StepSeconds(2.5f);
        Assert.False(menu.Scaling);
        Assert.NotNull(game.Find("HintButton"));
    }
}
