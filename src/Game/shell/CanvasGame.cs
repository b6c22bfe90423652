using System.Reflection;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The in-game HUD on the kept object "Canvas-Game": hint, menu, back and main-menu buttons (the level
/// controllers adopt the first three), the use-hint question, the free-hint offer, the game-over panel,
/// the in-game menu and the running game's sound switch. Sets the buttons up for every loaded scene.
/// Esc is one step back (<see cref="StepBack"/>).
/// <para>
/// A room starts under its name (<see cref="banner"/>) and a solved room says so while its door opens.
/// A chapter's end shows the way on (<see cref="nextChapterButton"/>: the next chapter's first room)
/// beside the main-menu button, and the room's empty inventory slot goes.
/// </para>
/// </summary>
[ExecutionOrder(-900)]
public sealed partial class CanvasGame : GameComponent, ISingleInstance
{
    public GameObject? Cam;
    public GameObject? hintButton;
    public GameObject? menuButton;
    public GameObject? backButton;
    public GameObject? mainMenuButton;
    public GameObject? freeHintOfferContent;
    public GameObject? useHintContent;
    public Label? useHintRequesterText;
    public GameObject? freeHint;
    public bool soundOn = true;
    public GameObject? GameOverContent;
    public string[] otherGamesAndroid_Id = Array.Empty<string>();
    /// <summary>The store's app-details address; the game's identifier is appended. Empty: the promoted games' buttons are left out.</summary>
    public string storeDetailsAddress = "https://play.google.com/store/apps/details?id=";
    /// <summary>The game-over panel's link buttons, each left out while its link is not set.</summary>
    public GameObject? gameOverRate;
    public GameObject? gameOverGame1;
    public GameObject? gameOverGame2;
    /// <summary>The moments' line over the view.</summary>
    public Banner? banner;
    /// <summary>At a chapter's end: plays the next chapter's first room; its caption names that chapter.</summary>
    public GameObject? nextChapterButton;
    public Label? nextChapterLabel;
    /// <summary>Seconds the room's name and "Room solved" stay (between their fades).</summary>
    public float roomTitleSeconds = 1.8f;
    public float solvedSeconds = 2.2f;

    public const string SolvedText = "Room solved";

    public const string MenuHeader = "PAUSE";

    private bool subscribed;

    protected override void Awake()
    {
        if (CanvasGame.instance != null && CanvasGame.instance != this) return;
        Runtime.SetInstance<CanvasGame>(this);
        Runtime.Scenes.SceneLoaded += OnASceneLoaded;
        Runtime.Scenes.SceneLoadFailed += OnASceneLoadFailed;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Runtime.Scenes.SceneLoaded -= OnASceneLoaded;
            Runtime.Scenes.SceneLoadFailed -= OnASceneLoadFailed;
        }
        if (CanvasGame.instance == this) Runtime.SetInstance<CanvasGame>(null);
    }

    /// <summary>The active scene's chapter offers hints (build.json; the tutorial's does not).</summary>
    private bool OffersHints => Chapters.Of(Runtime).OffersHints(Runtime.Scenes.ActiveScene.BuildIndex);
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;

    /// <summary>One of the HUD's own panels is up: the use-hint question, the free-hint offer, the game-over panel or a chapter's end.</summary>
    public bool PanelOpen => Shown(useHintContent) || Shown(freeHintOfferContent) || Shown(GameOverContent) || Shown(mainMenuButton) || Shown(nextChapterButton);

    public void OnASceneLoaded(Scene scene)
    {
        LoadedAfterFailure();
        // A menu opened in the scene that went belongs to it.
        if (RequesterMenu.instance is { IsVisible: true } carried && carried.returnGO == GameObject)
        {
            carried.exit();
            carried.hideRequester();
        }
        nextChapterButton?.SetActive(false);
        banner?.Hide();
        if (Chapters.Of(Runtime).RoomTitle(scene.BuildIndex) is { } title) banner?.Show(title, roomTitleSeconds);
        if (scene.BuildIndex != 0)
        {
            hintButton?.SetActive(OffersHints);
            menuButton?.SetActive(true);
            backButton?.SetActive(false);
            mainMenuButton?.SetActive(false);
            Cam = Runtime.Find("_Scripts") ?? Runtime.Find("!!init");
        }
        else
        {
            hintButton?.SetActive(false);
            menuButton?.SetActive(false);
            backButton?.SetActive(false);
            mainMenuButton?.SetActive(false);
        }
    }

    private void ShowPlayButtons(bool hintTooInTutorial)
    {
        menuButton?.SetActive(true);
        if (hintTooInTutorial || OffersHints) hintButton?.SetActive(true);
    }

    private void HidePlayButtons()
    {
        hintButton?.SetActive(false);
        menuButton?.SetActive(false);
    }

    // ---- hint ----

    public void HintButton()
    {
        Log.Debug("HintButton");
        FGControl.SetPause2(Runtime, true);
        // The room asks in its own way (the Prison asks for its map with its state's key).
        if (RoomControls.Level(Runtime) is { } room) room.AskForHint();
        else Send("Hints", "helperClicked", "old");
    }

    private void Send(string obj, string method)
    {
        var go = Runtime.Find(obj);
        if (go != null) go.SendMessage(method);
        else Log.Info($"CanvasGame: no {obj} for {method}");
    }

    private void Send(string obj, string method, string arg)
    {
        var go = Runtime.Find(obj);
        if (go != null) go.SendMessage(method, arg);
        else Log.Info($"CanvasGame: no {obj} for {method}");
    }

    public void ShowUseHintRequester(string text)
    {
        useHintContent?.SetActive(true);
        if (useHintRequesterText != null) useHintRequesterText.Text = text;
        FGControl.SetPause2(Runtime, true);
        HidePlayButtons();
    }

    public void HintsRequesterYes()
    {
        ExitUseHintRequester();
        Send("Hints", "hintsRequesterYes");
    }

    public void HintsRequesterNo()
    {
        ExitUseHintRequester();
        Send("Hints", "hintsRequesterNo");
    }

    public void ExitUseHintRequester()
    {
        useHintContent?.SetActive(false);
        ShowPlayButtons(hintTooInTutorial: true);
    }

    public void ShowFreeHintOffer()
    {
        freeHintOfferContent?.SetActive(true);
        FGControl.SetPause2(Runtime, true);
        freeHint?.SetActive(RewardedVideo.IsAvailable(Runtime));
        HidePlayButtons();
    }

    public void FreeHintButton()
    {
        ExitFreeHintOffer();
        if (!RewardedVideo.Show(Runtime)) Log.Info("CanvasGame: no rewarded videos in this build");
    }

    public void FreeHintOfferClose()
    {
        ExitFreeHintOffer();
        Send("Hints", "hintsClose");
    }

    public void ExitFreeHintOffer()
    {
        freeHintOfferContent?.SetActive(false);
        ShowPlayButtons(hintTooInTutorial: true);
        ReleasePause(Runtime);
    }

    // ---- in-game menu ----

    public void MenuButton()
    {
        // A room with a pause panel of its own opens it (the Prison's restart begins the chapter anew; the
        // tutorial's stands in the room).
        if (RoomControls.Level(Runtime) is { } room && room.OpenPauseMenu()) return;
        FGControl.SetPause2(Runtime, true);
        ShowInGameMenu();
    }

    /// <summary>The menu's items: 0 Resume, 1 Main Menu, 2 Restart, 3 the sound switch.</summary>
    public string MenuItems => "Resume, Main Menu, Restart, " + (soundOn ? "Turn Sound Off" : "Turn Sound On");

    public void ShowInGameMenu()
    {
        RememberButtons();
        HidePlayButtons();
        Dialogs.ShowMenu(MenuHeader, this, nameof(MenuAnswer), MenuItems);
    }

    public void MenuAnswer(int choice)
    {
        switch (choice)
        {
            case -1 or 0:
                ForgetButtons();
                BackToGame();
                break;
            case 1:
                Runtime.Scenes.LoadScene(MainMenu.MainScene);
                break;
            case 2:
                Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);
                break;
            case 3:
                ForgetButtons();
                soundOn = !soundOn;
                Runtime.ListenerVolume = soundOn ? 1f : 0f;
                BackToGame();
                break;
        }
        ReleasePause(Runtime);
    }

    public void BackToGame() => ShowPlayButtons(hintTooInTutorial: false);

    // ---- zoomed view ----

    /// <summary>
    /// Back to the room view. A zoom still on its way (the tutorial zooms from one part of the room to
    /// another with the back button shown) turns round too: the zoom-in would otherwise win over the
    /// zoom-out every frame and the press would do nothing until it arrived.
    /// </summary>
    public void BackButton() => StepOutOfZoom(RoomControls.Camera(Runtime));

    public void ShowBackButton(bool show)
    {
        if (show)
        {
            HidePlayButtons();
            backButton?.SetActive(true);
        }
        else backButton?.SetActive(false);
    }

    public void SetUScalingCamera(bool on)
    {
        if (RoomCamera() is { } cam) cam.UscalingCamera = on;
    }

    public void SetCameraMoving(bool on)
    {
        if (RoomCamera() is { } cam) cam.MovingCamera = on;
    }

    /// <summary>The level's camera controller, whichever kind the room has.</summary>
    private RoomCamera? RoomCamera()
    {
        var cam = RoomControls.View(Runtime);
        if (cam == null) Log.Info("CanvasGame: no camera controller on _Scripts or !!init");
        else Cam = cam.GameObject;
        return cam;
    }

    /// <summary>The room's last item is used: the door opens under "Room solved".</summary>
    public void RoomSolved() => banner?.Show(SolvedText, solvedSeconds);

    public void ShowMainMenuButton()
    {
        HidePlayButtons();
        backButton?.SetActive(false);
        mainMenuButton?.SetActive(true);
        int next = NextChapterIndex;
        if (nextChapterButton != null && next > 0 && Runtime.Scenes.FindEntry(next) != null)
        {
            var chapter = Chapters.Of(Runtime).ChapterOf(next);
            if (nextChapterLabel != null) nextChapterLabel.Text = "PLAY " + (chapter?.Name ?? "ON").ToUpperInvariant();
            nextChapterButton.SetActive(true);
        }
        // Nothing is carried any more: the empty slot would sit under the end panel.
        RoomControls.Level(Runtime)?.Menu_Plane?.SetActive(false);
    }

    /// <summary>The first room of the chapter after the one that ends in this scene; -1 when none follows.</summary>
    public int NextChapterIndex
    {
        get
        {
            var chapters = Chapters.Of(Runtime);
            int here = Runtime.Scenes.ActiveScene.BuildIndex;
            if (!chapters.EndsChapter(here) || chapters.ChapterOf(here) is not { } c || chapters.NextChapter(c) is not { } next) return -1;
            var rooms = chapters.RoomsOf(next);
            return rooms.Count > 0 ? rooms[0] : -1;
        }
    }

    public void MainMenuButton()
    {
        RememberButtons();
        mainMenuButton?.SetActive(false);
        nextChapterButton?.SetActive(false);
        Runtime.Scenes.LoadScene(MainMenu.MainScene);
    }

    /// <summary>The way on from a chapter's end: its next chapter's first room.</summary>
    public void NextChapterButton()
    {
        int next = NextChapterIndex;
        if (next <= 0) return;
        RememberButtons();
        mainMenuButton?.SetActive(false);
        nextChapterButton?.SetActive(false);
        Runtime.Scenes.LoadScene(next);
    }

    // ---- game over ----

    public void ShowGameOver()
    {
        gameOverRate?.SetActive(GameFunctions.Of(Runtime)?.StorePage != null);
        gameOverGame1?.SetActive(StoreLink.PromotedGame(otherGamesAndroid_Id, 0, storeDetailsAddress) != null);
        gameOverGame2?.SetActive(StoreLink.PromotedGame(otherGamesAndroid_Id, 1, storeDetailsAddress) != null);
        GameOverContent?.SetActive(true);
        GameOver.MarkShown(Runtime);
        FGControl.SetPause2(Runtime, true);
        HidePlayButtons();
    }

    public void rateButtonPressed() => Dialogs.RateInStore(Runtime);

    public void game1ButtonPressed() => downloadGame(0);

    public void game2ButtonPressed() => downloadGame(1);

    public void downloadGame(int index) => StoreLink.OpenPromotedGame(Runtime, "CanvasGame", otherGamesAndroid_Id, index, storeDetailsAddress);

    public void GameOverToMenuButtonPressed()
    {
        RememberButtons();
        GameOverContent?.SetActive(false);
        Runtime.Scenes.LoadScene(MainMenu.MainScene);
    }

    /// <summary>Releases the pause half a second from now.</summary>
    public static void ReleasePause(Runtime rt)
    {
        if (rt.Instance<FGControl>() is { } pause) pause.SetPause(false);
        else rt.Log.Info("No pause control: the pause is not released");
    }

    // ---- keys ----

    protected override void Update()
    {
        var input = InputSystem.For(Runtime);
        if (input.IsKeyDownFree(Key.Escape) && StepBack()) input.TakeKeyDown(Key.Escape);
    }

    /// <summary>
    /// Esc: one step back from where the player is. The open panel or dialog closes; the in-scene keypad
    /// closes; a close-up goes into the bar; a zoomed view (or a zoom on its way) goes back to the room
    /// view; the end of the last room goes to the main menu; the room view opens the pause menu. False
    /// when none of these applies (the key is left to others).
    /// </summary>
    public bool StepBack()
    {
        var dialogs = RequesterController.instance;
        var room = RoomControls.Controller(Runtime);
        var cam = RoomControls.Camera(Runtime);
        if (Shown(useHintContent)) HintsRequesterNo();
        else if (Shown(freeHintOfferContent)) FreeHintOfferClose();
        else if (Shown(GameOverContent)) GameOverToMenuButtonPressed();
        else if (dialogs != null && dialogs.IsAnyDialogOpen) dialogs.CloseTopDialog(); // once per frame, whoever asks
        else if (room is { Paused: false, KeypadOpen: true }) room.CloseKeypad();
        else if (room is { Paused: false, CloseUpOpen: true }) room.DismissCloseUp();
        else if (Shown(backButton) || (room is { Paused: false } && cam is { ZoomingIn: true })) StepOutOfZoom(cam);
        else if (Shown(mainMenuButton)) MainMenuButton();
        // After this frame's calls: the dialogs' own Esc must not close the menu this Esc opens.
        else if (Shown(menuButton)) Invoke(nameof(MenuButton), 0f);
        else return false;
        return true;
    }

    /// <summary>As the back button, and a zoom still on its way in turns round.</summary>
    private void StepOutOfZoom(ILookCamera? cam)
    {
        if (cam != null) cam.StepOut();
        else SetUScalingCamera(true);
        ShowPlayButtons(hintTooInTutorial: false);
        backButton?.SetActive(false);
    }
}

