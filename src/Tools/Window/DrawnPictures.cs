using Raylib_cs;
using Roomlock.Desktop.Platform;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using Roomlock.Desktop;

namespace Roomlock.Tools;

/// <summary>
/// The drawn-aim proof's pictures in the open window, drawn off screen when a step asks: the object-id
/// picture (<see cref="ObjectIdRender"/>) and the picture as the player sees it (the game's own frame,
/// drawn into a texture of the window's size).
/// </summary>
internal sealed unsafe class DrawnPictures(Runtime rt, Action drawFrame) : IDrawnPictures, IDisposable
{
    private ObjectIdRender? ids;
    private RenderTexture2D colour;
    private int cw, ch;

    /// <summary>Pictures drawn so far, and the milliseconds they took (for the run's figures).</summary>
    public int Pictures { get; private set; }
    public double Milliseconds { get; private set; }

    public byte[] DrawIds(Func<MeshRenderer, byte> idOf, out int width, out int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        ids ??= new ObjectIdRender();
        var result = ids.Draw(rt, idOf, DrawnIds.Other, out width, out height);
        Count(t0);
        if (DumpFolder != null) Dump($"{Pictures:0000}-ids.png", IdColours(result), width, height);
        return result;
    }

    public byte[] DrawColours(out int width, out int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = Math.Max(1, rt.ScreenWidth), h = Math.Max(1, rt.ScreenHeight);
        if (colour.Id == 0 || w != cw || h != ch)
        {
            if (colour.Id != 0) Raylib.UnloadRenderTexture(colour);
            colour = Raylib.LoadRenderTexture(w, h);
            (cw, ch) = (w, h);
        }
        Raylib.BeginTextureMode(colour);
        drawFrame();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(colour.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var result = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            Count(t0);
            if (DumpFolder != null) Dump($"{Pictures:0000}-colours.png", result, width, height);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>ROOMLOCK_DRAWN_DUMP=DIR saves every picture the proof draws there, to look at what it measured.</summary>
    private static readonly string? DumpFolder = Environment.GetEnvironmentVariable("ROOMLOCK_DRAWN_DUMP") is { Length: > 0 } d ? d : null;

    private static byte[] IdColours(byte[] ids)
    {
        var rgba = new byte[ids.Length * 4];
        for (int i = 0; i < ids.Length; i++)
        {
            (byte r, byte g, byte b) = ids[i] switch { DrawnIds.Target => ((byte)255, (byte)40, (byte)200), DrawnIds.Other => ((byte)90, (byte)90, (byte)90), _ => ((byte)0, (byte)0, (byte)0) };
            rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Saves a picture whose rows run from the bottom as a PNG the right way up.</summary>
    private void Dump(string name, byte[] rgba, int w, int h)
    {
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Array.Copy(rgba, y * w * 4, flipped, (h - 1 - y) * w * 4, w * 4);
        try { PngWriter.Save(Path.Combine(DumpFolder!, name), flipped, w, h); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { rt.Log.Error($"Drawn aim: cannot save {name}: {ex.Message}"); }
    }

    private void Count(long t0)
    {
        Pictures++;
        Milliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Dispose()
    {
        ids?.Dispose();
        if (colour.Id != 0) Raylib.UnloadRenderTexture(colour);
    }
}
