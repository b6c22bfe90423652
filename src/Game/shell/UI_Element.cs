using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>Where a <see cref="UI_Element"/> sits on the screen.</summary>
public enum _Anchor
{
    _Top, _Top_Right, _Right, _Bottom_Right, _Bottom, _Bottom_Left, _Left, _Top_Left, _Center,
}

/// <summary>Distance of an anchored element from each screen edge, in interface units.</summary>
public sealed class _Padding
{
    public int Top;
    public int Right;
    public int Bottom;
    public int Left;
}

/// <summary>
/// Places an interface element against an edge or a corner of the screen, with padding, when it starts.
/// <para>
/// An element of the orthographic interface camera (a plain object) is moved in its local position: its
/// origin is taken to be its centre and its parent's origin the centre of the screen, whose size in
/// interface units is <see cref="GUISettings.MyScreen"/>. Its size is <see cref="Size"/> when
/// <see cref="OnFBX"/> is set, else a 10 × 10 square scaled by its local scale (x and z).
/// </para>
/// <para>
/// A canvas element (one with a <see cref="RectLayout"/>) is anchored instead: each edge operation pins
/// the anchor and pivot of one axis to that edge and sets the distance to the padding, so it stays in
/// place however the window is resized.
/// </para>
/// With <see cref="followScreenSize"/> an interface-camera element is placed again whenever the
/// interface size changes (a resized window); without it it stays where it was first placed.
/// </summary>
[ExecutionOrder(-700)]
public sealed class UI_Element : GameComponent
{
    public _Anchor Anchor = _Anchor._Center;
    public _Padding Padding = new();
    public bool OnFBX;
    public Vector2 Size;
    /// <summary>Half the element's width and height (computed).</summary>
    public float TextWidth, TextHeight;
    /// <summary>The screen's width and height in interface units (computed).</summary>
    public float ScreenW, ScreenH;
    /// <summary>Places the element again when the interface size changes.</summary>
    public bool followScreenSize;

    private Vector2 placedFor;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (followScreenSize && GUISettings.MyScreen != placedFor && GetComponent<RectLayout>() == null) Place();
    }

    /// <summary>Measures the element and the screen and applies <see cref="Anchor"/>.</summary>
    public void Place()
    {
        Measure();
        switch (Anchor)
        {
            case _Anchor._Top: SetTop(); break;
            case _Anchor._Top_Right: SetTop(); SetRight(); break;
            case _Anchor._Right: SetRight(); break;
            case _Anchor._Bottom_Right: SetBottom(); SetRight(); break;
            case _Anchor._Bottom: SetBottom(); break;
            case _Anchor._Bottom_Left: SetBottom(); SetLeft(); break;
            case _Anchor._Left: SetLeft(); break;
            case _Anchor._Top_Left: SetTop(); SetLeft(); break;
        }
    }

    private void Measure()
    {
        if (OnFBX)
        {
            TextWidth = Size.X * 0.5f;
            TextHeight = Size.Y * 0.5f;
        }
        else
        {
            var s = Transform.LocalScale;
            TextWidth = s.X * 10f * 0.5f;
            TextHeight = s.Z * 10f * 0.5f;
        }
        ScreenW = GUISettings.MyScreen.X;
        ScreenH = GUISettings.MyScreen.Y;
        placedFor = GUISettings.MyScreen;
    }

    private _Padding Pad => Padding ??= new _Padding();

    public void SetTop()
    {
        if (Pin(vertical: true, edge: 1f, -Pad.Top)) return;
        SetY(ScreenH * 0.5f - TextHeight - Pad.Top);
    }

    public void SetBottom()
    {
        if (Pin(vertical: true, edge: 0f, Pad.Bottom)) return;
        SetY(-ScreenH * 0.5f + TextHeight + Pad.Bottom);
    }

    public void SetLeft()
    {
        if (Pin(vertical: false, edge: 0f, Pad.Left)) return;
        SetX(-ScreenW * 0.5f + TextWidth + Pad.Left);
    }

    public void SetRight()
    {
        if (Pin(vertical: false, edge: 1f, -Pad.Right)) return;
        SetX(ScreenW * 0.5f - TextWidth - Pad.Right);
    }

    private void SetX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private void SetY(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>A canvas element: anchor and pivot of one axis at the edge, the padding as the distance. False for other elements.</summary>
    private bool Pin(bool vertical, float edge, float offset)
    {
        var rect = GetComponent<RectLayout>();
        if (rect == null) return false;
        // A stretched axis keeps the size it has now.
        var size = rect.CanvasRect.Size;
        if (vertical && rect.AnchorMin.Y != rect.AnchorMax.Y) rect.SizeDelta = new Vector2(rect.SizeDelta.X, size.Y);
        if (!vertical && rect.AnchorMin.X != rect.AnchorMax.X) rect.SizeDelta = new Vector2(size.X, rect.SizeDelta.Y);
        if (vertical)
        {
            rect.AnchorMin = new Vector2(rect.AnchorMin.X, edge);
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, edge);
            rect.Pivot = new Vector2(rect.Pivot.X, edge);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, offset);
        }
        else
        {
            rect.AnchorMin = new Vector2(edge, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(edge, rect.AnchorMax.Y);
            rect.Pivot = new Vector2(edge, rect.Pivot.Y);
            rect.AnchoredPosition = new Vector2(offset, rect.AnchoredPosition.Y);
        }
        return true;
    }
}
