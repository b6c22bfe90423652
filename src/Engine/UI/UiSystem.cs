using System.Numerics;

namespace Roomlock.Engine.UI;

/// <summary>
/// The interface side of input: which widget is under a point, which input field has the focus, and
/// the presses on buttons. Owned by the runtime's <see cref="InputSystem"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly Component?[] pressed = new Component?[InputSystem.MaxFingers];

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public static UiSystem For(Runtime rt) => InputSystem.For(rt).Ui;

    /// <summary>Every click of every button of the runtime, before its bound call.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>The focused input field, or null.</summary>
    public InputField? Focused { get; private set; }

    public void SetFocus(InputField? field)
    {
        if (field != null && (!field.IsActiveAndEnabled || !field.Interactable)) field = null;
        if (Focused == field) return;
        Focused = field;
        field?.OnFocused();
    }

    /// <summary>
    /// The topmost widget that takes input at a screen point, or null. Widgets that take input: a
    /// <see cref="Button"/>, an <see cref="InputField"/>, an <see cref="Image"/> with BlocksInput; on one
    /// object they are preferred in that order. Canvases are searched from the top (highest sort order;
    /// equal orders, the later one first); inside a canvas a child is above its parent and a later
    /// sibling above an earlier one. Only enabled widgets on active objects of enabled canvases count.
    /// </summary>
    public Component? HitTest(Vector2 px)
    {
        var canvases = runtime.RawComponentsOf(typeof(Canvas));
        Canvas? above = null;
        while (true)
        {
            // The highest canvas below the one searched last.
            Canvas? next = null;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = (Canvas)canvases[i];
                if (!c.IsActiveAndEnabled) continue;
                if (above != null && !Canvas.DrawsBelow(c, above)) continue;
                if (next == null || Canvas.DrawsBelow(next, c)) next = c;
            }
            if (next == null) return null;
            var hit = HitTree(next.GameObject, px, isRoot: true);
            if (hit != null) return hit;
            above = next;
        }
    }

    /// <summary>Enabled canvases on active objects, bottom first (the order to draw them).</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in runtime.RawComponentsOf(typeof(Canvas)))
            if (c.IsActiveAndEnabled) into.Add((Canvas)c);
        into.Sort(static (a, b) => a == b ? 0 : Canvas.DrawsBelow(a, b) ? -1 : 1);
    }

    private static Component? HitTree(GameObject go, Vector2 px, bool isRoot)
    {
        if (!isRoot && go.GetComponent<Canvas>() != null) return null; // a canvas of its own
        var children = go.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ch = children[i];
            if (!ch.ActiveInHierarchy) continue;
            var hit = HitTree(ch, px, isRoot: false);
            if (hit != null) return hit;
        }
        return WidgetAt(go, px);
    }

    private static Component? WidgetAt(GameObject go, Vector2 px)
    {
        Component? widget = null;
        int rank = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.Enabled) continue;
            int r = c switch
            {
                Button => 3,
                InputField => 2,
                Image { BlocksInput: true } => 1,
                _ => 0,
            };
            if (r > rank) { rank = r; widget = c; }
        }
        if (widget == null) return null;
        return RectLayout.TryGetScreenRect(go, out var rect) && rect.Contains(px) ? widget : null;
    }

    // ---- presses, called by the input system ----

    internal void Refresh()
    {
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable)) Focused = null;
    }

    internal void PointerDown(int finger, Vector2 px, Component? widget)
    {
        SetFocus(widget as InputField);
        pressed[finger] = widget;
        if (widget is Button b) b.SetPressed(finger, true);
    }

    internal void PointerMove(int finger, Vector2 px)
    {
        if (pressed[finger] is Button b) b.SetPressed(finger, HitTest(px) == b);
    }

    internal void PointerUp(int finger, Vector2 px)
    {
        var widget = pressed[finger];
        pressed[finger] = null;
        if (widget is not Button b) return;
        b.SetPressed(finger, false);
        if (HitTest(px) == b) b.Click();
    }

    internal void KeyDown(Key key)
    {
        Refresh();
        Focused?.Press(key);
    }

    internal void Char(char c)
    {
        Refresh();
        Focused?.TypeChar(c);
    }
}
