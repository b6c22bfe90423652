using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The main menu: Play goes on from the furthest reached scene ("Level"; the tutorial for a new
/// player), the level-select button opens the chapter panel (Mansion, Horror, Prison, with lock symbols
/// over the chapters not reached yet), and a chapter opens the level selector, whose answer starts the room.
/// <para>
/// "Level" is read once when the menu starts and never written here. A value outside the scene list
/// (a hand-edited or older save) is clamped to it, so Play always names a room that exists.
/// </para>
/// <para>
/// The chapter cards count their finished rooms and a locked card says what opens it (also as a quick
/// message when it is pressed); the selector names its chapter and marks the finished rooms. The
/// chapters panel also plays the tutorial again (<see cref="TutorialButton"/>).
/// </para>
/// </summary>
public sealed class MainMenu : GameComponent
{
    /// <summary>The first and last scenes Play can start: the tutorial and the Prison.</summary>
    public const int FirstPlayable = 1, LastPlayable = 21;
    public const int MansionRooms = 12, HorrorRooms = 7;
    public const int MansionFirstIndex = 2, HorrorFirstIndex = 14, PrisonIndex = 21;

    public GameObject? MainMenuPanel;
    public GameObject? StorySelectPanel;
    public GameObject? LevelSelectButton;
    public GameObject? horrorLock;
    public GameObject? prisonLock;
    public int level = 1;
    /// <summary>
    /// Play's caption: <see cref="newGameText"/> for a new player; <see cref="continueText"/> over the
    /// room Play goes on from after that.
    /// </summary>
    public Label? playLabel;
    public string newGameText = "PLAY";
    public string continueText = "CONTINUE";
    /// <summary>The cards' room counts, filled in with the finished rooms.</summary>
    public Label? mansionRooms;
    public Label? horrorRooms;

    public const string HorrorLockedText = "Escape the Mansion to open Horror.";
    public const string PrisonLockedText = "Escape every Horror room to open the Prison.";

    private bool subscribed;

    protected override void Awake()
    {
        Runtime.Scenes.SceneLoadFailed += OnASceneLoadFailed;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoadFailed -= OnASceneLoadFailed;
    }

    // A room chosen in the selector that cannot be opened: the chapters come back, so the menu is never empty.
    private void OnASceneLoadFailed(SceneLoadFailure failure)
    {
        if (Shown(MainMenuPanel) || Shown(StorySelectPanel)) return;
        if (RequesterLevelSelector.instance is { IsOpen: true }) return;
        ShowChapters();
    }

    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;

    protected override void Start()
    {
        MainMenuPanel?.SetActive(true);
        StorySelectPanel?.SetActive(false);
        if (SavedKeys.Level.Exists) level = ReadLevel();
        ShowProgress();
        // A new player may tell a friend too: the share box comes with the main panel for everyone.
        ShowHideSocial(true);
        LevelSelectButton?.SetActive(level >= 2);
    }

    private int ReadLevel()
    {
        int stored = SavedKeys.Level.GetInt(FirstPlayable);
        int clamped = Math.Clamp(stored, FirstPlayable, LastPlayable);
        if (clamped != stored) Log.Info($"MainMenu: saved \"Level\" {stored} is outside {FirstPlayable}…{LastPlayable}; using {clamped}");
        return clamped;
    }

    private void ShowProgress()
    {
        if (playLabel == null) return;
        playLabel.Text = level < 2 ? newGameText : $"{continueText}\n<size=55%>{RoomTitle(level)}</size>";
    }

    /// <summary>A scene's place in the chapters, as the menu names it ("Mansion · room 3").</summary>
    public static string RoomTitle(int buildIndex) => buildIndex switch
    {
        <= 1 => "Tutorial",
        < HorrorFirstIndex => $"Mansion · room {buildIndex - 1}",
        < PrisonIndex => $"Horror · room {buildIndex - 13}",
        _ => "Prison",
    };

    // ---- widgets ----

    public void PlayButtonPressed()
    {
        Sound(ButtonSound);
        LoadLevel(Math.Clamp(level, FirstPlayable, LastPlayable));
    }

    /// <summary>Names in the scene's sound bank (<see cref="AudioManager"/>) for the menu's presses.</summary>
    public const string ButtonSound = "button", OpenSound = "open", BackSound = "back", LockedSound = "locked";

    private void Sound(string name) => AudioManager.instance?.playSound(name);

    public void LoadLevel(int buildIndex)
    {
        Runtime.Scenes.LoadScene(buildIndex);
        ShowHideSocial(false);
    }

    /// <summary>Shows or hides the share box; skipped while the game has none.</summary>
    public void ShowHideSocial(bool show)
    {
        if (Singleton.Call(Runtime, "RequesterShare", "Show", show) != null || Runtime.Services.Get<ShareBoxMissingSaid>() != null) return;
        Runtime.Services.Set(new ShareBoxMissingSaid());
        Log.Info("MainMenu: no share box in this build");
    }

    /// <summary>Kept in the runtime once the missing share box was said: it is said once a run, not once a menu.</summary>
    private sealed class ShareBoxMissingSaid;

    public void LevelSelectButtonPressed()
    {
        Sound(OpenSound);
        ShowChapters();
    }

    private void ShowChapters()
    {
        MainMenuPanel?.SetActive(false);
        StorySelectPanel?.SetActive(true);
        horrorLock?.SetActive(level < HorrorFirstIndex);
        prisonLock?.SetActive(level <= 20);
        if (mansionRooms != null) mansionRooms.Text = RoomsText(MansionRooms, MansionFinished);
        if (horrorRooms != null) horrorRooms.Text = RoomsText(HorrorRooms, HorrorFinished);
        ShowHideSocial(false);
    }

    /// <summary>Mansion rooms finished: those before the furthest reached scene.</summary>
    public int MansionFinished => Math.Clamp(level - MansionFirstIndex, 0, MansionRooms);

    public int HorrorFinished => Math.Clamp(level - HorrorFirstIndex, 0, HorrorRooms);

    private static string RoomsText(int rooms, int finished) =>
        finished <= 0 ? $"{rooms} rooms" : finished >= rooms ? $"{rooms} rooms · all finished" : $"{rooms} rooms · {finished} finished";

    private void Tell(string text)
    {
        if (QuickMessage.instance is { } quick) quick.Show(text, 2.5f);
    }

    public void MansionButton()
    {
        int unlocked = level - 1 < MansionRooms ? level - 1 : MansionRooms;
        Sound(OpenSound);
        if (!ShowSelector(MansionRooms, unlocked, MansionFinished, "MANSION", nameof(MansionLevelSelect))) return;
        StorySelectPanel?.SetActive(false);
    }

    public void MansionLevelSelect(int selectedLevel)
    {
        if (selectedLevel >= 1) LoadLevel(selectedLevel + 1);
        else StorySelectPanel?.SetActive(true);
    }

    public void HorrorButton()
    {
        if (level <= 13)
        {
            Sound(LockedSound);
            Tell(HorrorLockedText);
            return;
        }
        int unlocked = (level < 20 ? level : 20) - 13;
        Sound(OpenSound);
        if (!ShowSelector(HorrorRooms, unlocked, HorrorFinished, "HORROR", nameof(HorrorLevelSelect))) return;
        StorySelectPanel?.SetActive(false);
    }

    public void HorrorLevelSelect(int selectedLevel)
    {
        if (selectedLevel >= 1) LoadLevel(selectedLevel + 13);
        else StorySelectPanel?.SetActive(true);
    }

    public void PrisonButton()
    {
        if (level <= 20)
        {
            Sound(LockedSound);
            Tell(PrisonLockedText);
            return;
        }
        Sound(ButtonSound);
        LoadLevel(PrisonIndex);
    }

    /// <summary>The tutorial again, from the chapters panel (the progress stays as it is).</summary>
    public void TutorialButton()
    {
        Sound(ButtonSound);
        LoadLevel(FirstPlayable);
    }

    public void BackButton()
    {
        Sound(BackSound);
        MainMenuPanel?.SetActive(true);
        StorySelectPanel?.SetActive(false);
        ShowHideSocial(true);
    }

    private bool ShowSelector(int total, int unlocked, int finished, string chapter, string callback)
    {
        var selector = RequesterLevelSelector.instance;
        if (selector == null)
        {
            Log.Error("MainMenu: no level selector on the dialog canvas");
            return false;
        }
        selector.Show(total, unlocked, finished, chapter, GameObject, callback);
        return true;
    }

    // ---- keys ----

    protected override void Update()
    {
        var input = InputSystem.For(Runtime);
        if (!input.IsKeyDownFree(Key.Escape)) return;
        var dialogs = RequesterController.instance;
        if (dialogs != null && dialogs.IsAnyDialogOpen) return;
        if (StorySelectPanel != null && StorySelectPanel.ActiveInHierarchy && input.TakeKeyDown(Key.Escape)) BackButton();
    }
}
