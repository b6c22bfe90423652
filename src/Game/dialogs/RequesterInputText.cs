using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A prompt, a one-line text field with an optional character limit and a counter of characters left,
/// a submit button (answers the text) and a close button (answers ""). A self-scaling dialog; its
/// sounds go by name to its parent, the dialog canvas. <see cref="runOpenCloseEvent"/> set to false
/// before a <see cref="Show(string, GameObject?, string)"/> keeps that one opening and closing from raising the dialog events.
/// <para>
/// The field has the keyboard as soon as the dialog opens. A character refused by the limit turns the
/// counter into <see cref="LimitNote"/>, so text is never cut without a word. <see cref="Submitted"/>
/// tells an answer of the submit button from one of the close button (both may be "").
/// </para>
/// </summary>
public sealed class RequesterInputText : Requester
{
    [ResetOnRuntimeStart] public static RequesterInputText? instance;

    public Label? infoText;
    public InputField? inputField;
    /// <summary>The label inside the field that shows what was typed.</summary>
    public Label? userInput;
    public Label? submitButtonText;
    /// <summary>Dark background behind the dialog (a sibling on the canvas, so it does not scale with the dialog).</summary>
    public GameObject? blackBG;
    public Label? charsLeft;
    public int maxChars;
    public bool runOpenCloseEvent = true;
    /// <summary>The counter's colour while it says the limit was reached.</summary>
    public Color limitNoteCol = new(0.95f, 0.62f, 0.35f);

    /// <summary>The last answer came from the submit button (or Enter), not from closing.</summary>
    public bool Submitted { get; private set; }

    /// <summary>What the counter says when a character was refused: "{0} characters at most".</summary>
    public const string LimitNote = "{0} characters at most";

    private Color counterCol;
    private bool noteShown;

    protected override Requester? Instance { get => instance; set => instance = (RequesterInputText?)value; }

    protected override void Created()
    {
        if (charsLeft != null) counterCol = charsLeft.Color;
        if (inputField == null) return;
        inputField.LimitReached += ShowLimitNote;
        inputField.EscapePassesOn = true;
    }

    protected override void OnDestroy()
    {
        if (inputField != null) inputField.LimitReached -= ShowLimitNote;
        base.OnDestroy();
    }

    private void ShowLimitNote()
    {
        if (charsLeft == null || maxChars <= 0) return;
        charsLeft.Text = string.Format(CultureInfo.InvariantCulture, LimitNote, maxChars);
        charsLeft.Color = limitNoteCol;
        noteShown = true;
    }

    public void Show(string info, GameObject? go, string func) => Show(info, go, func, "Submit", false, 100, 0f, 0f);

    public void Show(string info, GameObject? go, string func, int maxchars) => Show(info, go, func, "Submit", false, maxchars, 0f, 0f);

    public void Show(string info, GameObject? go, string func, string submit, bool showBlackBG, int maxchars) =>
        Show(info, go, func, submit, showBlackBG, maxchars, 0f, 0f);

    public void Show(string info, GameObject? go, string func, string submit, bool showBlackBG, int maxchars, float width, float height)
    {
        if (infoText != null) infoText.Text = info;
        Remember(go, func);
        if (submitButtonText != null) submitButtonText.Text = submit;
        if (showBlackBG) blackBG?.SetActive(true);
        maxChars = maxchars;
        Submitted = false;
        noteShown = false;
        if (charsLeft != null) charsLeft.Color = counterCol;
        if (inputField != null) inputField.Text = "";
        if (maxChars <= 0)
        {
            if (inputField != null) inputField.CharacterLimit = 0;
            if (charsLeft != null) charsLeft.Text = "";
        }
        else
        {
            if (inputField != null) inputField.CharacterLimit = maxChars;
            if (charsLeft != null) charsLeft.Text = maxChars.ToString(CultureInfo.InvariantCulture);
        }
        PanelSize.Apply(container, width, height);
        OpenSelfScaling();
        inputField?.Focus();
        if (runOpenCloseEvent) RaiseShow();
    }

    /// <summary>The typed text: the answer of the submit button.</summary>
    public string Text => inputField?.Text ?? userInput?.Text ?? "";

    /// <summary>Bound to the field's value-changed notification: counts the characters left.</summary>
    public void inputFieldUpdated()
    {
        if (inputField == null || inputField.CharacterLimit <= 0) return;
        // The note stays while the text is at the limit; a shorter text counts again.
        if (noteShown && Text.Length >= maxChars) return;
        noteShown = false;
        if (charsLeft == null) return;
        charsLeft.Color = counterCol;
        charsLeft.Text = (maxChars - Text.Length).ToString(CultureInfo.InvariantCulture);
    }

    public void buttonSubmitPressed()
    {
        if (!IsOpen) return;
        Submitted = true;
        Answer(Text);
        GameObject.Parent?.SendMessage("playButtonSound");
        closeRequester();
    }

    public void buttonExitPressed()
    {
        if (!IsOpen) return;
        Submitted = false;
        Answer("");
        GameObject.Parent?.SendMessage("playExitButtonSound");
        closeRequester();
    }

    public override void CloseByEscape() => buttonExitPressed();

    public void closeRequester()
    {
        if (runOpenCloseEvent) RaiseHide();
        runOpenCloseEvent = true;
        inputField?.Unfocus();
        CloseSelfScaling();
    }

    public void endCloseRequester()
    {
        blackBG?.SetActive(false);
        HidePanel();
    }
}
