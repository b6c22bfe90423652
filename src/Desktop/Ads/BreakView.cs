using System.Numerics;
using Raylib_cs;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using RColor = Raylib_cs.Color;

namespace Roomlock.Desktop.Ads;

/// <summary>
/// Draws a playing break over the whole window: the room through its flying camera, a caption naming
/// the room, the countdown ring with the seconds left, the close button and a progress line.
/// </summary>
public sealed class BreakView : IDisposable
{
    private readonly FontCache fonts;
    private readonly Log log;
    private SceneRenderer? renderer;

    public BreakView(FontCache fonts, Log log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    private static readonly RColor Ink = new(247, 242, 232, 255);
    private static readonly RColor Shade = new(7, 7, 12, 170);
    private static readonly RColor Accent = new(242, 181, 68, 255);

    public void Draw(RewardBreakProvider provider, int width, int height)
    {
        var b = provider.Current;
        if (b == null) return;
        if (provider.Room != null)
        {
            renderer ??= new SceneRenderer(fonts, null, log);
            renderer.Draw(provider.Room);
            Rlgl.DrawRenderBatchActive();
        }
        else Raylib.ClearBackground(new RColor(12, 12, 16, 255));

        float s = RewardBreak.UiScale(width, height);
        // Darkened bands top and bottom so the writing reads over any room.
        Raylib.DrawRectangleGradientV(0, 0, width, (int)(120 * s), Shade, new RColor(7, 7, 12, 0));
        Raylib.DrawRectangleGradientV(0, height - (int)(110 * s), width, (int)(110 * s), new RColor(7, 7, 12, 0), Shade);

        Text("A look back at " + b.Title, new Vector2(28 * s, 26 * s), 30 * s, Ink, bold: true);
        Text("Watch to the end for a free hint", new Vector2(28 * s, 64 * s), 22 * s, Ink, bold: false);

        // Countdown ring: the part still to go in the accent colour, the seconds in the middle.
        var (centre, radius) = RewardBreak.Countdown(width, height);
        var c = new Vector2(centre.X, height - centre.Y);
        Raylib.DrawCircleV(c, radius, Shade);
        Raylib.DrawRing(c, radius - 5 * s, radius, -90, -90 + 360 * (1 - b.Progress), 48, Accent);
        var left = b.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var size = fonts.Measure(left, 28 * s, bold: true);
        Text(left, c - size / 2, 28 * s, Ink, bold: true);

        // Close button.
        var cr = UiRenderer.ToWindow(RewardBreak.CloseButton(width, height), height);
        Raylib.DrawRectangleRounded(cr, 1f, 12, Shade);
        Raylib.DrawRectangleRoundedLinesEx(cr, 1f, 12, 2 * s, Ink);
        var label = "\u00D7  Close";
        var ls = fonts.Measure(label, 24 * s, bold: true);
        Text(label, new Vector2(cr.X + (cr.Width - ls.X) / 2, cr.Y + (cr.Height - ls.Y) / 2), 24 * s, Ink, bold: true);
        Text("Closing now gives no hint", new Vector2(cr.X + 8 * s, cr.Y + cr.Height + 6 * s), 16 * s, Ink, bold: false);

        // Progress line along the bottom.
        Raylib.DrawRectangle(0, height - (int)(6 * s), (int)(width * b.Progress), (int)(6 * s), Accent);
    }

    private void Text(string text, Vector2 topLeft, float size, RColor color, bool bold)
    {
        var font = fonts.Get(size, bold);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), MathF.Round(size), FontCache.Spacing(size), color);
    }

    /// <summary>Frees the room's meshes and shaders after a break.</summary>
    public void Release()
    {
        renderer?.Dispose();
        renderer = null;
    }

    public void Dispose() => Release();
}
