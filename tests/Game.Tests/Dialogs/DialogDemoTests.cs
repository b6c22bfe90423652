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
        Assert.True(game.Runtime.Scenes.LoadNow(new BuildEntry(-1, "DialogDemo", "scenes/DialogDemo.json", Array.Empty<string>())),
            string.Join("\n", game.Log.Lines));
        game.Find("DialogDemo")!.SendMessage("Open", kind);
        game.StepSeconds(1f);

        Requester dialog = kind switch
        {
            "yn" => RequesterYN.instance!,
            "info" => RequesterInfoOK.instance!,
            "quick" => QuickMessage.instance!,
            "menu" => RequesterMenu.instance!,
            "input" => RequesterInputText.instance!,
            "timer" => RequesterTimer.instance!,
            "rate" or "rate-poor" or "rate-store" => RequesterRate.instance!,
            "share" or "shared" => RequesterShare.instance!,
            "files" or "files-options" => RequesterFileList.instance!,
            "photo" => PhotoViewer.instance!,
            _ => RequesterCode.instance!,
        };
        Assert.True(dialog.IsVisible);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("ERROR"));
        if (kind == "keypad-wrong") Assert.Equal(RequesterCode.Wrong, RequesterCode.instance!.codeLabel!.Text);
        if (kind == "rate-poor") Assert.True(RequesterRate.instance!.rateBoxPoor!.ActiveSelf);
        if (kind == "rate-store") Assert.True(RequesterRate.instance!.rateBoxGoodInStore!.ActiveSelf);
        if (kind == "files-options") Assert.True(RequesterFileList.instance!.Rows[0].moreOptionsOpen);
        if (kind == "keypad-right") Assert.Equal(RequesterCode.Right, RequesterCode.instance!.codeLabel!.Text);
    }
}
