using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A game-over screen: back to the main menu, the store page of this game and of two promoted games.
/// The first showing of any game-over screen is remembered in "GameOver_LegacyGame".
/// </summary>
public sealed class GameOver : GameComponent
{
    public string[] otherGamesAndroid_Id = Array.Empty<string>();
    public GameObject? gameOverScreen;

    public void showGameOverScreen()
    {
        gameOverScreen?.SetActive(true);
        MarkShown(Runtime);
    }

    /// <summary>Writes "GameOver_LegacyGame" the first time a game-over screen shows.</summary>
    public static void MarkShown(Runtime rt)
    {
        var shown = SavedKeys.Of(rt).GameOver_LegacyGame;
        if (shown.Exists) return;
        shown.SetInt(1);
        rt.Prefs.Save();
    }

    public void mainMenuButtonPressed()
    {
        gameOverScreen?.SetActive(false);
        Runtime.Scenes.LoadScene(MainMenu.MainScene);
    }

    public void rateButtonPressed()
    {
        var functions = Runtime.Find("GameFunctions")?.GetComponent<GameFunctions>();
        if (functions == null)
        {
            Log.Error("GameOver: no GameFunctions object for the store link");
            return;
        }
        StoreLink.OpenIfSet(Runtime, "GameOver: rate", functions.StorePage);
    }

    public void game1ButtonPressed() => downloadGame(0);

    public void game2ButtonPressed() => downloadGame(1);

    public void downloadGame(int index)
    {
        var functions = Runtime.Find("GameFunctions")?.GetComponent<GameFunctions>();
        StoreLink.OpenPromotedGame(Runtime, "GameOver", otherGamesAndroid_Id, index, functions?.storeDetailsAddress);
    }
}
