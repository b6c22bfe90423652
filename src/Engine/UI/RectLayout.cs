using System.Numerics;

namespace Roomlock.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle (the nearest ancestor with a
/// RectLayout, or the canvas). The anchors are fractions of the parent rectangle; the pivot is a fraction
/// of this rectangle. With both anchors at one point the rectangle is <see cref="SizeDelta"/> large and its
/// pivot sits <see cref="AnchoredPosition"/> from that point; with anchors apart, the size is the anchored
/// span plus <see cref="SizeDelta"/> and the pivot sits <see cref="AnchoredPosition"/> from the
/// pivot's point of the anchored span. All values are in canvas units; an object that holds the Canvas
/// always covers the whole canvas.
/// <para>
/// The rectangle is cached and recomputed when a field here, the parent's rectangle or the screen size
/// changes; <see cref="MarkDirty"/> forces it.
/// </para>
/// </summary>
[Drawn]
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    // The rectangle kept for the fields above and the parent's rectangle (hashed where it is made).
    [NotDrawn] private bool dirty = true;
    [NotDrawn] private Rect seenParent;
    [NotDrawn] private Vector2 seenMin, seenMax, seenPivot, seenPos, seenSize;
    [NotDrawn] private Rect rect;

    public void MarkDirty() => dirty = true;

    /// <summary>The rectangle in canvas units (bottom-left origin).</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null) return canvas.CanvasRect;
            var parent = ParentRect(GameObject);
            if (dirty || parent != seenParent || AnchorMin != seenMin || AnchorMax != seenMax || Pivot != seenPivot
                || AnchoredPosition != seenPos || SizeDelta != seenSize)
            {
                seenParent = parent;
                seenMin = AnchorMin;
                seenMax = AnchorMax;
                seenPivot = Pivot;
                seenPos = AnchoredPosition;
                seenSize = SizeDelta;
                rect = Place(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
                dirty = false;
            }
            return rect;
        }
    }

    /// <summary>
    /// The rectangle in screen pixels (bottom-left origin) as it is drawn and hit: <see cref="CanvasRect"/>
    /// through the local scales of the object and its ancestors (see <see cref="ApplyScales"/>).
    /// </summary>
    public Rect ScreenRect => ApplyScales(GameObject, CanvasRect).Scaled(ScaleFactor);

    public Vector2 Size => CanvasRect.Size;

    public Canvas? Canvas => Canvas.Of(GameObject);

    private float ScaleFactor => Canvas.Of(GameObject)?.ScaleFactor ?? 1f;

    /// <summary>The anchor rules applied to a parent rectangle.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// Maps a rectangle laid out for <paramref name="go"/> (canvas units) to where it is drawn: for the
    /// object and each ancestor below the canvas that has a RectLayout and a local scale other than 1,
    /// innermost first, the rectangle is scaled by that scale's x and y about that ancestor's pivot point.
    /// Layout itself (anchors, sizes, wrapping) ignores scale; drawing and hit testing follow it, so an
    /// interface panel can grow and shrink by tweening its local scale.
    /// </summary>
    public static Rect ApplyScales(GameObject go, Rect r)
    {
        for (var g = go; g != null; g = g.Parent)
        {
            if (g.GetComponent<Canvas>() != null) break;
            var s = g.Transform.LocalScale;
            if (s.X == 1f && s.Y == 1f) continue;
            var layout = g.GetComponent<RectLayout>();
            if (layout == null) continue;
            var lr = layout.CanvasRect;
            var p = lr.Min + lr.Size * layout.Pivot;
            r = new Rect(p.X + (r.X - p.X) * s.X, p.Y + (r.Y - p.Y) * s.Y, r.Width * s.X, r.Height * s.Y);
        }
        return r;
    }

    /// <summary>The product of the scales <see cref="ApplyScales"/> applies to the object: (1, 1) when nothing is scaled.</summary>
    public static Vector2 VisualScale(GameObject go)
    {
        var k = Vector2.One;
        for (var g = go; g != null; g = g.Parent)
        {
            if (g.GetComponent<Canvas>() != null) break;
            var s = g.Transform.LocalScale;
            if ((s.X != 1f || s.Y != 1f) && g.GetComponent<RectLayout>() != null) k *= new Vector2(s.X, s.Y);
        }
        return k;
    }

    /// <summary>
    /// The rectangle an object's layout is placed in, in canvas units: the nearest ancestor's canvas or
    /// RectLayout; the screen when there is neither.
    /// </summary>
    public static Rect ParentRect(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
        {
            var canvas = p.GetComponent<Canvas>();
            if (canvas != null) return canvas.CanvasRect;
            var layout = p.GetComponent<RectLayout>();
            if (layout != null) return layout.CanvasRect;
        }
        return new Rect(0, 0, go.Runtime.ScreenWidth, go.Runtime.ScreenHeight);
    }

    /// <summary>An object's rectangle in canvas units: the canvas's, or its RectLayout's; false when it has neither.</summary>
    public static bool TryGetCanvasRect(GameObject go, out Rect r)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) { r = canvas.CanvasRect; return true; }
        var layout = go.GetComponent<RectLayout>();
        if (layout != null) { r = layout.CanvasRect; return true; }
        r = default;
        return false;
    }

    /// <summary>An object's rectangle in screen pixels; false when it has no rectangle.</summary>
    public static bool TryGetScreenRect(GameObject go, out Rect r)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) { r = canvas.ScreenRect; return true; }
        var layout = go.GetComponent<RectLayout>();
        if (layout != null) { r = layout.ScreenRect; return true; }
        r = default;
        return false;
    }
}
