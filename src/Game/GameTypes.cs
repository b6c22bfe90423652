using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>The game's component types for the engine's content loader, and the game's part of a new runtime.</summary>
public static class GameTypes
{
    /// <summary>The engine's and the game's component types, for a host's runtime and content library.</summary>
    public static TypeRegistry Registry() => new(typeof(GameTypes).Assembly);

    public static void Register()
    {
        PlayerPrefs.NotifyPlayer = TellPlayer;
    }

    /// <summary>Shows a save problem in a quick message; false while no quick message exists (asked again later).</summary>
    private static bool TellPlayer(string message)
    {
        if (QuickMessage.instance is not { container: not null } q || q.IsDestroyed) return false;
        q.Show(message, 6f);
        return true;
    }
}
