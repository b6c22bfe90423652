using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The code keypad: digit buttons, a clear button and a close button. Compares what is typed with the
/// expected code, shows the verdict in colour and answers whether the code was solved. A self-scaling
/// dialog without sounds; its answer does not require an active callback object.
/// <para>
/// One opening gives one answer: a right code schedules the closing one second later, and whichever
/// comes first — that, the close button or Escape — answers; the other finds the answer given and does nothing.
/// With the keypad on top, the number keys (top row and numeric keypad) type digits and Backspace takes
/// back the last one; the clear button empties the entry.
/// </para>
/// </summary>
public sealed class RequesterCode : Requester, ISingleInstance
{
    public const string Right = "<color=#2DAE38>RIGHT</color>";
    public const string Wrong = "<color=red>WRONG</color>";
    public Label? headerText;
    public Label? codeLabel;
    /// <summary>The expected code; its length is the number of digits taken.</summary>
    public string correctCode = "";
    /// <summary>The code was typed: further input is ignored.</summary>
    public bool codeDone;

    private bool answered;

    /// <summary>Gap between a docked keypad and the side of the screen, and how far it sits above the middle (canvas units): clear of the item slot in the lower left corner.</summary>
    private const float DockMargin = 48f, DockRaise = 40f;

    private RectLayout? panelLayout;
    private Vector2 homeAnchorMin, homeAnchorMax, homePivot, homePosition;

    protected override void Created()
    {
        panelLayout = container?.GetComponent<RectLayout>();
        if (panelLayout == null) return;
        homeAnchorMin = panelLayout.AnchorMin;
        homeAnchorMax = panelLayout.AnchorMax;
        homePivot = panelLayout.Pivot;
        homePosition = panelLayout.AnchoredPosition;
    }

    protected override Requester? Instance { get => RequesterCode.instance; set => Runtime.SetInstance<RequesterCode>((RequesterCode?)value); }

    private string Typed
    {
        get => codeLabel?.Text ?? "";
        set { if (codeLabel != null) codeLabel.Text = value; }
    }

    /// <summary>
    /// Opens the keypad for <paramref name="code"/>. With <paramref name="keepClearX"/> (a viewport x, 0 at
    /// the left) the keypad docks at the side of the screen away from that point, so the lock and the clue
    /// around it stay in sight while the player types; without it the keypad stands in the middle.
    /// </summary>
    public void Show(string header, string code, GameObject? go, string func, float? keepClearX = null)
    {
        CancelInvoke(nameof(exit));
        Dock(keepClearX);
        if (headerText != null) headerText.Text = header;
        correctCode = code ?? "";
        Typed = "";
        codeDone = false;
        answered = false;
        Remember(go, func);
        OpenSelfScaling();
        RaiseShow();
    }

    private void Dock(float? keepClearX)
    {
        if (panelLayout == null) return;
        if (keepClearX is not float x || !float.IsFinite(x))
        {
            panelLayout.AnchorMin = homeAnchorMin;
            panelLayout.AnchorMax = homeAnchorMax;
            panelLayout.Pivot = homePivot;
            panelLayout.AnchoredPosition = homePosition;
            return;
        }
        // A point right of the middle sends the keypad to the left side, anything else to the right.
        bool left = x > 0.5f;
        float side = left ? 0f : 1f;
        panelLayout.AnchorMin = panelLayout.AnchorMax = new Vector2(side, 0.5f);
        panelLayout.Pivot = new Vector2(side, 0.5f);
        panelLayout.AnchoredPosition = new Vector2(left ? DockMargin : -DockMargin, DockRaise);
    }

    public void enterCodeDigit(string codeDigit)
    {
        if (codeDone || !IsOpen) return;
        var typed = Typed;
        if (typed.Contains("RIGHT") || typed.Contains("WRONG")) typed = "";
        if (typed.Length < correctCode.Length) typed += codeDigit;
        Typed = typed;
        if (typed.Length != correctCode.Length) return;
        if (string.Equals(typed, correctCode, StringComparison.Ordinal))
        {
            Typed = Right;
            codeDone = true;
            Invoke(nameof(exit), 1f);
        }
        else Typed = Wrong;
    }

    public void clearCode()
    {
        if (codeDone) return;
        Typed = "";
    }

    /// <summary>Takes back the last typed digit; a shown verdict goes as a whole.</summary>
    public void removeLastDigit()
    {
        if (codeDone) return;
        var typed = Typed;
        Typed = typed.Length == 0 || typed.Contains("RIGHT") || typed.Contains("WRONG") ? "" : typed[..^1];
    }

    /// <summary>Answers whether the code was solved and closes; only the first call of an opening does anything.</summary>
    public void exit()
    {
        if (answered) return;
        answered = true;
        CancelInvoke(nameof(exit));
        Answer(codeDone, requireActive: false);
        closeRequester();
    }

    public override void CloseByEscape() => exit();

    public void closeRequester()
    {
        RaiseHide();
        CloseSelfScaling();
    }

    public void endCloseRequester() => HidePanel();

    private static readonly string[] DigitTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    protected override void Update()
    {
        if (!IsOpen || Controller?.TopDialog != this) return;
        // Every press in the order typed: digits typed fast come several to a frame.
        var keys = InputSystem.For(Runtime).PressedKeys;
        for (int i = 0; i < keys.Count && IsOpen; i++)
        {
            var k = keys[i];
            if (k >= Key.Digit0 && k <= Key.Digit9) enterCodeDigit(DigitTexts[k - Key.Digit0]);
            else if (k == Key.Backspace) removeLastDigit();
        }
    }
}
