using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>Registers the game's component types with the engine's content loader.</summary>
public static class GameTypes
{
    public static void Register() => TypeRegistry.Register(typeof(GameTypes).Assembly);
}
