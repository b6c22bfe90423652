using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The level selector: a pop-in dialog with a grid of one chapter's numbered level buttons. Reached
/// levels show their number in <see cref="activeCol"/>; the others a lock in <see cref="disableCol"/>.
/// Choosing a reached level answers its number within the chapter (from 1); a locked one shows a quick
/// message and leaves the selector open; the close button answers −1.
/// <para>
/// Buttons are cloned from <see cref="levelButtonTemplate"/> on demand, named by their level number,
/// reused by later showings and only deactivated when a showing asks for fewer. The panel is stretched
/// over its parent and sized by the difference to it: in a landscape window by the number of columns,
/// in a portrait one by the number of rows.
/// </para>
/// <para>
/// Shown for a chapter (<see cref="Show(int, int, int, string, GameObject?, string)"/>) it names the chapter
/// in <see cref="header"/>, counts the finished rooms in <see cref="subtitle"/> and marks each finished
/// room's button. A locked room's message is said inside the panel, under the grid (<see cref="lockedNote"/>),
/// with the room to finish first, so that it covers neither the title nor the buttons.
/// </para>
/// </summary>
public sealed class RequesterLevelSelector : Requester, ISingleInstance
{
    public const string LockedMessage = "This level is Locked";
    public const float LockedMessageSeconds = 1.2f;

    public GameObject? levelButtonsRoot;
    public GameObject? levelButtonTemplate;
    public Color activeCol = new(0.85f, 0.64f, 0.25f);
    public Color disableCol = new(0.3f, 0.3f, 0.36f);
    public GameObject[] levelButtons = Array.Empty<GameObject>();
    public int availableLevels;
    /// <summary>The chapter's name, the count of finished rooms, and the locked room's message; each optional.</summary>
    public Label? header;
    public Label? subtitle;
    public Label? lockedNote;
    /// <summary>Rooms finished in the chapter of the last showing.</summary>
    public int finishedLevels;

    public const string ChooseText = "Choose a room";
    public const string FinishFirst = "Finish room {0} to open it.";

    protected override Requester? Instance { get => RequesterLevelSelector.instance; set => Runtime.SetInstance<RequesterLevelSelector>((RequesterLevelSelector?)value); }

    private bool shownOnce;
    private bool subscribed;

    protected override void Created()
    {
        Runtime.Scenes.SceneLoaded += OnASceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnASceneLoaded;
        base.OnDestroy();
    }

    // The room chosen is on the screen: a selector still shrinking away would hang over it.
    private void OnASceneLoaded(Scene scene)
    {
        if (IsVisible && !IsOpen) HidePanel();
    }

    // The buttons are made by the selector alone (a showing before the first frame keeps its own).
    protected override void Start()
    {
        if (!shownOnce) levelButtons = Array.Empty<GameObject>();
    }

    public void Show(int totalLevels, int unlockedLevels, GameObject? go, string func) =>
        Show(totalLevels, unlockedLevels, 0, "", go, func);

