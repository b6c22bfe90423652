using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Opens the game's window, with 4× multisampling on graphics hardware and without it on a CPU
/// rasteriser, where it costs more than half of the frame. Which renderer GL runs on is only known
/// once a context exists, so without an explicit choice the window opens hidden and single-sampled
/// first; on hardware it is opened again with multisampling. ROOMLOCK_MSAA=1 forces multisampling
/// on, ROOMLOCK_MSAA=0 off (both skip the probe).
/// </summary>
public static class GameWindow
{
    public const string MsaaVariable = "ROOMLOCK_MSAA";

    /// <summary>Whether the window got multisampling.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>The player's choice from the environment: true, false, or null to decide by the renderer.</summary>
    public static bool? ForcedMsaa(string? value) => value?.Trim() switch
    {
        "1" or "on" or "true" => true,
        "0" or "off" or "false" => false,
        _ => null,
    };

    /// <summary>Multisampling is worth its cost unless the renderer is software.</summary>
    public static bool WantsMsaa(bool? forced, string glRenderer) => forced ?? !NativeGl.IsSoftwareRenderer(glRenderer);

    /// <summary>The window's icon beside the game, the one its desktop entry shows.</summary>
    public const string IconFile = "roomlock.png";

    /// <summary>Opens the window (check <see cref="Raylib.IsWindowReady"/> afterwards).</summary>
    public static void Open(int width, int height, string title, ConfigFlags flags, Log log)
    {
        OpenWindow(width, height, title, flags, log);
        if (Raylib.IsWindowReady()) SetIcon(Path.Combine(AppContext.BaseDirectory, IconFile), log);
    }

    /// <summary>Gives the window the icon in the file, when it is there and reads as a picture.</summary>
    private static void SetIcon(string path, Log log)
    {
        if (!File.Exists(path)) return;
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0)
        {
            log.Error($"Window icon: {path} is not a picture raylib reads");
            return;
        }
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    private static void OpenWindow(int width, int height, string title, ConfigFlags flags, Log log)
    {
        var forced = ForcedMsaa(Environment.GetEnvironmentVariable(MsaaVariable));
        if (forced != null)
        {
            Init(width, height, title, forced.Value ? flags | ConfigFlags.Msaa4xHint : flags);
            Multisampled = forced.Value && Raylib.IsWindowReady();
            return;
        }
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return;
        var renderer = NativeGl.Renderer();
        if (!WantsMsaa(null, renderer))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Multisampled = false;
            log.Info($"Multisampling off on the software renderer ({MsaaVariable}=1 turns it on)");
            return;
        }
        Raylib.CloseWindow();
        Init(width, height, title, flags | ConfigFlags.Msaa4xHint);
        Multisampled = Raylib.IsWindowReady();
        // Raylib keeps configuration flags across windows: the probe's hidden flag is still set.
        if (Multisampled) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private static void Init(int width, int height, string title, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
    }
}
