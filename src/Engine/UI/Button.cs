namespace Roomlock.Engine.UI;

/// <summary>
/// A clickable widget: a press that goes down and comes up on the button (with nothing else on top of
/// it at either moment) calls <see cref="OnClick"/> when the button is interactable. A button that is
/// not interactable still takes the press, so it never reaches what is behind it. The Image on the same
/// object is tinted by the button's state. The runtime's <see cref="UiSystem.ButtonClicked"/> is raised before
/// the bound call, for the click sound (<see cref="ClickSound"/> names the clip; empty for none).
/// </summary>
[Drawn]
public sealed class Button : Component
{
    [NotDrawn] public MethodBinding OnClick;
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [NotDrawn] public string ClickSound = "";

    private int pressedBy; // bit per finger pressing and over the button

    /// <summary>A finger pressed on the button is over it.</summary>
    public bool IsPressed => pressedBy != 0;

    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>Clicks the button as a pointer would: nothing when it is inactive or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        try
        {
            Runtime.GetSystem<InputSystem>()?.Ui.RaiseButtonClicked(this);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: click hook failed: {ex.GetType().Name}: {ex.Message}");
        }
        try
        {
            OnClick.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: {OnClick} failed: {ex.GetType().Name}: {ex.Message}");
        }
        return true;
    }

    internal void SetPressed(int finger, bool on)
    {
        if (on) pressedBy |= 1 << finger;
        else pressedBy &= ~(1 << finger);
    }

    protected internal override void OnDisable() => pressedBy = 0;
}
