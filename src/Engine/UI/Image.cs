namespace Roomlock.Engine.UI;

/// <summary>
/// A filled rectangle (rounded by <see cref="CornerRadius"/> canvas units) in <see cref="Color"/>, or a
/// procedural icon the renderer draws in that colour (<see cref="Icon"/>: "hint", "menu", "back",
/// "home", "sound", "close", "lock"…; empty for a plain fill). With <see cref="BlocksInput"/> it takes
/// the presses over it, so nothing behind it (widgets or the room) receives them.
/// </summary>
[Drawn]
public sealed class Image : Component
{
    public Color Color = Color.White;
    public float CornerRadius;
    public string Icon = "";
    public bool BlocksInput;

    /// <summary>The colour to draw: <see cref="Color"/> tinted by a Button on the same object.</summary>
    public Color DrawColor
    {
        get
        {
            var button = GetComponent<Button>();
            if (button == null || !button.Enabled) return Color;
            var t = button.CurrentTint;
            return new Color(Color.R * t.R, Color.G * t.G, Color.B * t.B, Color.A * t.A);
        }
    }
}
