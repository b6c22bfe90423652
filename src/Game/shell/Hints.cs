using System.Collections;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The hint balance, on the kept object "Hints": takes a request for a hint, asks the player through
/// the HUD's use-hint question (or offers a free hint when the balance is empty), tells the level to
/// show the hint and charges it. The balance is kept in the obscured store under "h"; the content's
/// <see cref="hints"/> value is the starting balance of a player who has none saved. In the Prison,
/// asking again for the hint last charged shows it for free.
/// </summary>
[ExecutionOrder(-850)]
public sealed class Hints : Component
{
    [ResetOnRuntimeStart] public static Hints? instance;

    public int hints;
    /// <summary>The content's starting balance, for a player who has none saved (and after a reset).</summary>
    public int startingHints;
    public string? lastHint = "";
    public string? askHint = "";
    public bool use1Hint = true;

    private bool InPrison => Runtime.Scenes.ActiveScene.Name == "Prison";

    protected override void Awake()
    {
        if (instance != null && instance != this) return;
        instance = this;
        startingHints = hints;
        if (SavedKeys.HintBalance.Exists) hints = SavedKeys.HintBalance.GetInt(hints);
    }

    /// <summary>The saved preferences were reset: the balance is read again (a kept plain balance, else the starting one).</summary>
    public void AfterReset()
    {
        hints = SavedKeys.HintBalance.Exists ? SavedKeys.HintBalance.GetInt(startingHints) : startingHints;
        lastHint = "";
        askHint = "";
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A request for a hint without a key (a widget).</summary>
    public void helperClicked() => helperClicked(null);

    public void helperClicked(string? key)
    {
        use1Hint = true;
        if (InPrison && key == lastHint)
        {
            use1Hint = false;
            askHint = key;
            hintsRequesterYes();
            return;
        }
        askHint = key;
        if (hints < 1)
        {
            var hud = Runtime.Find("Canvas-Game");
            if (hud != null) hud.SendMessage("ShowFreeHintOffer");
            else Log.Info("Hints: no Canvas-Game for the free-hint offer");
            return;
        }
        showHintsRequester();
    }

    /// <summary>
    /// The use-hint question for a balance: the balance on its own line, then the question, which the
    /// label wraps between words where its width ends (a break after "Do you" would split the question).
    /// </summary>
    public static string QuestionText(int balance) => balance == 1
        ? "You have one hint\nDo you want to use it now?"
        : "You have " + balance.ToString(System.Globalization.CultureInfo.InvariantCulture) + " hints\nDo you want to use one now?";

    public void showHintsRequester()
    {
        if (CanvasGame.instance != null) CanvasGame.instance.ShowUseHintRequester(QuestionText(hints));
        else Log.Info("Hints: no HUD for the use-hint question");
        FGControl.SetPause2(true);
    }

    public void hintsRequesterYes()
    {
        bool prison = InPrison;
        var level = Runtime.Find(prison ? "!!initGUI" : "_GUI");
        if (level != null) level.SendMessage("tsShowHint");
        else Log.Info("Hints: no level controller for tsShowHint");
        if (use1Hint)
        {
            lastHint = askHint;
            hints--;
            SaveBalance();
            Analytics.Record(Runtime, Analytics.HintEvent, ("scene", Runtime.Scenes.ActiveScene.Name));
        }
        closeHintsRequester(!prison);
    }

    public void hintsRequesterNo() => closeHintsRequester(true);

    public void hintsClose() => closeHintsRequester(true);

    public void closeHintsRequester(bool releasePause)
    {
        if (releasePause) CanvasGame.ReleasePause();
    }

    public void rewardedHint()
    {
        if (!RewardedVideo.Show()) Log.Info("Hints: no rewarded videos in this build");
    }

    public void addRewardedVideoHint()
    {
        hints++;
        SaveBalance();
        showHintsRequester();
    }

    /// <summary>The Prison's welcome on a new chapter, titled with the game's name.</summary>
    public const string PrisonIntroTitle = "Roomlock";
    public const string PrisonIntroText = "You are in an abandoned prison. You need to escape out of here!";

    public void prisonIntro() =>
        Dialogs.ShowInfo(PrisonIntroText, PrisonIntroTitle);

    private void SaveBalance()
    {
        SavedKeys.HintBalance.SetInt(hints);
        SavedKey.Save();
    }

    // ---- panels ----

    /// <summary>Off-screen height of the hint and loading panels.</summary>
    public const float Away = -5000f;

    public void showHideHelper(bool show)
    {
        var panel = Runtime.Find("Panel-Hints");
        if (panel != null) SetHeight(panel, Away);
    }

    /// <summary>The loading overlay while the scene with build index <paramref name="lev"/> is being left.</summary>
    public void loading(int lev) => StartCoroutine(Loading(lev));

    /// <summary>Seconds of real time the overlay waits at most for the scene to change.</summary>
    public const float LoadingDeadline = 3f;

    private IEnumerator Loading(int lev)
    {
        var panel = Runtime.Find("Panel-loading");
        if (panel == null)
        {
            Log.Info("Hints: no Panel-loading");
            yield break;
        }
        SetHeight(panel, 0f);
        double deadline = Runtime.Time.RealtimeSinceStartup + LoadingDeadline;
        while (Runtime.Scenes.ActiveScene.BuildIndex == lev)
        {
            yield return new WaitForSeconds(0.2f);
            if (Runtime.Time.RealtimeSinceStartup > deadline) lev = 9999;
        }
        loadingPanel = panel;
        var from = PanelPosition(panel);
        Tween.Value(panel, new Vector2(from.X, from.Y), new Vector2(1f, 1f), 1f, Ease.OutBack, GameObject, nameof(MoveLoadingPanel));
        StartCoroutine(waitForLoading());
    }

    private GameObject? loadingPanel;

    /// <summary>Tween step of the loading overlay.</summary>
    public void MoveLoadingPanel(Vector2 p)
    {
        if (loadingPanel == null || loadingPanel.IsDestroyed) return;
        var cur = PanelPosition(loadingPanel);
        SetPanelPosition(loadingPanel, new Vector3(p.X, p.Y, cur.Z));
    }

    public IEnumerator waitForLoading()
    {
        yield return new WaitForSeconds(2.5f);
        var panel = loadingPanel ?? Runtime.Find("Panel-loading");
        if (panel != null && !panel.IsDestroyed) SetHeight(panel, Away);
    }

    /// <summary>
    /// A panel's local position: its anchored position when it is an interface rectangle (depth from the
    /// transform), else its transform's.
    /// </summary>
    public static Vector3 PanelPosition(GameObject panel)
    {
        var rect = panel.GetComponent<RectLayout>();
        var local = panel.Transform.LocalPosition;
        return rect != null ? new Vector3(rect.AnchoredPosition, local.Z) : local;
    }

    public static void SetPanelPosition(GameObject panel, Vector3 p)
    {
        var rect = panel.GetComponent<RectLayout>();
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else panel.Transform.LocalPosition = p;
    }

    private static void SetHeight(GameObject panel, float y)
    {
        var p = PanelPosition(panel);
        SetPanelPosition(panel, new Vector3(p.X, y, p.Z));
    }
}
