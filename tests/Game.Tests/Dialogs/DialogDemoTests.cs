/*
 * Loads the dialog demo scene once per kind, sends its DialogDemo object the kind's name and
 * checks that the matching dialog is showing a second later with no error in the log. The last
 * checks look at the state that sets apart kinds sharing one dialog, such as the three rate ones.
 */
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The shipped dialog demo room (the desktop's --dialog-demo): it loads and opens each dialog it names.</summary>
public class DialogDemoTests
{
    public static TheoryData<string> Kinds() => new(DialogDemo.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_demo_opens_the_dialog_it_is_asked_for(string kind)
    {
        using var game = HeadlessGame.Start();
        // LoadNow reports success as a bool, so the log lines serve as the failure message.
        Assert.True(game.Runtime.Scenes.LoadNow(new BuildEntry(-1, "DialogDemo", "scenes/DialogDemo.json", Array.Empty<string>())),
            string.Join("\n", game.Log.Lines));
        game.Find("DialogDemo")!.SendMessage("Open", kind);
        game.StepSeconds(1f);

        // Kinds() follows DialogDemo.Kinds by itself, but this switch does not: a name without an
        // arm, the keypad ones included, lands on RequesterCode, so a new kind for another dialog
        // needs its own arm.
        Requester dialog = kind switch
        {
            "yn" => game.Instance<RequesterYN>()!,
            "info" => game.Instance<RequesterInfoOK>()!,
            "quick" => game.Instance<QuickMessage>()!,
            "menu" => game.Instance<RequesterMenu>()!,
            "input" => game.Instance<RequesterInputText>()!,
            "timer" => game.Instance<RequesterTimer>()!,
            "rate" or "rate-poor" or "rate-store" => game.Instance<RequesterRate>()!,
            "share" or "shared" => game.Instance<RequesterShare>()!,
            "files" or "files-options" => game.Instance<RequesterFileList>()!,
            "photo" => game.Instance<PhotoViewer>()!,
            _ => game.Instance<RequesterCode>()!,
        };
        Assert.True(dialog.IsVisible);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("ERROR"));
        if (kind == "keypad-wrong") Assert.Equal(RequesterCode.Wrong, game.Instance<RequesterCode>()!.codeLabel!.Text);
        if (kind == "rate-poor") Assert.True(game.Instance<RequesterRate>()!.rateBoxPoor!.ActiveSelf);
        if (kind == "rate-store") Assert.True(game.Instance<RequesterRate>()!.rateBoxGoodInStore!.ActiveSelf);
        if (kind == "files-options") Assert.True(game.Instance<RequesterFileList>()!.Rows[0].moreOptionsOpen);
        if (kind == "keypad-right") Assert.Equal(RequesterCode.Right, game.Instance<RequesterCode>()!.codeLabel!.Text);
    }
}
