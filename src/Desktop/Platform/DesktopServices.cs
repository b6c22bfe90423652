using Raylib_cs;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Desktop;

/// <summary>Reads picture files through Raylib's image loader (no window needed) and writes PNG with the game's own encoder.</summary>
public sealed unsafe class DesktopPictureCodec : IPictureCodec
{
    public Picture? Load(string path, out string? error)
    {
        if (!PictureFiles.CanDecode(path, out error)) return null;
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            error = "not a picture the game can read";
            return null;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return new Picture(img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public byte[] EncodePng(Picture picture) => Platform.PngWriter.Encode(picture.Rgba, picture.Width, picture.Height);
}

/// <summary>Checks on picture files before they are decoded.</summary>
public static class PictureFiles
{
    /// <summary>Files above this size are not read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>Largest picture decoded, in pixels (a file may claim far more than it holds).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// False (with the reason) for a missing file, one over <see cref="MaxFileBytes"/>, or a PNG whose
    /// header claims more than <see cref="MaxPixels"/> pixels or none; other formats are left to the decoder.
    /// </summary>
    public static bool CanDecode(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return false; }
            if (info.Length > MaxFileBytes) { error = $"{info.Length} bytes is more than {MaxFileBytes}"; return false; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!head[..8].SequenceEqual(signature)) return true;
        long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        long h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (w == 0 || h == 0 || w * h > MaxPixels)
        {
            error = $"a PNG of {w}x{h} pixels is not read";
            return false;
        }
        return true;
    }
}

/// <summary>The system clipboard through the open window; without a window there is none.</summary>
public sealed class WindowClipboard(Func<bool> windowOpen) : IClipboard
{
    public bool SetText(string text)
    {
        if (!windowOpen()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>
/// The desktop's share sheet: there is no system sheet to hand a picture and a text to, so the text goes
/// onto the clipboard and the player is told what was copied and where the attached picture is.
/// </summary>
public sealed class DesktopShareSheet(IClipboard? clipboard, Log log) : IShareSheet
{
    public string? Share(ShareRequest request)
    {
        bool copied = !string.IsNullOrEmpty(request.Text) && clipboard != null && clipboard.SetText(request.Text);
        log.Debug(copied ? "Share: the recommendation is on the clipboard" : "Share: no clipboard; the recommendation was not copied");
        var lines = new List<string>();
        lines.Add(copied
            ? "The recommendation with the store links is on your clipboard: paste it anywhere."
            : "There is no clipboard to copy the recommendation to.");
        foreach (var f in request.Files)
        {
            log.Debug("Share: picture " + f);
            lines.Add("The picture is " + f);
        }
        return string.Join("\n", lines);
    }
}

/// <summary>
/// The desktop has no in-app review flow: a review request always succeeds, and launching it opens the
/// game's store page through the safe address opener.
/// </summary>
public sealed class DesktopReviewPlatform(Func<string, bool> openUrl) : IReviewPlatform
{
    public IReviewClient CreateReviewClient(string storePage) => new Client(storePage, openUrl);

    private sealed class Client(string storePage, Func<string, bool> openUrl) : IReviewClient
    {
        public ReviewOperation RequestReviewFlow() =>
            string.IsNullOrEmpty(storePage)
                ? ReviewOperation.Done(ReviewErrorCode.NoStorePage)
                : ReviewOperation.Done(ReviewErrorCode.NoError, new ReviewInfo(storePage));

        public ReviewOperation LaunchReviewFlow(ReviewInfo info) =>
            ReviewOperation.Done(openUrl(info.StorePage) ? ReviewErrorCode.NoError : ReviewErrorCode.CouldNotOpenStore);
    }
}

/// <summary>Pictures of the window, taken by the main loop after it drew a frame (see <see cref="RunPending"/>).</summary>
public sealed class WindowCapture(Log log) : IScreenCapture
{
    private readonly List<Action<Picture?>> pending = new();

    public int Pending => pending.Count;

    public void CaptureAfterFrame(Action<Picture?> done) => pending.Add(done);

    /// <summary>Called with the frame drawn and not yet shown: reads the window once for every waiting request.</summary>
    public unsafe void RunPending()
    {
        if (pending.Count == 0) return;
        var waiting = pending.ToArray();
        pending.Clear();
        Picture? picture = null;
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data != null && img.Width > 0 && img.Height > 0)
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
                // The window has no transparency: a photo is opaque.
                for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
                picture = new Picture(img.Width, img.Height, bytes);
            }
            else log.Error("Photo: the window could not be read");
        }
        finally { Raylib.UnloadImage(img); }
        foreach (var done in waiting)
        {
            try { done(picture); }
            catch (Exception ex) { log.Error($"Photo: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
