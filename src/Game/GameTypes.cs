using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>Registers the game's component types with the engine's content loader.</summary>
public static class GameTypes
{
    public static void Register()
    {
        TypeRegistry.Register(typeof(GameTypes).Assembly);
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
