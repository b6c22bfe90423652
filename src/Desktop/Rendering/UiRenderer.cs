using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Engine.UI.Text;
using EImage = Roomlock.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Draws the screen-space canvases over the 3D view: canvases in sort order, each canvas's objects
/// parents first and siblings in order. Images are filled (rounded) rectangles or procedural icons;
/// labels are drawn run by run, glyph by glyph at the positions the engine's layout computed with the
/// same font metrics, so what is measured is what is drawn; a focused input field shows a blinking caret.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontCache fonts;
    private readonly IFontMetrics metrics;
    private readonly Log log;
    private readonly List<Canvas> canvases = new();
    private readonly HashSet<string> unknownIcons = new();
    private readonly PictureTextures pictures = new();
    private string? contentRoot;

    private readonly float raylibSizePerEm;

    public UiRenderer(FontCache fonts, IFontMetrics metrics, Log log)
    {
        this.fonts = fonts;
        this.log = log;
        layer = new InterfaceLayer(log);
        this.metrics = metrics;
        // DejaVu Sans's ascent + descent is 2384/2048 em when the metrics do not come from the file itself.
        raylibSizePerEm = metrics is TrueTypeMetrics t ? t.RaylibSizePerEm : 2384f / 2048f;
    }

    /// <summary>Widgets drawn in the last frame (tests).</summary>
    public int Drawn { get; private set; }

    private List<Rectangle>? collecting;

    /// <summary>
    /// The window rectangles the canvases will cover with opaque fills this frame (in window pixels, a pixel
    /// inside each edge, the rounded corners left out): the room need not shade what lies under them.
    /// </summary>
    public void CollectOpaque(Runtime rt, List<Rectangle> into)
    {
        into.Clear();
        if (rt.RawComponentsOf(typeof(Canvas)).Count == 0) return;
        InputSystem.For(rt).Ui.GetCanvasesInDrawOrder(canvases);
        collecting = into;
        try
        {
            for (int i = 0; i < canvases.Count; i++) DrawTree(canvases[i].GameObject, canvases[i].ScaleFactor, rt.ScreenHeight, 0, isRoot: true);
        }
        finally { collecting = null; }
    }

    private void AddOpaque(Rectangle r)
    {
        if (r.Width > 8 && r.Height > 8) collecting!.Add(new Rectangle(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2));
    }

    /// <summary>The last frame drew something that changes on its own (a blinking caret).</summary>
    public bool Animated { get; private set; }

    private readonly InterfaceLayer layer;
    private InterfaceLayer? marking;
    private ulong lastFingerprint;
    private bool lastAnimated = true;

    /// <summary>Frames whose canvases were laid over from the kept picture, and times it was made (tests, the benchmark).</summary>
    public int LayerReused => layer.Reused;
    public int LayerMade => layer.Made;

    public void Draw(Runtime rt)
    {
        Drawn = 0;
        Animated = false;
        if (rt.RawComponentsOf(typeof(Canvas)).Count == 0) { layer.Forget(); return; }
        InputSystem.For(rt).Ui.GetCanvasesInDrawOrder(canvases);
        PrepareFonts(rt);
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        contentRoot = (rt.Scenes.Source as ContentLibrary)?.Root;
        if (!InterfaceLayer.Allowed || w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            DrawCanvases(rt, h);
            return;
        }
        // The canvases as they were drawn last: laid over from the kept picture. Unchanged for a second frame
        // running (and nothing blinking): drawn once into the picture. Changing: drawn straight, as it costs
        // no more than that.
        ulong fingerprint = rt.Stillness.Fingerprint(canvases);
        if (layer.Holds(fingerprint, w, h))
        {
            layer.Compose();
            Drawn = layer.Drawn;
            return;
        }
        bool steady = fingerprint == lastFingerprint && !lastAnimated;
        lastFingerprint = fingerprint;
        if (steady && layer.Begin(w, h))
        {
            marking = layer;
            try { DrawCanvases(rt, h); }
            finally
            {
                marking = null;
                layer.End(fingerprint);
            }
            layer.Drawn = Drawn;
            if (Animated) layer.Forget();
            else lastAnimated = false;
            layer.Compose();
            return;
        }
        layer.Forget();
        DrawCanvases(rt, h);
    }

    private void DrawCanvases(Runtime rt, int h)
    {
        double time = rt.Time.RealtimeSinceStartup;
        for (int i = 0; i < canvases.Count; i++) DrawTree(canvases[i].GameObject, canvases[i].ScaleFactor, h, time, isRoot: true);
        pictures.EndFrame();
        lastAnimated = Animated;
    }

    private Scene? fontsScene;
    private int fontsLabels = -1, fontsWidth, fontsHeight;

    /// <summary>
    /// When the scene, its number of labels or the screen size changes: starts making the font atlases
    /// the scene's labels will draw with, shown or not yet, so a panel that opens later finds its fonts
    /// made and a scene's first frame makes its atlases side by side rather than one after another.
    /// </summary>
    private void PrepareFonts(Runtime rt)
    {
        var labels = rt.RawComponentsOf(typeof(Label));
        if (rt.Scenes.ActiveScene == fontsScene && labels.Count == fontsLabels && rt.ScreenWidth == fontsWidth && rt.ScreenHeight == fontsHeight) return;
        bool fresh = rt.Scenes.ActiveScene != fontsScene || rt.ScreenWidth != fontsWidth || rt.ScreenHeight != fontsHeight;
        fontsScene = rt.Scenes.ActiveScene;
        fontsLabels = labels.Count;
        (fontsWidth, fontsHeight) = (rt.ScreenWidth, rt.ScreenHeight);
        List<float>? scales = null;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = (Label)labels[i];
            if (label.IsDestroyed) continue;
            // A label under no enabled canvas (a template, a canvas switched on when shown) will be drawn at
            // the scale of one of the scene's canvases.
            if (CanvasOf(label.GameObject) is { } canvas) PrepareFonts(label, canvas.ScaleFactor);
            else
                foreach (var s in scales ??= CanvasScales(rt)) PrepareFonts(label, s);
        }
        // Sizes made ahead for the last scene or window size and not wanted now are let go.
        if (fresh) fonts.DropUnprepared();
    }

    private void PrepareFonts(Label label, float scale)
    {
        bool bold = label.Bold || label.Font == UiFonts.BoldFace;
        fonts.Prepare((label.FontSize > 0 ? label.FontSize : 1f) * scale * raylibSizePerEm, bold);
        // Markup may change the size or the weight of a run: those labels are laid out to see.
        if (!label.RichText || label.Text == null || !label.Text.Contains('<')) return;
        var lines = label.Layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var runs = lines[li].Runs;
            for (int ri = 0; ri < runs.Count; ri++)
                fonts.Prepare(runs[ri].Style.Size * scale * raylibSizePerEm, runs[ri].Style.Bold);
        }
    }

    private readonly List<float> canvasScales = new();

    /// <summary>The different scales of the scene's canvases.</summary>
    private List<float> CanvasScales(Runtime rt)
    {
        canvasScales.Clear();
        var all = rt.RawComponentsOf(typeof(Canvas));
        for (int i = 0; i < all.Count; i++)
        {
            float s = ((Canvas)all[i]).ScaleFactor;
            if (!all[i].IsDestroyed && !canvasScales.Contains(s)) canvasScales.Add(s);
        }
        return canvasScales;
    }

    /// <summary>The canvas an object is drawn with: the nearest enabled one at or above it.</summary>
    private static Canvas? CanvasOf(GameObject go)
    {
        for (var g = go; g != null; g = g.Parent)
            if (g.GetComponent<Canvas>() is { Enabled: true } c) return c;
        return null;
    }

    /// <summary>Releases the picture textures.</summary>
    public void Dispose()
    {
        pictures.Dispose();
        layer.Dispose();
    }

    private void DrawTree(GameObject go, float scale, int screenH, double time, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is { } nested && nested.Enabled) return; // drawn as a canvas of its own
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (collecting != null)
            {
                if (c is EImage opaque) CollectImage(opaque, scale, screenH);
                continue;
            }
            switch (c)
            {
                case EImage img: DrawImage(img, scale, screenH); break;
                case RawImage raw: DrawPicture(raw, screenH); break;
                case Label label: DrawLabel(label, scale, screenH); break;
                case InputField field: DrawCaret(field, scale, screenH, time); break;
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], scale, screenH, time, isRoot: false);
    }

    /// <summary>An engine screen rectangle (bottom-left origin) as a Raylib rectangle (top-left origin).</summary>
    public static Rectangle ToWindow(Rect r, int screenH) => new(r.X, screenH - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(EImage img, float scale, int screenH)
    {
        if (!RectLayout.TryGetScreenRect(img.GameObject, out var sr)) return;
        var col = SceneRenderer.ToRl(img.DrawColor);
        if (col.A == 0) return;
        var r = ToWindow(sr, screenH);
        Drawn++;
        float radius = img.CornerRadius * scale * MathF.Min(1f, RectLayout.VisualScale(img.GameObject).Y);
        float shortest = MathF.Min(r.Width, r.Height);
        bool icon = !string.IsNullOrEmpty(img.Icon);
        // An icon with rounded corners is a button face: the plate in the image's colour, the icon in a
        // colour that stands out on it. An icon without corners is the icon alone, in the image's colour.
        marking?.Mark(r);
        if (!icon || radius > 0.5f)
        {
            if (radius > 0.5f && shortest > 1f)
                Raylib.DrawRectangleRounded(r, Math.Clamp(2f * radius / shortest, 0f, 1f), Math.Clamp((int)(radius / 2f), 4, 16), col);
            else
                Raylib.DrawRectangleRec(r, col);
        }
        if (!icon) return;
        var iconCol = col;
        var iconRect = r;
        if (radius > 0.5f)
        {
            var c = img.DrawColor;
            float lum = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            iconCol = lum < 0.55f ? new RColor((byte)240, (byte)240, (byte)235, (byte)255) : new RColor((byte)25, (byte)25, (byte)30, (byte)255);
            float inset = shortest * 0.2f;
            iconRect = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        }
        if (!Icons.Draw(img.Icon, iconRect, iconCol) && unknownIcons.Add(img.Icon))
            log.Error($"UI: unknown icon \"{img.Icon}\" on {img.GameObject.Path}; drawn as a dot");
    }

    /// <summary>The part of an image's plate that is surely filled opaque, as <see cref="DrawImage"/> draws it.</summary>
    private void CollectImage(EImage img, float scale, int screenH)
    {
        if (!RectLayout.TryGetScreenRect(img.GameObject, out var sr)) return;
        if (SceneRenderer.ToRl(img.DrawColor).A != 255) return;
        var r = ToWindow(sr, screenH);
        float radius = img.CornerRadius * scale * MathF.Min(1f, RectLayout.VisualScale(img.GameObject).Y);
        bool icon = !string.IsNullOrEmpty(img.Icon);
        if (icon && radius <= 0.5f) return; // the icon alone
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortest > 1f)
        {
            // The rounded plate: its two bands between the corners.
            float k = MathF.Min(radius, shortest * 0.5f) + 1f;
            AddOpaque(new Rectangle(r.X, r.Y + k, r.Width, r.Height - 2 * k));
            AddOpaque(new Rectangle(r.X + k, r.Y, r.Width - 2 * k, r.Height));
        }
        else AddOpaque(r);
    }

    private void DrawPicture(RawImage raw, int screenH)
    {
        if (string.IsNullOrEmpty(raw.File) || !RectLayout.TryGetScreenRect(raw.GameObject, out var sr)) return;
        if (sr.Width < 1f || sr.Height < 1f) return;
        var col = SceneRenderer.ToRl(raw.Color);
        if (col.A == 0) return;
        string path = Path.IsPathRooted(raw.File) || contentRoot == null ? raw.File : ContentPath(raw.File);
        var tex = pictures.Get(path, raw.Version, raw.GameObject);
        if (tex == null) return;
        var t = tex.Value;
        var dest = ToWindow(raw.Fit(sr, t.Width, t.Height), screenH);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, col);
        marking?.Mark(dest);
        Drawn++;
    }

    private readonly Dictionary<string, string> contentPaths = new(StringComparer.Ordinal);
    private string? contentPathsRoot;

    /// <summary>A content file's full path, made once per file rather than every frame.</summary>
    private string ContentPath(string file)
    {
        if (contentPathsRoot != contentRoot) { contentPaths.Clear(); contentPathsRoot = contentRoot; }
        if (!contentPaths.TryGetValue(file, out var full)) contentPaths[file] = full = Path.Combine(contentRoot!, file);
        return full;
    }

    private void DrawLabel(Label label, float scale, int screenH)
    {
        var layout = label.Layout;
        if (layout.LineCount == 0) return;
        var box = RectLayout.TryGetCanvasRect(label.GameObject, out var cr) ? cr : RectLayout.ParentRect(label.GameObject);
        // A scaled panel draws its text scaled too, from the font loaded at the laid-out size.
        var k = RectLayout.VisualScale(label.GameObject);
        if (!(k.X > 0.01f && k.Y > 0.01f)) return;
        box = RectLayout.ApplyScales(label.GameObject, box);
        float left = box.X * scale;
        float top = screenH - (box.Y + box.Height) * scale + label.TopOffset * scale * k.Y;
        Drawn++;
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float baseline = top + line.Baseline * scale * k.Y;
            var runs = line.Runs;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                var st = run.Style;
                var col = new RColor(st.Color.R, st.Color.G, st.Color.B, st.Color.A);
                if (col.A == 0 || run.Text.Length == 0) continue;
                float px = st.Size * scale;
                var font = fonts.Get(px * raylibSizePerEm, st.Bold);
                float drawSize = px * k.Y * raylibSizePerEm;
                float glyphTop = baseline - metrics.Ascent(px * k.Y);
                float x = left + run.X * scale * k.X, x0 = x;
                foreach (var ch in run.Text)
                {
                    if (ch != ' ' && !char.IsControl(ch))
                    {
                        var pos = new Vector2(MathF.Round(x), MathF.Round(glyphTop));
                        Raylib.DrawTextCodepoint(font, ch, pos, drawSize, col);
                    }
                    x += metrics.Advance(ch, px) * k.X;
                }
                // A glyph's picture may reach past its advance (italics, a wide last letter) and below the line.
                marking?.Mark(x0 - drawSize * 0.25f, glyphTop - drawSize * 0.25f, x - x0 + drawSize * 0.75f, drawSize * 1.5f);
            }
        }
    }

    private void DrawCaret(InputField field, float scale, int screenH, double time)
    {
        if (field.IsFocused) Animated = true;
        if (!field.IsFocused || (int)(time * 2.0) % 2 == 1) return;
        var label = field.TextLabel;
        if (label == null || !label.IsActiveAndEnabled) return;
        var layout = label.Layout;
        var box = RectLayout.TryGetCanvasRect(label.GameObject, out var cr) ? cr : RectLayout.ParentRect(label.GameObject);
        float size = label.FontSize > 0 ? label.FontSize : 1f;
        float x, lineTop, lineH = metrics.LineHeight(size);
        if (field.ShowingPlaceholder || layout.LineCount == 0)
        {
            x = label.Align switch { TextAlign.Center => box.Width * 0.5f, TextAlign.Right => box.Width, _ => 0f };
            lineTop = label.TopOffset + (layout.LineCount > 0 ? layout.Lines[0].Y : 0f);
        }
        else
        {
            var line = layout.Lines[0];
            x = line.X;
            var text = field.Text;
            int n = Math.Min(field.CaretIndex, text.Length);
            for (int i = 0; i < n; i++) x += metrics.Advance(text[i], size);
            lineTop = label.TopOffset + line.Y;
            lineH = line.Height;
        }
        float sx = (box.X + x) * scale;
        float sy = screenH - (box.Y + box.Height) * scale + lineTop * scale;
        var c = label.Color;
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(sx), sy + lineH * scale * 0.1f, MathF.Max(1.5f, scale * 2f), lineH * scale * 0.8f),
            SceneRenderer.ToRl(c.WithAlpha(1f)));
    }
}

