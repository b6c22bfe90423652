using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A yes/no question: a pop-in dialog that answers true (yes) or false (no). A question whose yes
/// destroys something (<see cref="ShowDestructive"/>) shows its yes in <see cref="dangerCol"/> and gives
/// the no the look of the usual answer, so the safe answer is the one the eye goes to.
/// </summary>
public sealed class RequesterYN : Requester, ISingleInstance
{
    public Label? Info;
    public Label? Header;
    public Label? YesButton;
    public Label? NoButton;
    /// <summary>Background and caption of a destructive yes.</summary>
    public Color dangerCol = new(0.62f, 0.23f, 0.23f);
    public Color dangerTextCol = new(0.96f, 0.93f, 0.9f);

    /// <summary>The question on show destroys something on yes.</summary>
    public bool IsDestructive { get; private set; }

    private (Color Bg, Color Text) yesLook, noLook;

    protected override Requester? Instance { get => RequesterYN.instance; set => Runtime.SetInstance<RequesterYN>((RequesterYN?)value); }

    protected override void Created()
    {
        yesLook = Look(YesButton);
        noLook = Look(NoButton);
    }

    private static Image? Background(Label? caption) => caption?.GameObject.Parent?.GetComponent<Image>();

    private static (Color, Color) Look(Label? caption) => (Background(caption)?.Color ?? Color.White, caption?.Color ?? Color.White);

    private static void SetLook(Label? caption, (Color Bg, Color Text) look)
    {
        if (Background(caption) is { } bg) bg.Color = look.Bg;
        if (caption != null) caption.Color = look.Text;
    }

    /// <summary>Asks a question whose yes destroys something: the no looks like the usual answer, the yes like a warning.</summary>
    public void ShowDestructive(string info, string header, GameObject? go, string func, string yesButtonText, string noButtonText)
    {
        Show(info, header, go, func, yesButtonText, noButtonText, 0f, 0f);
        IsDestructive = true;
        SetLook(YesButton, (dangerCol, dangerTextCol));
        SetLook(NoButton, yesLook);
    }

    public void Show(string info, string header, GameObject? go, string func) =>
        Show(info, header, go, func, "Yes", "No", 0f, 0f);

    public void Show(string info, string header, GameObject? go, string func, float width, float height) =>
        Show(info, header, go, func, "Yes", "No", width, height);

    public void Show(string info, string header, GameObject? go, string func, string yesButtonText, string noButtonText) =>
        Show(info, header, go, func, yesButtonText, noButtonText, 0f, 0f);

    public void Show(string info, string header, GameObject? go, string func, string yesButtonText, string noButtonText, float width, float height)
    {
        if (Info != null) Info.Text = info;
        if (Header != null) Header.Text = header;
        if (YesButton != null) YesButton.Text = yesButtonText;
        if (NoButton != null) NoButton.Text = noButtonText;
        IsDestructive = false;
        SetLook(YesButton, yesLook);
        SetLook(NoButton, noLook);
        Remember(go, func);
        PanelSize.Apply(container, width, height);
        OpenPopIn();
        RaiseShow();
    }

    public void buttonYesPressed()
    {
        Answer(true);
        ButtonSound();
        exit();
    }

    public void buttonNoPressed()
    {
        Answer(false);
        ButtonSound();
        exit();
    }

    public override void CloseByEscape() => buttonNoPressed();

    public void exit()
    {
        RaiseHide();
        Forget();
        ClosePopIn();
    }

    public void hideRequester() => HidePanel();
}

/// <summary>The size rule of the dialogs that take a width and a height.</summary>
internal static class PanelSize
{
    /// <summary>
    /// Applied when either is greater than zero: a dimension of exactly zero keeps the panel's current
    /// value, any other value (negative ones too) is used as given. Nothing restores the authored size.
    /// </summary>
    public static void Apply(GameObject? panel, float width, float height)
    {
        if (!(width > 0f || height > 0f)) return;
        var rect = panel?.GetComponent<RectLayout>();
        if (rect == null) return;
        var current = rect.SizeDelta;
        rect.SizeDelta = new Vector2(width == 0f ? current.X : width, height == 0f ? current.Y : height);
    }

    public static Vector2 Of(GameObject? panel) => panel?.GetComponent<RectLayout>()?.SizeDelta ?? Vector2.Zero;
}
