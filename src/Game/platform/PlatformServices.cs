using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>The app's identity on this platform and where it may keep files between runs.</summary>
public interface IAppInfo
{
    string AppIdentifier { get; }
    /// <summary>Absolute path of the app's own data folder.</summary>
    string PersistentDataPath { get; }
}

/// <summary>
/// How the game reaches the platform services the host registered in the runtime's services. Every
/// service may be missing (a headless run, a test): the callers then log and go on.
/// </summary>
public static class AppPlatform
{
    public const string DefaultAppIdentifier = "com.roomlock.game";

    public static T? Get<T>(Runtime rt) where T : class => rt.Services.Get<T>();

    /// <summary>
    /// A run no player sits at (a walkthrough, a screenshot, a check, a headless run): it is not a start of
    /// the game for the rating prompt and never prompts.
    /// </summary>
    public static bool IsScripted(Runtime rt) => rt.Services.Get<ScriptedRun>() != null;

    public static string AppIdentifier(Runtime rt) => Get<IAppInfo>(rt)?.AppIdentifier ?? DefaultAppIdentifier;

    /// <summary>The data folder: the host's, else the folder of the saved preferences, else the temporary folder.</summary>
    public static string PersistentDataPath(Runtime rt)
    {
        var info = Get<IAppInfo>(rt);
        if (info != null && !string.IsNullOrEmpty(info.PersistentDataPath)) return info.PersistentDataPath;
        var prefs = rt.Services.Get<PrefsStore>()?.FilePath;
        var dir = string.IsNullOrEmpty(prefs) ? null : Path.GetDirectoryName(prefs);
        return string.IsNullOrEmpty(dir) ? Path.GetTempPath() : dir;
    }
}

/// <summary>Registered by the host for a run that plays itself (see <see cref="AppPlatform.IsScripted"/>).</summary>
public sealed class ScriptedRun
{
    public ScriptedRun(string why) => Why = why;
    public string Why { get; }
}

/// <summary>An 8-bit RGBA picture, rows top to bottom.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture is at least 1×1");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>A new picture of the same size holding a copy of every pixel.</summary>
    public Picture Copy() => new(Width, Height, (byte[])Rgba.Clone());
}

/// <summary>Reads picture files and encodes pictures as PNG.</summary>
public interface IPictureCodec
{
    /// <summary>The picture in a file, or null (with the reason) when it cannot be read.</summary>
    Picture? Load(string path, out string? error);
    byte[] EncodePng(Picture picture);
}

/// <summary>Opens a web or store address in the player's browser; false when it cannot.</summary>
public interface ILinkOpener
{
    bool OpenUrl(string url);
}

/// <summary>Puts text on the system clipboard.</summary>
public interface IClipboard
{
    /// <summary>False when there is no clipboard to write to.</summary>
    bool SetText(string text);
}

/// <summary>What a share asks for: a subject, a text, a title and files to attach (by path).</summary>
public sealed class ShareRequest
{
    public string Subject = "";
    public string Text = "";
    public string Title = "";
    public readonly List<string> Files = new();
}

/// <summary>The platform's share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Opens the sheet for the request. Returns what the player should be told afterwards, or null for nothing.</summary>
    string? Share(ShareRequest request);
}

/// <summary>Why an in-app review step failed.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>The platform has no review flow and no store page to open.</summary>
    NoStorePage,
    /// <summary>The store page could not be opened.</summary>
    CouldNotOpenStore,
}

/// <summary>One step of the in-app review, finished some frames later.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public bool Failed => IsDone && Error != ReviewErrorCode.NoError;
    /// <summary>What a successful request returns.</summary>
    public ReviewInfo? Info { get; private set; }

    public void Complete(ReviewErrorCode error = ReviewErrorCode.NoError, ReviewInfo? info = null)
    {
        Error = error;
        Info = info;
        IsDone = true;
    }

    public static ReviewOperation Done(ReviewErrorCode error = ReviewErrorCode.NoError, ReviewInfo? info = null)
    {
        var op = new ReviewOperation();
        op.Complete(error, info);
        return op;
    }
}

/// <summary>The result of a review request, needed to launch the flow.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(string storePage) => StorePage = storePage;
    public string StorePage { get; }
}

/// <summary>One in-app review: request the flow, then launch it with the info the request returned.</summary>
public interface IReviewClient
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Makes a review client for each in-app review; <paramref name="storePage"/> is the game's store page.</summary>
public interface IReviewPlatform
{
    IReviewClient CreateReviewClient(string storePage);
}

/// <summary>A picture of the window as it is drawn.</summary>
public interface IScreenCapture
{
    /// <summary>Calls <paramref name="done"/> with the window's picture once the current frame has been drawn (null when it failed).</summary>
    void CaptureAfterFrame(Action<Picture?> done);
}
