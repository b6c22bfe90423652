using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The game functions on the kept "GameFunctions" object, beside its <see cref="CodeHandler"/>. For now it
/// only receives the rooms' progress reports; the store links and the preference reset come with the main menu.
/// </summary>
public sealed class GameFunctions : Component
{
    /// <summary>Progress report of a room (completed room: build index − 1; tutorial 0; Prison 99). Not sent anywhere.</summary>
    public void registerLevelAnalytics(int level) { }
}
