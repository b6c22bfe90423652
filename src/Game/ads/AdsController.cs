using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The one gateway to the rewarded-video service and the consent setting, and the timed call: after
/// <see cref="timedCallDelay"/> seconds without progress it sends <see cref="callTimedFunc"/> to
/// <see cref="callTimedGo"/> (the timed offer of help). Moments are on the real-time clock, which pauses
/// do not stop; every scene load restarts the timer, so a room always gets its full delay. Each
/// rewarded-video request gets exactly one answer, true when watched to the end.
/// <para>
/// The consent question (<see cref="RequesterConsent"/>) shows once, on the first main menu of a player
/// who has not answered it, when the video service asks for consent; the settings page opens it again.
/// The answer is saved under "GDPRConsent" (1 allowed, 0 declined). Only with consent are analytics
/// events recorded (<see cref="Analytics.Record"/>) and the network time asked.
/// </para>
/// </summary>
[ExecutionOrder(-800)]
public sealed class AdsController : GameComponent, ISingleInstance
{
    /// <summary>Saved once the player has answered the consent question: 1 allowed, 0 declined.</summary>
    private SavedKey ConsentKey => SavedKeys.GDPRConsent;
    public const string ConsentEvent = "GDPR_UserConsent";
    public GameObject? myReturnGO;
    public string? myReturnFunc;
    public bool timedCallsEnabled;
    public float timedCallDelay = 240f;
    public float extendTimedCallDelay = 120f;
    /// <summary>Seconds after which a timed call that found the player busy (a drag, a zoom, a dialog) is tried again.</summary>
    public float busyRetryDelay = 10f;
    public GameObject? callTimedGo;
    public string callTimedFunc = "";
    public double timedAdTimer;

    private bool subscribed;

    private double Now => Runtime.Time.RealtimeSinceStartup;
    private IRewardedVideoSdk Sdk => AdsServices.Sdk(Runtime);

    /// <summary>The player allowed the record and the network time.</summary>
    public static bool ConsentGiven(Runtime rt) => SavedKeys.Of(rt).GDPRConsent is { Exists: true } key && key.GetInt() == 1;

    /// <summary>The player answered the consent question, either way.</summary>
    public static bool ConsentAnswered(Runtime rt) => SavedKeys.Of(rt).GDPRConsent.Exists;

    protected override void Awake()
    {
        if (AdsController.instance is { } other && other != this && !other.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        Runtime.SetInstance<AdsController>(this);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (AdsController.instance == this) Runtime.SetInstance<AdsController>(null);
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
        Log.Debug("Video Reward Completed: " + (completed ? "True" : "False"));
        Analytics.Record(Runtime, Analytics.VideoBreakEvent, ("watched", completed ? "to the end" : "closed early"));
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

    /// <summary>The timed call comes again <see cref="busyRetryDelay"/> seconds from now (the player was busy when it came).</summary>
    public void retryTimedCallSoon() => timedAdTimer = Now + Math.Max(0.5f, busyRetryDelay);

    // ---- consent ----

    public void setGDPRConsent(bool consent) => Sdk.SetUserConsent(consent);

    // A room starts with its full delay: time spent in the menu or the room before does not count.
    private void OnSceneLoaded(Scene scene)
    {
        resetTimedAdsTimer();
        AskConsentIfDue(scene);
    }

    private void AskConsentIfDue(Scene scene)
    {
        if (scene.BuildIndex != 0 || ConsentAnswered(Runtime) || !Sdk.AsksConsent) return;
        AskConsent();
    }

    /// <summary>Opens the consent question (the first main menu; the settings page's privacy button).</summary>
    public void AskConsent()
    {
        if (RequesterConsent.instance is { } consent) consent.Show();
        else Log.Error("AdsController: no consent question in this build");
    }

    /// <summary>The player allowed the record and the network time.</summary>
    public void ConsentPopupClosed() => ConsentAnswer(true);

    /// <summary>The player declined (the decline button, Esc): nothing is recorded and the network is not asked.</summary>
    public void ConsentDeclined() => ConsentAnswer(false);

    private void ConsentAnswer(bool allowed)
    {
        bool was = ConsentGiven(Runtime);
        ConsentKey.SetInt(allowed ? 1 : 0);
        PlayerPrefs.Save();
        Sdk.SetUserConsent(allowed);
        Sdk.Initialize();
        Log.Debug(allowed ? "UserConsent Set" : "UserConsent declined");
        if (!allowed) return;
        if (!was) Analytics.Record(Runtime, ConsentEvent);
        RewardedHints.instance?.ConsentGiven();
    }
}
