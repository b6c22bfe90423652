using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The game functions on the kept "GameFunctions" object, beside its <see cref="CodeHandler"/>. For now it
/// only receives the rooms' progress reports; the store links and the preference reset come with the main menu.
/// </summary>
public sealed class GameFunctions : Component
{
    /// <summary>The game's display name.</summary>
    public string gameName = "";
    /// <summary>The game's identifier in the Android store.</summary>
    public string androidID = "";
    /// <summary>The game's identifier in the iOS store.</summary>
    public string iTunesID = "";
    /// <summary>Short links that replace the store links when not empty.</summary>
    public string bitlyAndroid = "";
    public string bitlyIOS = "";

    /// <summary>Progress report of a room (completed room: build index − 1; tutorial 0; Prison 99). Not sent anywhere.</summary>
    public void registerLevelAnalytics(int level) { }
}
