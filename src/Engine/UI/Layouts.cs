using System.Numerics;

namespace Roomlock.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
[Drawn]
public sealed class Insets
{
    public float Left, Right, Top, Bottom;
}

/// <summary>
/// Shared part of the layouts: they place the RectLayouts of their active children (in child order)
/// inside their own rectangle, keeping each child's pivot. <see cref="Rebuild"/> places them at once;
/// the layout also rebuilds by itself in its frame call when its children, their sizes or its own size
/// changed. With <see cref="FitHeight"/> the layout's own height follows its content.
/// </summary>
[ExecutionOrder(900)]
[Drawn]
public abstract class LayoutGroup : Component
{
    public Insets Padding = new();
    public bool FitHeight;

    private int signature;

    /// <summary>Height of the placed children with padding and spacing, after the last rebuild.</summary>
    public float ContentHeight { get; protected set; }

    public void Rebuild()
    {
        var own = GetComponent<RectLayout>();
        if (own == null) return;
        float width = own.CanvasRect.Width;
        Place(width);
        if (FitHeight)
        {
            var parent = RectLayout.ParentRect(GameObject);
            own.SizeDelta = new Vector2(own.SizeDelta.X, ContentHeight - parent.Height * (own.AnchorMax.Y - own.AnchorMin.Y));
        }
        signature = Signature();
    }

    protected abstract void Place(float width);

    /// <summary>A hash of what the placement depends on besides the layout's own fields.</summary>
    protected virtual int Signature()
    {
        var h = new HashCode();
        var own = GetComponent<RectLayout>();
        if (own != null) h.Add(own.CanvasRect.Size);
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var r = c.GetComponent<RectLayout>();
            if (r == null) continue;
            h.Add(c.seq);
            h.Add(r.SizeDelta);
            h.Add(r.Pivot);
            h.Add(r.AnchoredPosition);
        }
        return h.ToHashCode();
    }

    protected internal override void OnEnable() => Rebuild();

    protected internal override void Update()
    {
        if (Signature() != signature) Rebuild();
    }

    /// <summary>Puts a child's rectangle with its top-left corner at (x, top below the parent's top), w × h, anchored top-left.</summary>
    protected static void PlaceTopLeft(RectLayout r, float x, float top, float w, float h)
    {
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x + w * r.Pivot.X, -top - h * (1 - r.Pivot.Y));
    }
}

/// <summary>
/// Stacks the children top to bottom, <see cref="Spacing"/> apart, each keeping its height. With
/// <see cref="ControlChildWidth"/> each child spans the width inside the padding (and follows it when
/// the layout is resized); otherwise children keep their own horizontal placement.
/// </summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float Spacing;
    public bool ControlChildWidth = true;

    protected override void Place(float width)
    {
        var pad = Padding ?? new Insets();
        float top = pad.Top;
        int n = 0;
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var r = c.GetComponent<RectLayout>();
            if (r == null) continue;
            if (n > 0) top += Spacing;
            float h = r.SizeDelta.Y;
            if (ControlChildWidth)
            {
                // Stretch across, inset by the padding.
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.SizeDelta = new Vector2(-(pad.Left + pad.Right), h);
                r.AnchoredPosition = new Vector2(pad.Left - r.Pivot.X * (pad.Left + pad.Right), -top - h * (1 - r.Pivot.Y));
            }
            else
            {
                r.AnchorMin = new Vector2(r.AnchorMin.X, 1);
                r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -top - h * (1 - r.Pivot.Y));
            }
            top += h;
            n++;
        }
        ContentHeight = top + pad.Bottom;
    }

    protected override int Signature() => HashCode.Combine(base.Signature(), Spacing, ControlChildWidth, Padding?.Left, Padding?.Right, Padding?.Top, Padding?.Bottom);
}

/// <summary>
/// Places the children in cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart, filling rows left
/// to right from the top. <see cref="Columns"/> fixes the number per row; 0 fits as many as the width
/// inside the padding allows (at least one). The block of columns is aligned by <see cref="Align"/>.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int Columns;
    public TextAlign Align = TextAlign.Left;

    /// <summary>Columns used by the last rebuild.</summary>
    public int ColumnCount { get; private set; }

    protected override void Place(float width)
    {
        var pad = Padding ?? new Insets();
        float inner = width - pad.Left - pad.Right;
        int count = 0;
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy && children[i].GetComponent<RectLayout>() != null) count++;

        int cols = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        ColumnCount = cols;
        int used = Math.Min(cols, Math.Max(count, 1));
        float block = used * CellSize.X + (used - 1) * Spacing.X;
        float factor = Align switch { TextAlign.Center => 0.5f, TextAlign.Right => 1f, _ => 0f };
        float left = pad.Left + (inner - block) * factor;

        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var r = c.GetComponent<RectLayout>();
            if (r == null) continue;
            int col = k % cols, row = k / cols;
            PlaceTopLeft(r, left + col * (CellSize.X + Spacing.X), pad.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            k++;
        }
        int rows = (count + cols - 1) / cols;
        ContentHeight = pad.Top + pad.Bottom + (rows > 0 ? rows * CellSize.Y + (rows - 1) * Spacing.Y : 0f);
    }

    protected override int Signature() =>
        HashCode.Combine(base.Signature(), CellSize, Spacing, Columns, Align, Padding?.Left, Padding?.Right, HashCode.Combine(Padding?.Top, Padding?.Bottom));
}