/// <summary>The interface's procedural icons, drawn in a colour inside a rectangle (window coordinates).</summary>
public static class Icons
{
    public static readonly string[] Known = ["hint", "menu", "back", "home", "sound", "sound_off", "close", "lock", "unlock", "play", "settings", "arrow", "check", "star", "face1", "face2", "face3", "face4", "face5", "ghost", "bars"];

    /// <summary>Raylib fills only counter-clockwise triangles (as seen on screen): order the corners so.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// A round face for a rating of 1 to 5: the disc in the colour, dark eyes, and a mouth that goes from a
    /// frown (1) through a straight line (3) to a broad smile (5).
    /// </summary>
    private static void DrawFace(int rating, Vector2 c, float s, float t, RColor col)
    {
        var dark = new RColor((byte)30, (byte)28, (byte)34, (byte)255);
        float r = s * 0.48f;
        Raylib.DrawCircleV(c, r, col);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.36f, -r * 0.22f), r * 0.11f, dark);
        Raylib.DrawCircleV(c + new Vector2(r * 0.36f, -r * 0.22f), r * 0.11f, dark);
        float curve = (rating - 3) / 2f; // −1 frown … +1 smile
        float w = r * 0.5f, y0 = c.Y + r * 0.32f, thick = MathF.Max(2f, t * 1.1f);
        const int n = 16;
        var prev = Vector2.Zero;
        for (int i = 0; i <= n; i++)
        {
            float u = -1f + 2f * i / n;
            // A parabola through the corners: down in the middle for a smile (window y grows down).
            var p = new Vector2(c.X + u * w, y0 + curve * r * 0.26f * (1f - u * u) - curve * r * 0.08f);
            if (i > 0) Raylib.DrawLineEx(prev, p, thick, dark);
            Raylib.DrawCircleV(p, thick * 0.5f, dark); // round joints and ends
            prev = p;
        }
    }

    /// <summary>False for an unknown name (a dot is drawn instead).</summary>
    public static bool Draw(string name, Rectangle r, RColor col)
    {
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float t = MathF.Max(1.5f, s * 0.09f); // stroke
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s * 0.5f;
        switch (name)
        {
            case "hint": // light bulb
                Raylib.DrawCircleV(P(0, -0.2f), s * 0.3f, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.14f, c.Y + s * 0.08f, s * 0.28f, s * 0.2f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.11f, c.Y + s * 0.3f, s * 0.22f, s * 0.08f), col);
                return true;
            case "menu":
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.4f, c.Y + i * s * 0.28f - t * 0.6f, s * 0.8f, t * 1.2f), 1f, 6, col);
                return true;
            case "back":
            case "arrow":
                Raylib.DrawLineEx(P(-0.6f, 0), P(0.6f, 0), t * 1.2f, col);
                Tri(P(-0.75f, 0), P(-0.2f, 0.45f), P(-0.2f, -0.45f), col);
                return true;
            case "play":
                Tri(P(-0.45f, -0.6f), P(-0.45f, 0.6f), P(0.6f, 0), col);
                return true;
            case "home":
                Tri(P(0, -0.8f), P(-0.8f, -0.05f), P(0.8f, -0.05f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.28f, c.Y - s * 0.05f, s * 0.56f, s * 0.42f), col);
                return true;
            case "sound":
            case "sound_off":
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.42f, c.Y - s * 0.13f, s * 0.18f, s * 0.26f), col);
                Tri(P(-0.5f, 0), P(0.05f, 0.55f), P(0.05f, -0.55f), col);
                if (name == "sound")
                {
                    Raylib.DrawRing(P(0.05f, 0), s * 0.22f, s * 0.22f + t, -50, 50, 12, col);
                    Raylib.DrawRing(P(0.05f, 0), s * 0.36f, s * 0.36f + t, -50, 50, 12, col);
                }
                else
                {
                    Raylib.DrawLineEx(P(0.3f, -0.3f), P(0.8f, 0.3f), t, col);
                    Raylib.DrawLineEx(P(0.3f, 0.3f), P(0.8f, -0.3f), t, col);
                }
                return true;
            case "close":
                Raylib.DrawLineEx(P(-0.6f, -0.6f), P(0.6f, 0.6f), t * 1.3f, col);
                Raylib.DrawLineEx(P(-0.6f, 0.6f), P(0.6f, -0.6f), t * 1.3f, col);
                return true;
            case "lock":
            case "unlock":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.34f, c.Y - s * 0.05f, s * 0.68f, s * 0.46f), 0.2f, 6, col);
                var ring = name == "lock" ? P(0, -0.12f) : P(0.3f, -0.22f);
                Raylib.DrawRing(ring, s * 0.2f, s * 0.2f + t, 180, 360, 16, col);
                Raylib.DrawRectangleRec(new Rectangle(ring.X - s * 0.2f - t, ring.Y, t, s * 0.1f), col);
                Raylib.DrawRectangleRec(new Rectangle(ring.X + s * 0.2f, ring.Y, t, s * 0.1f), col);
                return true;
            case "settings":
                Raylib.DrawRing(c, s * 0.2f, s * 0.36f, 0, 360, 24, col);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(c + d * s * 0.3f, c + d * s * 0.46f, t * 1.4f, col);
                }
                return true;
            case "check":
                Raylib.DrawLineEx(P(-0.6f, 0), P(-0.15f, 0.45f), t * 1.3f, col);
                Raylib.DrawLineEx(P(-0.15f, 0.45f), P(0.65f, -0.5f), t * 1.3f, col);
                return true;
            case "star":
                for (int i = 0; i < 5; i++)
                {
                    float a0 = -MathF.PI / 2 + i * MathF.Tau / 5, a1 = a0 + MathF.Tau / 10, a2 = a0 - MathF.Tau / 10;
                    var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s * 0.48f;
                    var l = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * s * 0.2f;
                    var rgt = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * s * 0.2f;
                    Tri(tip, rgt, l, col);
                    Tri(c, l, rgt, col);
                }
                return true;
            case "ghost": // a sheet with two eyes and a scalloped hem
            {
                var eye = new RColor((byte)30, (byte)28, (byte)34, (byte)255);
                Raylib.DrawCircleV(P(0, -0.22f), s * 0.34f, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.34f, c.Y - s * 0.11f, s * 0.68f, s * 0.36f), col);
                for (int i = -1; i <= 1; i++) Raylib.DrawCircleV(P(i * 0.45f, 0.5f), s * 0.115f, col);
                Raylib.DrawCircleV(P(-0.24f, -0.24f), s * 0.065f, eye);
                Raylib.DrawCircleV(P(0.24f, -0.24f), s * 0.065f, eye);
                return true;
            }
            case "bars": // a cell window: a frame and three bars
            {
                var tl = P(-0.55f, -0.6f);
                var frame = new Rectangle(tl.X, tl.Y, s * 0.55f, s * 0.6f);
                Raylib.DrawRectangleLinesEx(frame, t * 0.6f, col);
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawLineEx(P(i * 0.26f, -0.6f), P(i * 0.26f, 0.6f), t * 0.55f, col);
                return true;
            }
            case "face1":
            case "face2":
            case "face3":
            case "face4":
            case "face5":
                DrawFace(name[4] - '0', c, s, t, col);
                return true;
            default:
                Raylib.DrawCircleV(c, s * 0.2f, col);
                return false;
        }
    }
}