/// <summary>Opens store and web addresses through the platform service the host registers (logged when there is none).</summary>
public static class StoreLink
{
    public static void Open(Runtime rt, string url)
    {
        rt.Log.Debug("Open URL: " + url);
        if (rt.Services.Get<ILinkOpener>()?.OpenUrl(url) != true) rt.Log.Info("Open URL: no opener for " + url);
    }

    /// <summary>Opens a link; one that is not set (null) is logged and nothing opens.</summary>
    public static void OpenIfSet(Runtime rt, string what, string? url)
    {
        if (url == null) rt.Log.Info($"{what}: no address is set in the content; nothing to open");
        else Open(rt, url);
    }

    public static bool IsSet(string? part) => !string.IsNullOrWhiteSpace(part);

    /// <summary>An address and the identifier appended to it; null when either is not set, so no half-made link is ever opened.</summary>
    public static string? Compose(string? address, string? id) =>
        IsSet(address) && IsSet(id) ? address!.Trim() + Uri.EscapeDataString(id!.Trim()) : null;

    /// <summary>The store page of promoted game <paramref name="index"/>; null when out of range or not set.</summary>
    public static string? PromotedGame(string[] ids, int index, string? detailsAddress) =>
        index < 0 || index >= ids.Length ? null : Compose(detailsAddress, ids[index]);

