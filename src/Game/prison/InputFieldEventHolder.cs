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
        InputSymbolEvent?.Invoke(s);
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
            InputField.GameObject.SetActive(false);
        }
    }
}
