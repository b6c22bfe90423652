using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The game functions on the kept "GameFunctions" object, beside its <see cref="CodeHandler"/>: the store
/// links, the rooms' progress reports and the reset of the saved preferences (after a yes/no question
/// when asked for by <see cref="askResetSavedPrefs"/>).
/// <para>
/// Links come from the content. This game's page is <see cref="storePageAddress"/> (the desktop store or
/// project page) or, without it, the store's app-details address followed by <see cref="androidID"/>.
/// A link with a part that is not set is no link (<see cref="StorePage"/> and the others are null): its
/// buttons and lines are left out and nothing is opened, never an address without its identifier.
/// </para>
/// </summary>
public sealed class GameFunctions : GameComponent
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
    /// <summary>The store's page of the game's maker ("More games"); empty: no such link.</summary>
    public string developerPageAddress = "https://play.google.com/store/apps/developer?id=Roomlock";
    /// <summary>The store's app-details address; the identifier is appended as the value of "id". Empty: no such store.</summary>
    public string storeDetailsAddress = "https://play.google.com/store/apps/details?id=";
    /// <summary>This game's page in a desktop store or its project page; preferred over the app-details link when set.</summary>
    public string storePageAddress = "";

    public const string ResetQuestion = "This deletes your progress in every chapter and sets your hints back to the start. Your settings are kept.";
    public const string ResetHeader = "Reset progress?";

    protected override void Start()
    {
        if (androidSameAsAbove) androidID = bundleIdentifier;
    }

    public void showOtherGames() => StoreLink.OpenIfSet(Runtime, "More games", DeveloperPage);

    public void rateButtonPressed() => StoreLink.OpenIfSet(Runtime, "Rate", StorePage);

    /// <summary>The store's app-details page of an identifier; null when the address or the identifier is not set.</summary>
    public string? AppDetailsAddress(string? id) => StoreLink.Compose(storeDetailsAddress, id);

    /// <summary>This game's page: the desktop page, else the app-details page of <see cref="androidID"/>; null when neither is set.</summary>
    public string? StorePage => StoreLink.IsSet(storePageAddress) ? storePageAddress.Trim() : AppDetailsAddress(CurrentAndroidId);

    /// <summary>The maker's page; null when not set.</summary>
    public string? DeveloperPage => StoreLink.IsSet(developerPageAddress) ? developerPageAddress.Trim() : null;

    // The identifier follows the bundle identifier unless set apart, also before this object's start.
    private string CurrentAndroidId => androidSameAsAbove ? bundleIdentifier : androidID;

    /// <summary>The kept game functions of the running game, or null.</summary>
    public static GameFunctions? Of(Runtime rt) => rt.Find("GameFunctions")?.GetComponent<GameFunctions>();

    /// <summary>Progress report of a room finished for the first time (its build index − 1; tutorial 0; Prison 99), kept in the record of play.</summary>
    public void registerLevelAnalytics(int level) =>
        Analytics.Record(Runtime, Analytics.LevelEvent, ("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Deletes the saved preferences except the kept keys, the settings and the player's answers; the running game follows.</summary>
    public void resetSavedPrefs()
    {
        SavedKeys.ResetAll();
        Hints.instance?.AfterReset();
        RewardedHints.instance?.AfterReset();
    }

    /// <summary>Asks first; a yes resets and opens the main menu afresh.</summary>
    public void askResetSavedPrefs()
    {
        if (RequesterYN.instance is not { } yesNo)
        {
            Log.Error("GameFunctions: no yes/no dialog to confirm the reset; nothing was reset");
            return;
        }
        yesNo.ShowDestructive(ResetQuestion, ResetHeader, GameObject, nameof(resetAnswer), "Reset", "Cancel");
    }

    public void resetAnswer(bool yes)
    {
        if (!yes) return;
        resetSavedPrefs();
        if (Runtime.Scenes.ActiveScene.BuildIndex == 0) Runtime.Scenes.LoadScene(MainMenu.MainScene);
    }
}
