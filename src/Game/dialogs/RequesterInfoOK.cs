using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>A message with an OK button (answers true) and a close button (answers false); a pop-in dialog.</summary>
public sealed class RequesterInfoOK : Requester, ISingleInstance
{
    public Label? Info;
    public Label? Header;

    protected override Requester? Instance { get => RequesterInfoOK.instance; set => Runtime.SetInstance<RequesterInfoOK>((RequesterInfoOK?)value); }

    /// <summary>Shows a message under the title the dialog has now, without a callback.</summary>
    public void Show(string info) => Show(info, Header?.Text ?? "", null, "", 0f, 0f);

    public void Show(string info, string header) => Show(info, header, null, "", 0f, 0f);

    public void Show(string info, string header, GameObject? go, string func) => Show(info, header, go, func, 0f, 0f);

    public void Show(string info, string header, GameObject? go, string func, float width, float height)
    {
        if (Info != null) Info.Text = info;
        if (Header != null) Header.Text = header;
        Remember(go, func);
        PanelSize.Apply(container, width, height);
        OpenPopIn();
        RaiseShow();
    }

    public void buttonOKPressed()
    {
        Answer(true);
        ButtonSound();
        exit();
    }

    public void buttonExitPressed()
    {
        Answer(false);
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => buttonExitPressed();

    public void exit()
    {
        RaiseHide();
        Forget();
        ClosePopIn();
    }

    public void hideRequester() => HidePanel();
}
