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
    /// <summary>The main menu's scene (build index 0) by the name every way back to it asks for: the in-game menu, the pause panels, a chapter's end, the last room.</summary>
    public const string MainScene = "main";

    /// <summary>The chapters the menu's three cards open (build.json gives their rooms, locks and texts).</summary>
    public const string MansionChapter = "Mansion", HorrorChapter = "Horror", PrisonChapter = "Prison";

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

    /// <summary>The shipped chapters' locked texts (build.json's "lockedText").</summary>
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
        LevelSelectButton?.SetActive(Started);
    }

    private Chapters Chapters => Chapters.Of(Runtime);

    /// <summary>A saved value that is no room of the play order names the room ranked just before it, so Play always names a room.</summary>
    private int ReadLevel()
    {
        int stored = SavedKeys.Level.GetInt(level);
        int start = Chapters.StartRoom(stored);
        if (start < 0) return stored;
        if (start != stored) Log.Info($"MainMenu: saved \"Level\" {stored} is outside {Chapters.FirstRoom}…{Chapters.LastRoom}; using {start}");
        return start;
    }

    /// <summary>The player has finished the first room (the tutorial): the chapters and the room Play goes on from are theirs.</summary>
    private bool Started => Chapters.Rank(level) > 0;

    private void ShowProgress()
    {
        if (playLabel == null) return;
        playLabel.Text = !Started ? newGameText : $"{continueText}\n<size=55%>{Chapters.RoomTitle(level)}</size>";
    }

    // ---- widgets ----

    public void PlayButtonPressed()
    {
        Sound(ButtonSound);
        int start = Chapters.StartRoom(level);
        LoadLevel(start >= 0 ? start : level);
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
        horrorLock?.SetActive(Chapters.Named(HorrorChapter) is { } horror && !Chapters.IsOpen(horror, level));
        prisonLock?.SetActive(Chapters.Named(PrisonChapter) is { } prison && !Chapters.IsOpen(prison, level));
        if (mansionRooms != null && Chapters.Named(MansionChapter) is { } m) mansionRooms.Text = RoomsText(Chapters.RoomsOf(m).Count, Finished(m));
        if (horrorRooms != null && Chapters.Named(HorrorChapter) is { } h) horrorRooms.Text = RoomsText(Chapters.RoomsOf(h).Count, Finished(h));
        ShowHideSocial(false);
    }

    /// <summary>The chapter's rooms finished: those before the furthest reached scene.</summary>
    public int Finished(Chapter c) => Chapters.Finished(c, level);

    private static string RoomsText(int rooms, int finished) =>
        finished <= 0 ? $"{rooms} rooms" : finished >= rooms ? $"{rooms} rooms · all finished" : $"{rooms} rooms · {finished} finished";

    private void Tell(string text)
    {
        if (QuickMessage.instance is { } quick) quick.Show(text, 2.5f);
    }

    public void MansionButton() => ChapterButton(MansionChapter);

    public void MansionLevelSelect(int selectedLevel) => ChapterLevelSelect(MansionChapter, selectedLevel);

    public void HorrorButton() => ChapterButton(HorrorChapter);

    public void HorrorLevelSelect(int selectedLevel) => ChapterLevelSelect(HorrorChapter, selectedLevel);

    public void PrisonButton() => ChapterButton(PrisonChapter);

    /// <summary>
    /// A chapter's card: locked, it sounds locked and says what opens it; a chapter of one room starts it; any
    /// other opens the level selector on its rooms.
    /// </summary>
    public void ChapterButton(string chapter)
    {
        var c = Chapters.Named(chapter);
        if (c == null)
        {
            Log.Error($"MainMenu: build.json has no chapter \"{chapter}\"");
            return;
        }
        if (!Chapters.IsOpen(c, level))
        {
            Sound(LockedSound);
            if (c.LockedText.Length > 0) Tell(c.LockedText);
            return;
        }
        var rooms = Chapters.RoomsOf(c);
        if (rooms.Count == 1)
        {
            Sound(ButtonSound);
            LoadLevel(rooms[0]);
            return;
        }
        Sound(OpenSound);
        if (!ShowSelector(rooms.Count, Chapters.Unlocked(c, level), Finished(c), c.Name.ToUpperInvariant(), SelectCallback(c))) return;
        selecting = c.Name;
        StorySelectPanel?.SetActive(false);
    }

    /// <summary>The chapter whose selector is open (its answer goes to <see cref="ChapterLevelSelect(int)"/>).</summary>
    private string selecting = "";

    private static string SelectCallback(Chapter c) => c.Name switch
    {
        MansionChapter => nameof(MansionLevelSelect),
        HorrorChapter => nameof(HorrorLevelSelect),
        _ => nameof(ChapterLevelSelect),
    };

    /// <summary>The level selector's answer for the chapter opened last: room n from 1 starts it, none shows the chapters again.</summary>
    public void ChapterLevelSelect(int selectedLevel) => ChapterLevelSelect(selecting, selectedLevel);

    private void ChapterLevelSelect(string chapter, int selectedLevel)
    {
        var rooms = Chapters.Named(chapter) is { } c ? Chapters.RoomsOf(c) : [];
        if (selectedLevel >= 1 && selectedLevel <= rooms.Count) LoadLevel(rooms[selectedLevel - 1]);
        else StorySelectPanel?.SetActive(true);
    }

    /// <summary>The tutorial again, from the chapters panel (the progress stays as it is).</summary>
    public void TutorialButton()
    {
        Sound(ButtonSound);
        int first = Chapters.FirstRoom;
        if (first >= 0) LoadLevel(first);
        else Log.Error("MainMenu: build.json names no chapters; no tutorial to play");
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
