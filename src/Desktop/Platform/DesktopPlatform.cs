using System.Diagnostics;
using Roomlock.Engine;

namespace Roomlock.Desktop;

/// <summary>Window controls the game may use (the full-screen option, key queries). Null object when headless.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }
    /// <summary>Switches between full screen at the display's resolution and a 1280×720 window.</summary>
    void SetFullscreen(bool on);
    /// <summary>The resolution of the display the window is on, in pixels.</summary>
    (int Width, int Height) DisplayResolution { get; }
    /// <summary>True in the frame the key went down (read straight from the window, this frame).</summary>
    bool WasKeyPressed(Key key);
}

/// <summary>Starts a program with its arguments (the URL opener's seam; tests record instead of launching).</summary>
public interface IProcessLauncher
{
    /// <summary>False when the program cannot be started.</summary>
    bool TryStart(string program, IReadOnlyList<string> arguments);
}

public sealed class SystemProcessLauncher : IProcessLauncher
{
    public bool TryStart(string program, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception) { return false; }
    }
}

/// <summary>
/// The desktop side of the platform: the app's identifier and data folder, opening web addresses,
/// PNG encoding, and file helpers confined to a folder. Registered in the runtime's services.
/// </summary>
public sealed class DesktopPlatform : Roomlock.Game.IAppInfo, Roomlock.Game.ILinkOpener
{
    public const string AppId = "com.roomlock.game";
    public const string AppFolderName = "roomlock";

    private readonly IProcessLauncher launcher;

    /// <param name="log">the host's log; a log of the platform's own (keeping its lines) when null</param>
    public DesktopPlatform(string dataFolder, IWindowControl? window = null, IProcessLauncher? launcher = null, Log? log = null)
    {
        DataFolder = dataFolder;
        Log = log ?? new Log { Capture = true };
        Window = window;
        this.launcher = launcher ?? new SystemProcessLauncher();
    }

    public string AppIdentifier => AppId;
    public string DataFolder { get; }
    public string PersistentDataPath => Path.GetFullPath(DataFolder);
    /// <summary>Where an address that is not opened is said.</summary>
    public Log Log { get; }

    /// <summary>Null in a headless run.</summary>
    public IWindowControl? Window { get; }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// Opens a web or store address in the user's browser. Only http(s) addresses are opened; the address
    /// goes to the system's opener as one argument without a shell. When nothing can open it, it is logged.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Error($"Not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        string address = uri!.AbsoluteUri;
        foreach (var (program, args) in Openers(address))
        {
            if (launcher.TryStart(program, args))
            {
                Log.Debug($"Opened {address}");
                return true;
            }
        }
        Log.Info($"No browser could be started; open this address yourself: {address}");
        return false;
    }

    private static IEnumerable<(string, string[])> Openers(string address)
    {
        if (OperatingSystem.IsWindows()) yield return ("explorer.exe", [address]);
        else if (OperatingSystem.IsMacOS()) yield return ("open", [address]);
        else
        {
            yield return ("xdg-open", [address]);
            yield return ("gio", ["open", address]);
        }
    }

    /// <summary>PNG bytes of an RGBA picture (rows top to bottom).</summary>
    public byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height) => Platform.PngWriter.Encode(rgba, width, height);

    // ---- files inside the data folder ----

    /// <summary>Full path of a file or folder under the data folder; rejects paths that leave it.</summary>
    public string PathInData(string relative)
    {
        if (Path.IsPathRooted(relative)) throw new ArgumentException($"\"{relative}\" must be relative to the data folder");
        var root = Path.GetFullPath(DataFolder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"\"{relative}\" leaves the data folder");
        return full;
    }

    /// <summary>File names (not paths) in a folder under the data folder, sorted; empty when it does not exist.</summary>
    public IReadOnlyList<string> ListFiles(string folder, string pattern = "*")
    {
        var dir = PathInData(folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = Directory.GetFiles(dir, pattern).Select(Path.GetFileName).OfType<string>().ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Writes a file atomically (temporary file, then rename), creating its folder.</summary>
    public void WriteFile(string relative, ReadOnlySpan<byte> bytes)
    {
        var path = PathInData(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    public byte[]? ReadFile(string relative)
    {
        var path = PathInData(relative);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Moves a file within the data folder, replacing the target.</summary>
    public bool MoveFile(string fromRelative, string toRelative)
    {
        var from = PathInData(fromRelative);
        var to = PathInData(toRelative);
        if (!File.Exists(from)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
        return true;
    }

    public bool DeleteFile(string relative)
    {
        var path = PathInData(relative);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }
}
