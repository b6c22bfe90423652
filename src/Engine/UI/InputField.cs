namespace Roomlock.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus (a press anywhere else, Escape or Enter takes
/// it away). While focused it takes typed characters at the caret, Backspace and Delete, Left, Right,
/// Home and End; Enter calls <see cref="OnSubmit"/>. Every change of <see cref="Text"/>, typed or set,
/// calls <see cref="OnValueChanged"/> with the new text as a string argument (the binding's own
/// argument is not used). <see cref="CharacterLimit"/> (0 for none) cuts text that is set and refuses
/// characters typed beyond it, raising <see cref="LimitReached"/> so the refusal can be shown.
/// <see cref="TextLabel"/>, when given, is kept showing the text, or <see cref="Placeholder"/> while the text is empty.
/// </summary>
[Drawn]
public sealed class InputField : Component
{
    public int CharacterLimit;
    /// <summary>
    /// Esc is not the field's to take: it goes on to the next reader (a dialog's field, where Esc cancels the
    /// dialog in one press). Otherwise Esc only leaves the field.
    /// </summary>
    public bool EscapePassesOn;
    public string Placeholder = "";
    [BindingArgument(typeof(string))] public MethodBinding OnValueChanged;
    [NotDrawn] public MethodBinding OnSubmit;
    public bool Interactable = true;
    public Label? TextLabel;

    private string text = "";
    private int caret;
    // The first half of a character beyond the 16-bit range (an emoji), waiting for its second.
    private char pendingHigh;

    /// <summary>A character was typed while the text was at <see cref="CharacterLimit"/>, or a text set was cut to it.</summary>
    [field: NotDrawn] public event Action? LimitReached;

    /// <summary>The entered text; setting it cuts it to <see cref="CharacterLimit"/> and reports a change.</summary>
    public string Text
    {
        get
        {
            // The limit may have been lowered since the text was set.
            if (CharacterLimit > 0 && text.Length > CharacterLimit) Replace(text[..CharacterLimit], notify: false);
            return text;
        }
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) LimitReached?.Invoke();
            Replace(Limit(v), notify: true);
        }
    }

    /// <summary>Sets the text (cut to the limit) without calling <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Replace(Limit(value ?? ""), notify: false);

    /// <summary>Index in <see cref="Text"/> where typing inserts, 0 to Text.Length.</summary>
    public int CaretIndex
    {
        get => Math.Min(caret, Text.Length);
        set => caret = Math.Clamp(value, 0, Text.Length);
    }

    public bool IsFocused => InputSystem.For(Runtime).Ui.Focused == this;

    public bool ShowingPlaceholder => Text.Length == 0;

    /// <summary>What the field shows: the text, or the placeholder while it is empty.</summary>
    public string DisplayText => Text.Length == 0 ? Placeholder ?? "" : Text;

    public void Focus() => InputSystem.For(Runtime).Ui.SetFocus(this);

    public void Unfocus()
    {
        var ui = InputSystem.For(Runtime).Ui;
        if (ui.Focused == this) ui.SetFocus(null);
    }

    protected internal override void OnEnable() => SyncLabel();

    protected internal override void Start() => SyncLabel();

    protected internal override void OnDisable() => Unfocus();

    /// <summary>
    /// Types one UTF-16 unit. A character beyond the 16-bit range comes as a pair of halves and is typed whole
    /// when its second half arrives (it is not dropped: whoever reads the text decides what it may hold); a
    /// lone half is dropped.
    /// </summary>
    internal void TypeChar(char c)
    {
        string typed;
        if (char.IsHighSurrogate(c))
        {
            pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh == default) return;
            typed = new string([pendingHigh, c]);
        }
        else if (char.IsControl(c)) typed = "";
        else typed = c.ToString();
        pendingHigh = default;
        if (typed.Length == 0) return;
        var t = Text;
        if (CharacterLimit > 0 && t.Length + typed.Length > CharacterLimit)
        {
            LimitReached?.Invoke();
            return;
        }
        int at = CaretIndex;
        caret = at + typed.Length;
        Replace(t.Insert(at, typed), notify: true);
    }

    /// <summary>UTF-16 units of the character that ends at <paramref name="at"/> (2 for a surrogate pair).</summary>
    private static int Before(string t, int at) => at >= 2 && char.IsLowSurrogate(t[at - 1]) && char.IsHighSurrogate(t[at - 2]) ? 2 : 1;

    /// <summary>UTF-16 units of the character that starts at <paramref name="at"/>.</summary>
    private static int After(string t, int at) => at + 1 < t.Length && char.IsHighSurrogate(t[at]) && char.IsLowSurrogate(t[at + 1]) ? 2 : 1;

    internal void Press(Key key)
    {
        var t = Text;
        int at = CaretIndex;
        switch (key)
        {
            case Key.Backspace:
                if (at == 0) return;
                caret = at - Before(t, at);
                Replace(t.Remove(caret, at - caret), notify: true);
                break;
            case Key.Delete:
                if (at >= t.Length) return;
                Replace(t.Remove(at, After(t, at)), notify: true);
                break;
            case Key.Left: caret = at == 0 ? 0 : at - Before(t, at); break;
            case Key.Right: caret = at >= t.Length ? t.Length : at + After(t, at); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = t.Length; break;
            case Key.Enter:
                Unfocus();
                Call(OnSubmit, null);
                break;
            case Key.Escape:
                if (!EscapePassesOn) Unfocus();
                break;
        }
    }

    internal void OnFocused() => caret = Text.Length;

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void Replace(string value, bool notify)
    {
        if (string.Equals(value, text, StringComparison.Ordinal)) return;
        text = value;
        if (caret > text.Length) caret = text.Length;
        SyncLabel();
        if (notify) Call(OnValueChanged, text);
    }

    private void SyncLabel()
    {
        if (TextLabel != null) TextLabel.Text = DisplayText;
    }

    private void Call(MethodBinding binding, string? value)
    {
        try
        {
            if (value == null) binding.Invoke();
            else binding.InvokeWith(value);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: {binding} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