    /// <summary>Opens the store page of promoted game <paramref name="index"/> of <paramref name="ids"/>; an index out of range is logged.</summary>
    public static void OpenPromotedGame(Runtime rt, string who, string[] ids, int index, string? detailsAddress)
    {
        if (index < 0 || index >= ids.Length)
        {
            rt.Log.Error($"{who}: no promoted game {index} (otherGamesAndroid_Id has {ids.Length})");
            return;
        }
        rt.Log.Debug("Android Game " + index + " ID: " + ids[index]);
        OpenIfSet(rt, who + ": promoted game " + index, Compose(detailsAddress, ids[index]));
    }
}

/// <summary>
/// The rewarded-video component of the ads features, reached by its class name so that the HUD and the
/// hint balance work without it: its absence means no video is available.
/// </summary>
internal static class RewardedVideo
{
    public static bool IsAvailable(Runtime rt) => Singleton.Call(rt, "RewardedHints", "isRewardedAvailable") is true;

    /// <summary>Plays a video for a hint; false when the component is absent.</summary>
    public static bool Show(Runtime rt) => Singleton.Call(rt, "RewardedHints", "requesterShowVideoAnswer", true) != null;
}

/// <summary>Calls on a runtime's single-instance component by class name (its <c>instance</c>).</summary>
internal static class Singleton
{
    /// <summary>The method's result (true for a void method), or null when the class or its instance is absent.</summary>
    public static object? Call(Runtime rt, string typeName, string method, params object[] args)
    {
        var type = rt.Types.FindComponent(typeName);
        var inst = type == null ? null : rt.Services.Get(type);
        if (type == null || inst == null) return null;
        var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, args.Select(a => a.GetType()).ToArray());
        if (m == null)
        {
            rt.Log.Error($"{typeName} has no method {method}");
            return null;
        }
        return m.Invoke(inst, args) ?? true;
    }
}

/// <summary>The dialogs the HUD opens, and the rating prompt, which comes with the main menu (reached by class name until then).</summary>
internal static class Dialogs
{
    public static void ShowMenu(string header, CanvasGame hud, string method, string items)
    {
        if (hud.Runtime.Instance<RequesterMenu>() is { } menu) menu.Show(header, hud.GameObject, method, items);
        else
        {
            hud.Runtime.Log.Info("CanvasGame: no menu dialog; the menu counts as closed");
            hud.MenuAnswer(-1);
        }
    }

    public static void ShowInfo(Runtime rt, string info, string header)
    {
        if (rt.Instance<RequesterInfoOK>() is { } dialog) dialog.Show(info, header);
        else rt.Log.Info($"No information dialog for: {info}");
    }

    public static void RateInStore(Runtime rt)
    {
        if (Singleton.Call(rt, "RequesterRate", "buttonRateInStorePressed") == null) rt.Log.Info("CanvasGame: no rating prompt");
    }
}
