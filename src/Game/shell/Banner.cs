using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A short line over the top of the view that marks a moment: the room's name as it starts, "Room solved"
/// while its door opens. It fades in, stays and fades out by itself, takes no input and waits for nothing,
/// so it adds no time to the rooms' own timings. A new line replaces the one on show.
/// </summary>
public sealed class Banner : GameComponent
{
    public Label? text;
    public Image? background;
    public float fadeIn = 0.25f;
    public float fadeOut = 0.4f;

    private float textAlpha = 1f, backgroundAlpha = 1f;
    private bool measured;
    private float shownAlpha;
    private bool steppedAside;

    /// <summary>The line on show (or fading), empty when none.</summary>
    public string Showing => GameObject.ActiveSelf ? text?.Text ?? "" : "";

    private void Measure()
    {
        if (measured) return;
        measured = true;
        if (text != null) textAlpha = text.Color.A;
        if (background != null) backgroundAlpha = background.Color.A;
    }

    public void Show(string line, float seconds)
    {
        Measure();
        if (text != null) text.Text = line;
        GameObject.SetActive(true);
        CancelInvoke(nameof(FadeOut));
        SetAlpha(new Vector2(0f, 0f));
        Tween.Value(GameObject, Vector2.Zero, Vector2.One, fadeIn, Ease.OutQuad, GameObject, nameof(SetAlpha));
        Invoke(nameof(FadeOut), fadeIn + Math.Max(0f, seconds));
    }

    public void FadeOut() =>
        Tween.Value(GameObject, Vector2.One, Vector2.Zero, fadeOut, Ease.InQuad, GameObject, nameof(SetAlpha), 0f, GameObject, nameof(Hide));

    public void Hide()
    {
        CancelInvoke(nameof(FadeOut));
        Tween.Cancel(GameObject);
        GameObject.SetActive(false);
    }

    /// <summary>Update call of the fades: x is the opacity, 0 to 1.</summary>
    public void SetAlpha(Vector2 a)
    {
        shownAlpha = Math.Clamp(a.X, 0f, 1f);
        Apply(steppedAside ? 0f : shownAlpha);
    }

    private void Apply(float k)
    {
        if (text != null) text.Color = text.Color with { A = textAlpha * k };
        if (background != null) background.Color = background.Color with { A = backgroundAlpha * k };
    }

    /// <summary>Not in the picture of the window being taken; true when it was on show.</summary>
    public bool StepAsideForPhoto()
    {
        if (!GameObject.ActiveSelf) return false;
        steppedAside = true;
        Apply(0f);
        return true;
    }

    public void ComeBackAfterPhoto()
    {
        if (!steppedAside) return;
        steppedAside = false;
        Apply(shownAlpha);
    }
}
