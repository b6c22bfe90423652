using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Desktop;

/// <summary>The game's view of the window: full screen, the display's resolution, and a quit request the main loop reads.</summary>
public sealed class GameWindowService(IWindowControl window, Action<int, int> resize, bool keepsStartMode, PlayerPrefs prefs) : IGameWindow
{
    public bool KeepsStartMode => keepsStartMode;

    public bool IsFullScreen => window.IsFullscreen;

    public (int Width, int Height) DisplayResolution => window.DisplayResolution;

    public bool QuitRequested { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        window.SetFullscreen(fullScreen);
        if (!fullScreen && width > 0 && height > 0) resize(width, height);
    }

    public void Quit()
    {
        try { prefs.Save(); }
        catch (InvalidOperationException) { }
        QuitRequested = true;
    }
}
