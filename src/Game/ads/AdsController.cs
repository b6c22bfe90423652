using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The one gateway to the rewarded-video service and the consent setting, and the timed call: after
/// <see cref="timedCallDelay"/> seconds without progress it sends <see cref="callTimedFunc"/> to
/// <see cref="callTimedGo"/> (the timed offer of help). Moments are on the real-time clock, which pauses
/// do not stop. Each rewarded-video request gets exactly one answer, true when watched to the end.
/// The consent question shows once, on the first main menu of a player who has not answered it, when
/// the video service asks for consent.
/// </summary>
[ExecutionOrder(-800)]
public sealed class AdsController : Component
{
    /// <summary>Saved once the player has closed the consent question.</summary>
    public static readonly SavedKey ConsentKey = SavedKeys.GDPRConsent;
    public const string ConsentEvent = "GDPR_UserConsent";

    [ResetOnRuntimeStart] public static AdsController? instance;

    public GameObject? myReturnGO;
    public string? myReturnFunc;
    public bool timedCallsEnabled;
    public float timedCallDelay = 240f;
    public float extendTimedCallDelay = 120f;
    public GameObject? callTimedGo;
    public string callTimedFunc = "";
    public double timedAdTimer;
    /// <summary>The consent panel; its button calls <see cref="ConsentPopupClosed"/>.</summary>
    public GameObject? consentPopup;

    private bool subscribed;

    private double Now => Runtime.Time.RealtimeSinceStartup;
    private IRewardedVideoSdk Sdk => AdsServices.Sdk(Runtime);

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        instance = this;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Sdk.Initialize();
        timedAdTimer = Now + timedCallDelay;
        AskConsentIfDue(Runtime.Scenes.ActiveScene);
    }

    protected override void Update()
    {
        if (!timedCallsEnabled || Now <= timedAdTimer) return;
        timedAdTimer = Now + timedCallDelay;
        if (callTimedGo != null && !callTimedGo.IsDestroyed && !string.IsNullOrEmpty(callTimedFunc)) callTimedGo.SendMessage(callTimedFunc);
    }

    // ---- rewarded video ----

    public void showRewardedVideo(GameObject? go, string? func)
    {
        myReturnGO = go;
        myReturnFunc = func;
        if (Sdk.IsRewardedVideoAvailable())
        {
            timedAdTimer = Now + timedCallDelay;
            Sdk.ShowRewardedVideo(CompleteRewardedVideo);
        }
        else Answer(false);
    }

    /// <summary>A request from a table: the object under "Go", the method name under "Func".</summary>
    public void showRewardedVideoJS(IReadOnlyDictionary<string, object?> args)
    {
        args.TryGetValue("Go", out var go);
        args.TryGetValue("Func", out var func);
        showRewardedVideo(go as GameObject, func as string);
    }

    public void CompleteRewardedVideo(bool completed)
    {
        Log.Info("Video Reward Completed: " + (completed ? "True" : "False"));
        Answer(completed);
    }

    private void Answer(bool completed)
    {
        if (myReturnGO == null || myReturnGO.IsDestroyed || string.IsNullOrEmpty(myReturnFunc)) return;
        myReturnGO.SendMessage(myReturnFunc, completed);
    }

    // ---- timer ----

    public void resetTimedAdsTimer() => timedAdTimer = Now + timedCallDelay;

    public void extendTimedAdsTimer()
    {
        if (timedAdTimer < Now + extendTimedCallDelay) timedAdTimer = Now + extendTimedCallDelay;
    }

    // ---- consent ----

    public void setGDPRConsent(bool consent) => Sdk.SetUserConsent(consent);

    private void OnSceneLoaded(Scene scene) => AskConsentIfDue(scene);

    private void AskConsentIfDue(Scene scene)
    {
        if (consentPopup == null || scene.BuildIndex != 0 || ConsentKey.Exists || !Sdk.AsksConsent) return;
        consentPopup.SetActive(true);
    }

    public void ConsentPopupClosed()
    {
        consentPopup?.SetActive(false);
        ConsentKey.SetInt(1);
        SavedKey.Save();
        Sdk.SetUserConsent(true);
        Sdk.Initialize();
        Log.Info("UserConsent Set");
        var analytics = AdsServices.Analytics(Runtime);
        if (analytics != null) analytics.CustomEvent(ConsentEvent);
        else Log.Info("Analytics: " + ConsentEvent + " (no analytics service)");
    }
}

/// <summary>Widget-side forwarder of the consent question: its button closes it through the ad controller.</summary>
[ExecutionOrder(-1000)] // before every other reader of Esc
public sealed class ConsentGUI : Component
{
    // The notice waits for its OK: Esc neither answers it nor reaches the menu underneath it.
    protected override void Update()
    {
        if (GameObject.ActiveInHierarchy) InputSystem.For(Runtime).TakeKeyDown(Key.Escape);
    }

    public void ConsentPopupClosed()
    {
        if (AdsController.instance != null) AdsController.instance.ConsentPopupClosed();
        else
        {
            Log.Info("ConsentGUI: no ad controller");
            GameObject.SetActive(false);
        }
    }
}
