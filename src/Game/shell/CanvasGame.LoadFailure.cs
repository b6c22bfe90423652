using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A scene that cannot be loaded never leaves the player stuck: the HUD tells them in a quick message and
/// goes to the main menu (or stays there, when that is where the request came from); when the main menu
/// itself fails, the room stays with the HUD's buttons as they were before the player asked to leave (or as
/// a fresh room has them, when the room asked).
/// </summary>
public sealed partial class CanvasGame
{
    private readonly record struct ButtonStates(bool Hint, bool Menu, bool Back, bool MainMenu, bool GameOver);

    /// <summary>The buttons as they were when the player asked for a load through the HUD.</summary>
    private ButtonStates? beforeLoad;

    /// <summary>The scene that failed while the main menu is being loaded in its place.</summary>
    private string? failedScene;

    /// <summary>Seconds a load-failure message stays up.</summary>
    public const float FailureMessageSeconds = 4f;

    private void RememberButtons() =>
        beforeLoad = new ButtonStates(Shown(hintButton), Shown(menuButton), Shown(backButton), Shown(mainMenuButton), Shown(GameOverContent));

    private void ForgetButtons() => beforeLoad = null;

    public void OnASceneLoadFailed(SceneLoadFailure failure)
    {
        bool inMainMenu = Runtime.Scenes.ActiveScene.BuildIndex == 0;
        if (!failure.IsMainMenu && failedScene == null && !inMainMenu)
        {
            failedScene = Named(failure);
            Log.Info($"CanvasGame: \"{failure.Name}\" could not be loaded; going to the main menu");
            Runtime.Scenes.LoadScene(MainMenu.MainScene);
            return;
        }

        string message;
        if (failure.IsMainMenu && failedScene != null)
            message = $"{failedScene} could not be opened, and neither could the main menu. You can go on playing here.";
        else if (failure.IsMainMenu)
            message = "The main menu could not be opened. You can go on playing here.";
        else if (inMainMenu)
            message = $"{Named(failure)} could not be opened.";
        else
            message = $"{Named(failure)} could not be opened. You can go on playing here.";
        failedScene = null;
        Log.Info($"CanvasGame: staying in \"{Runtime.Scenes.ActiveScene.Name}\" after a failed load");
        RestoreButtons();
        Tell(message);
    }

    /// <summary>A scene loaded after a failure: the player learns what could not be opened.</summary>
    private void LoadedAfterFailure()
    {
        ForgetButtons();
        if (failedScene == null) return;
        var name = failedScene;
        failedScene = null;
        // After this scene's own dialogs have registered.
        pendingMessage = $"{name} could not be opened.";
        Invoke(nameof(ShowPendingMessage), 0f);
    }

    private string? pendingMessage;

    public void ShowPendingMessage()
    {
        if (pendingMessage == null) return;
        Tell(pendingMessage);
        pendingMessage = null;
    }

    private void RestoreButtons()
    {
        if (beforeLoad is { } b)
        {
            hintButton?.SetActive(b.Hint);
            menuButton?.SetActive(b.Menu);
            backButton?.SetActive(b.Back);
            mainMenuButton?.SetActive(b.MainMenu);
            GameOverContent?.SetActive(b.GameOver);
            beforeLoad = null;
            return;
        }
        // The room itself asked (its exit): the buttons a fresh room has.
        var scene = Runtime.Scenes.ActiveScene;
        hintButton?.SetActive(OffersHints);
        menuButton?.SetActive(scene.BuildIndex != 0);
        backButton?.SetActive(false);
        mainMenuButton?.SetActive(false);
    }

    /// <summary>The scene as the player may read it: its name, or "The room" for a build index not in the list.</summary>
    private string Named(SceneLoadFailure failure)
    {
        if (failure.Entry != null) return failure.Entry.Name;
        if (!failure.Request.StartsWith('#')) return failure.Request;
        // A build index the list does not hold yet: named by its place in the chapters ("Tutorial", "Mansion · room 3").
        return int.TryParse(failure.Request.AsSpan(1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index)
               && Chapters.Of(Runtime).RoomTitle(index) is { } title
            ? title
            : "The room";
    }

    private void Tell(string message)
    {
        Log.Info("Quick message: " + message);
        if (QuickMessage.instance is { container: not null } q && !q.IsDestroyed) q.Show(message, FailureMessageSeconds);
    }
}
