using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// Sits with the password monitor's one-line field: shows and hides it on the controller's request and
/// passes what is typed on, at most <see cref="_stringLength"/> characters. Its object stays active
/// while the field is hidden, so that it can open the field again.
/// </summary>
public sealed class InputFieldEventHolder : Component
{
    public InputField? InputField;
    public int _stringLength = 8;
    /// <summary>
    /// A label that says the field is full, shown while the text is as long as it may be. When the content
    /// gives none, one is made under the field.
    /// </summary>
    public Label? FullNotice;

    /// <summary>What the notice says for a field of this length.</summary>
    public static string FullText(int length) =>
        $"The field is full: the password has {length.ToString(System.Globalization.CultureInfo.InvariantCulture)} characters";

    /// <summary>Carries the field's current text to its listeners; shared by every instance of the run.</summary>
    [field: ResetOnRuntimeStart] public static event Action<string>? InputSymbolEvent;

    private bool subscribed;

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        Pleyer_Menu_Prison.OnOffInputFieldEvent += OnOffField;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        Pleyer_Menu_Prison.OnOffInputFieldEvent -= OnOffField;
    }

    /// <summary>Bound to the field's value-changed event.</summary>
    public void InputFieldHolder(string s)
    {
        s ??= "";
        if (_stringLength >= 0 && s.Length >= _stringLength)
        {
            s = s[.._stringLength];
            if (InputField != null && InputField.Text != s) InputField.SetTextWithoutNotify(s);
        }
        ShowFull(_stringLength > 0 && s.Length >= _stringLength);
        InputSymbolEvent?.Invoke(s);
    }

    /// <summary>The field says it is full: a further character would be dropped.</summary>
    public bool IsFull => FullNotice != null && FullNotice.GameObject.ActiveSelf;

    private void ShowFull(bool full)
    {
        if (full && FullNotice == null) FullNotice = MakeNotice();
        if (FullNotice == null) return;
        FullNotice.Text = FullText(_stringLength);
        FullNotice.GameObject.SetActive(full);
    }

    /// <summary>A line just under the field, in the field's own object so that it hides with it.</summary>
    private Label? MakeNotice()
    {
        if (InputField == null) return null;
        var go = Runtime.CreateObject("FullNotice", InputField.GameObject);
        var rect = go.AddComponent<RectLayout>();
        rect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(1f, 0f);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        rect.AnchoredPosition = new System.Numerics.Vector2(0f, -6f);
        rect.SizeDelta = new System.Numerics.Vector2(80f, 30f);
        var label = go.AddComponent<Label>();
        label.FontSize = 18f;
        label.Color = Color.Hex("#FFD98AFF");
        label.Align = TextAlign.Center;
        label.VerticalAlign = VerticalAlign.Middle;
        label.Wrap = false;
        return label;
    }

    public void OnOffField(bool on)
    {
        if (InputField == null) return;
        if (on)
        {
            InputField.GameObject.SetActive(true);
            InputField.CharacterLimit = _stringLength;
            InputField.Focus();
        }
        else
        {
            InputField.Text = "";
            ShowFull(false);
            InputField.GameObject.SetActive(false);
        }
    }
}
