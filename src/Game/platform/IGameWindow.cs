namespace Roomlock.Game;

/// <summary>
/// The game's window as the host provides it (in the runtime's services): full screen or a window, the
/// display's resolution, and leaving the game. Absent in a headless run.
/// </summary>
public interface IGameWindow
{
    bool IsFullScreen { get; }

    /// <summary>The resolution of the display the window is on, in pixels.</summary>
    (int Width, int Height) DisplayResolution { get; }

    /// <summary>
    /// The host chose the start mode itself (asked for full screen on its command line, or a scripted run):
    /// the saved full-screen setting is not applied at start.
    /// </summary>
    bool KeepsStartMode { get; }

    /// <summary>Full screen at the given size, or a window of that size.</summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Closes the window at the end of this frame; the saved preferences are flushed first.</summary>
    void Quit();
}
