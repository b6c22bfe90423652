using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The brightness page's test symbol: a near-black grey on black, coloured through the tone curve of
/// the step in force, so it shows as a room's darkest tones would. At the neutral step it is meant to
/// be all but invisible; the player raises the step until it is barely visible.
/// </summary>
public sealed class BrightnessSymbol : Component
{
    /// <summary>The symbol's grey before the curve, 0 … 1.</summary>
    public float grey = 0.035f;

    protected override void Update()
    {
        float v = ToneCurve.Apply(grey, GameSettings.CurrentBrightness);
        var c = new Color(v, v, v, 1f);
        if (GetComponent<Image>() is { } image) image.Color = c;
        if (GetComponent<Label>() is { } label) label.Color = c;
    }
}
