using System.Numerics;
using Raylib_cs;
using Log = Roomlock.Engine.Log;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The canvases' picture kept in a texture while they stay the same, so a frame that redraws the room (a
/// glow pulsing, the camera turning) lays the interface over it in a few quads instead of drawing every
/// plate and glyph again. The canvases are drawn into the texture with their colours multiplied by their
/// alpha (the alpha channel adding up as the window would cover), and the texture goes over the room with
/// premultiplied blending: the same sum as drawing them straight onto the room, to a rounding.
/// <para>
/// Only the parts of the window the canvases drew on are laid over, as rows of tiles, so a room's small
/// buttons cost a little and the uncovered room costs nothing. Never where the window is multisampled (a
/// texture of this kind is not, and the plates' edges would change).
/// </para>
/// <para>
/// On with ROOMLOCK_UI_LAYER=1 only: on the software renderer it saves processor time (about a fifth of the
/// menu's interface) but the frames did not come sooner; in pairs of runs they came a little later.
/// </para>
/// </summary>
internal sealed class InterfaceLayer(Log log) : IDisposable
{
    /// <summary>Tile edge in window pixels.</summary>
    public const int Tile = 32;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private RenderTexture2D target;
    private int width, height, cols, rows;
    private bool[] marked = [];
    private bool failed;
    private bool valid;
    private ulong key;

    /// <summary>Whether the layer may be used at all in this window.</summary>
    public static bool Allowed => Asked && !GameWindow.Multisampled;

    private static readonly bool Asked = Environment.GetEnvironmentVariable("ROOMLOCK_UI_LAYER") == "1";

    /// <summary>Frames laid over from the texture, and times it was drawn afresh (tests and the benchmark).</summary>
    public int Reused { get; private set; }
    public int Made { get; private set; }

    /// <summary>Widgets the picture in the texture holds (what the frames laid from it count as drawn).</summary>
    public int Drawn { get; set; }

    /// <summary>The texture holds the canvases drawn for this fingerprint at this window size.</summary>
    public bool Holds(ulong fingerprint, int w, int h) => valid && fingerprint == key && w == width && h == height;

    /// <summary>The picture is no longer what the canvases look like.</summary>
    public void Forget() => valid = false;

    /// <summary>
    /// Sends the following drawing into the texture, cleared and with every tile unmarked; false (nothing
    /// changed, the caller draws straight into the window) when no texture can be had.
    /// </summary>
    public bool Begin(int w, int h)
    {
        valid = false;
        if (failed || !Allowed || w <= 0 || h <= 0 || !Ensure(w, h)) return false;
        Array.Clear(marked);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    /// <summary>Ends the drawing into the texture; it now stands for <paramref name="fingerprint"/>.</summary>
    public void End(ulong fingerprint)
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        key = fingerprint;
        valid = true;
        if (Made++ == 0) log.Info("Interface: an unchanged interface is laid over the room from its kept picture (ROOMLOCK_UI_LAYER=1)");
    }

    /// <summary>Marks the tiles a drawing touches (window pixels, top-left origin), a pixel beyond its edges.</summary>
    public void Mark(float x, float y, float w, float h)
    {
        if (!(w > 0 && h > 0)) return;
        int c0 = Math.Max(0, (int)MathF.Floor((x - 1f) / Tile)), c1 = Math.Min(cols - 1, (int)MathF.Floor((x + w + 1f) / Tile));
        int r0 = Math.Max(0, (int)MathF.Floor((y - 1f) / Tile)), r1 = Math.Min(rows - 1, (int)MathF.Floor((y + h + 1f) / Tile));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) marked[r * cols + c] = true;
    }

    public void Mark(Rectangle r) => Mark(r.X, r.Y, r.Width, r.Height);

    /// <summary>Lays the texture's marked tiles over the window, each row's runs of tiles as one quad.</summary>
    public void Compose()
    {
        if (!valid) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!marked[r * cols + c]) { c++; continue; }
                int start = c;
                while (c < cols && marked[r * cols + c]) c++;
                float x = start * Tile, y = r * Tile;
                float w = Math.Min(c * Tile, width) - x, h = Math.Min(y + Tile, height) - y;
                // The texture holds the picture bottom up: window row y is texture row height - y.
                var source = new Rectangle(x, height - y - h, w, -h);
                Raylib.DrawTexturePro(target.Texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
            }
        }
        Raylib.EndBlendMode();
        Reused++;
    }

    private bool Ensure(int w, int h)
    {
        if (target.Id != 0 && w == width && h == height) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        (width, height) = (w, h);
        cols = (w + Tile - 1) / Tile;
        rows = (h + Tile - 1) / Tile;
        marked = new bool[cols * rows];
        if (target.Id != 0) return true;
        failed = true;
        log.Error("Interface: no render texture to keep the canvases' picture in; they are drawn every frame");
        return false;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        valid = false;
    }
}
