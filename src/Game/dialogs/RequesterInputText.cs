using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A prompt, a one-line text field with an optional character limit and a counter of characters left,
/// a submit button (answers the text) and a close button (answers ""). A self-scaling dialog; its
/// sounds go by name to its parent, the dialog canvas. <see cref="runOpenCloseEvent"/> set to false
/// before a <see cref="Show(string, GameObject?, string)"/> keeps that one opening and closing from raising the dialog events.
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

    protected override Requester? Instance { get => instance; set => instance = (RequesterInputText?)value; }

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
        if (runOpenCloseEvent) RaiseShow();
    }

    /// <summary>The typed text: the answer of the submit button.</summary>
    public string Text => inputField?.Text ?? userInput?.Text ?? "";

    /// <summary>Bound to the field's value-changed notification: counts the characters left.</summary>
    public void inputFieldUpdated()
    {
        if (inputField == null || inputField.CharacterLimit <= 0) return;
        if (charsLeft != null) charsLeft.Text = (maxChars - Text.Length).ToString(CultureInfo.InvariantCulture);
    }

    public void buttonSubmitPressed()
    {
        Answer(Text);
        GameObject.Parent?.SendMessage("playButtonSound");
        closeRequester();
    }

    public void buttonExitPressed()
    {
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
