using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The game's component types for the engine's content loader.</summary>
public static class GameTypes
{
    /// <summary>The engine's and the game's component types, for a host's runtime and content library.</summary>
    public static TypeRegistry Registry() => new(typeof(GameTypes).Assembly);
}