    /// <summary>A chapter's rooms: <paramref name="finished"/> of them marked done, <paramref name="chapter"/> as the title (empty: the title stays).</summary>
    public void Show(int totalLevels, int unlockedLevels, int finished, string chapter, GameObject? go, string func)
    {
        shownOnce = true;
        finishedLevels = Math.Clamp(finished, 0, Math.Max(0, Math.Min(totalLevels, unlockedLevels)));
        if (header != null && !string.IsNullOrEmpty(chapter)) header.Text = chapter;
        if (subtitle != null)
            subtitle.Text = string.IsNullOrEmpty(chapter) ? ChooseText
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} · {1} of {2} finished", ChooseText, finishedLevels, Math.Max(0, totalLevels));
        CancelInvoke(nameof(HideLockedNote));
        HideLockedNote();
        availableLevels = unlockedLevels;
        if (totalLevels < 0) totalLevels = 0;
        EnsureButtons(totalLevels);
        for (int j = 0; j < levelButtons.Length; j++)
        {
            var b = levelButtons[j];
            if (b == null || b.IsDestroyed) continue;
            b.SetActive(j < totalLevels);
            bool reached = j < unlockedLevels;
            SetBackground(b, reached ? activeCol : disableCol);
            var button = b.GetComponent<RequesterLevelSelector_Button>();
            if (button != null)
            {
                button.SetLevelID(reached ? j + 1 : 0);
                button.SetFinished(j < finishedLevels);
            }
            else Log.Error($"RequesterLevelSelector: {b.Path} has no RequesterLevelSelector_Button");
        }
        SizePanel(totalLevels);
        Remember(go, func);
        if (container == null) return;
        OpenPopIn(startZ: 0.1f);
        RaiseShow();
    }

    private void EnsureButtons(int totalLevels)
    {
        int n = levelButtons.Length;
        if (n >= totalLevels) return;
        var array = new GameObject[totalLevels];
        var root = levelButtonsRoot;
        for (int k = 0; k < n; k++)
            array[k] = root != null && k < root.Children.Count ? root.Children[k] : levelButtons[k];
        for (int k = n; k < totalLevels; k++)
        {
            if (levelButtonTemplate == null || root == null)
            {
                Log.Error("RequesterLevelSelector: levelButtonTemplate or levelButtonsRoot is not set");
                Array.Resize(ref array, k);
                break;
            }
            var clone = Runtime.Instantiate(levelButtonTemplate, root);
            clone.Name = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            clone.SetActive(true);
            array[k] = clone;
        }
        levelButtons = array;
    }

    private static void SetBackground(GameObject button, Color color)
    {
        var bg = button.Children.Count > 0 ? button.Children[0].GetComponent<Image>() : null;
        if (bg != null) bg.Color = color;
    }

    /// <summary>Columns in a landscape window (width difference), rows in a portrait one (height difference).</summary>
    public static Vector2 PanelSizeDelta(int totalLevels, bool landscape, Vector2 current)
    {
        if (landscape)
        {
            int columns = Math.Clamp((totalLevels + 2) / 3, 5, 9);
            return new Vector2((columns - 10) * 200f, current.Y);
        }
        int rows = Math.Clamp((totalLevels + 3) / 4, 3, 9);
        return new Vector2(current.X, -(9 - rows) * 200f - 100f);
    }

    private void SizePanel(int totalLevels)
    {
        var rect = container?.GetComponent<RectLayout>();
        if (rect == null) return;
        rect.SizeDelta = PanelSizeDelta(totalLevels, Runtime.ScreenWidth > Runtime.ScreenHeight, rect.SizeDelta);
    }

    public void ChooseItem(int selectedLevel)
    {
        if (selectedLevel > availableLevels)
        {
            string how = availableLevels >= 1
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, FinishFirst, availableLevels)
                : "Finish the rooms before it first.";
            if (lockedNote != null)
            {
                lockedNote.Text = LockedMessage + ". " + how;
                lockedNote.GameObject.SetActive(true);
                CancelInvoke(nameof(HideLockedNote));
                Invoke(nameof(HideLockedNote), LockedMessageSeconds);
            }
            else if (QuickMessage.instance is { } quick) quick.Show(LockedMessage + "\n" + how, LockedMessageSeconds);
            else Log.Info(LockedMessage);
            return;
        }
        Answer(selectedLevel);
        ButtonSound();
        exit();
    }

    public void HideLockedNote() => lockedNote?.GameObject.SetActive(false);

    /// <summary>The locked room's message is on show.</summary>
    public bool LockedNoteShown => lockedNote != null && lockedNote.GameObject.ActiveInHierarchy;

    public void closeButtonPressed()
    {
        Answer(-1);
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => closeButtonPressed();

    public void exit()
    {
        RaiseHide();
        Forget();
        ClosePopIn();
    }

    public void hideRequester() => HidePanel();
}
