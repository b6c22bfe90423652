using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The game functions on the kept "GameFunctions" object, beside its <see cref="CodeHandler"/>: the store
/// links, the rooms' progress reports and the reset of the saved preferences (after a yes/no question
/// when asked for by <see cref="askResetSavedPrefs"/>).
/// </summary>
public sealed class GameFunctions : Component
{
    /// <summary>The game's display name.</summary>
    public string gameName = "";
    public string bundleIdentifier = "com.roomlock.game";
    public bool androidSameAsAbove = true;
    public string androidID = "";
    /// <summary>The game's identifier in the iOS store.</summary>
    public string iTunesID = "";
    /// <summary>Short links that replace the store links in a recommendation when not empty.</summary>
    public string bitlyAndroid = "";
    public string bitlyIOS = "";
    /// <summary>The store's page of the game's maker.</summary>
    public string developerPageAddress = "https://play.google.com/store/apps/developer?id=Roomlock";
    /// <summary>The store's app-details address; the identifier is appended as the value of "id".</summary>
    public string storeDetailsAddress = "https://play.google.com/store/apps/details?id=";

    public const string ResetQuestion = "This deletes your progress in every chapter. Your settings are kept.";
    public const string ResetHeader = "Reset progress?";

    protected override void Start()
    {
        if (androidSameAsAbove) androidID = bundleIdentifier;
    }

    public void showOtherGames() => StoreLink.Open(developerPageAddress);

    public void rateButtonPressed() => StoreLink.Open(AppDetailsAddress(androidID));

    public string AppDetailsAddress(string id) => storeDetailsAddress + Uri.EscapeDataString(id ?? "");

    /// <summary>Progress report of a room (completed room: build index − 1; tutorial 0; Prison 99). Not sent anywhere.</summary>
    public void registerLevelAnalytics(int level) { }

    /// <summary>Deletes the saved preferences except the kept keys and the settings.</summary>
    public void resetSavedPrefs() => SavedKeys.ResetAll();

    /// <summary>Asks first; a yes resets and opens the main menu afresh.</summary>
    public void askResetSavedPrefs()
    {
        if (RequesterYN.instance == null)
        {
            Log.Error("GameFunctions: no yes/no dialog to confirm the reset; nothing was reset");
            return;
        }
        RequesterYN.instance.Show(ResetQuestion, ResetHeader, GameObject, nameof(resetAnswer), "Reset", "Cancel");
    }

    public void resetAnswer(bool yes)
    {
        if (!yes) return;
        resetSavedPrefs();
        if (Runtime.Scenes.ActiveScene.BuildIndex == 0) Runtime.Scenes.LoadScene("main");
    }
}
