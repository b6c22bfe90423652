using System.Numerics;

namespace Roomlock.Engine.UI;

/// <summary>
/// The root of a screen-space interface drawn over the 3D view. Canvases draw in increasing
/// <see cref="SortOrder"/> (equal orders: in creation order), each canvas's objects parents first and
/// siblings in order, so a later sibling or a child covers what came before. The canvas's own
/// rectangle is the whole screen, in canvas units (screen pixels divided by <see cref="ScaleFactor"/>).
/// A canvas inside another canvas's tree is drawn and hit-tested as a canvas of its own.
/// </summary>
[Drawn]
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> on this object (1 without).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ScaleFactor : 1f;
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Runtime.ScreenWidth / s, Runtime.ScreenHeight / s);
        }
    }

    /// <summary>The canvas in canvas units: (0, 0) to <see cref="Size"/>.</summary>
    public Rect CanvasRect
    {
        get
        {
            var s = Size;
            return new Rect(0, 0, s.X, s.Y);
        }
    }

    /// <summary>The canvas in screen pixels: the whole window.</summary>
    public Rect ScreenRect => new(0, 0, Runtime.ScreenWidth, Runtime.ScreenHeight);

    /// <summary>The canvas an interface object belongs to: the nearest one on it or above it.</summary>
    public static Canvas? Of(GameObject go)
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var c = g.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    internal static bool DrawsBelow(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.seq < b.seq;
}

/// <summary>
/// Scales a canvas with the screen: the scale factor is
/// exp(lerp(ln(width / ReferenceResolution.X), ln(height / ReferenceResolution.Y), MatchWidthOrHeight)),
/// so 0 follows the width, 1 the height, and values between blend the two.
/// </summary>
[Drawn]
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    public float MatchWidthOrHeight;

    // The factor kept for the last screen size: made from the fields above and the screen size, both hashed.
    [NotDrawn] private float seenW = -1, seenH = -1, seenMatch = float.NaN;
    [NotDrawn] private Vector2 seenRef;
    [NotDrawn] private float factor = 1f;

    public float ScaleFactor => ScaleFactorFor(Runtime.ScreenWidth, Runtime.ScreenHeight);

    public float ScaleFactorFor(float width, float height)
    {
        if (width == seenW && height == seenH && ReferenceResolution == seenRef && MatchWidthOrHeight.Equals(seenMatch))
            return factor;
        seenW = width;
        seenH = height;
        seenRef = ReferenceResolution;
        seenMatch = MatchWidthOrHeight;
        factor = Compute(width, height, ReferenceResolution, MatchWidthOrHeight);
        return factor;
    }

    public static float Compute(float width, float height, Vector2 reference, float match)
    {
        if (!(width > 0) || !(height > 0) || !(reference.X > 0) || !(reference.Y > 0)) return 1f;
        double m = Math.Clamp(float.IsFinite(match) ? match : 0f, 0f, 1f);
        double lw = Math.Log(width / reference.X), lh = Math.Log(height / reference.Y);
        return (float)Math.Exp(lw + (lh - lw) * m);
    }
}
