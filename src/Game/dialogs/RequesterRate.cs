using System.Collections;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The rating prompt. It counts app starts (one per creation of its single instance, so the dialog
/// canvas must be created once per run) and custom events (scene loads when
/// <see cref="customTriggerOnSceneLoad"/> is set), and when a configured count is reached it arms a
/// prompt that fires after a countdown or at the next custom event. The prompt is the five-smiley probe
/// or, under <see cref="RatingType.ShowInGameOnly"/>, the platform's in-app review. One to three smileys
/// stop all further prompting and show the contact box; four or five show the store box, or a thank-you
/// box and a later in-app review. What is armed survives restarts in "rteShowNext".
/// <para>
/// The probe is a pop-in dialog over its own dark background (<see cref="BlackBG"/>, a sibling on the
/// canvas so that it does not scale with the panel). Smiley positions are their
/// <see cref="RectLayout.AnchoredPosition"/>. The prompt answers no caller.
/// </para>
/// <para>
/// A player is asked once: any rating and the in-app review stop all further prompts
/// ("rteStop"), not only a low rating. A scripted run (a walkthrough, a screenshot, a check) is no start
/// of the game: it counts nothing and never prompts. The store page is the game's own
/// (<see cref="GameFunctions.StorePage"/>); without one the store button is left out and a high rating
/// gets the thank-you box, and the contact button is left out while <see cref="contactAddress"/> is not set.
/// </para>
/// </summary>
public sealed class RequesterRate : Requester, ISingleInstance
{
    public enum RatingType { ShowInGameOnly = 0, ProbeThenInStore = 1, ProbeThenInGameLater = 2 }
    public enum RateEventType { CustomEvent = 0, Session = 1 }
    public enum TriggerType { Timer = 0, NextCustomEvent = 1 }


    public RatingType ratingType = RatingType.ProbeThenInStore;
    public RateEventType rateEventType = RateEventType.Session;
    public int[] showAfterNumCustomEvents = Array.Empty<int>();
    public int[] showAfterNumSessions = Array.Empty<int>();
    public bool customTriggerOnSceneLoad;
    public int[] triggerSceneExcluded = Array.Empty<int>();
    public TriggerType sessionTriggerType = TriggerType.Timer;
    public float sessionShowAfterSeconds;
    public TriggerType inAppTriggertype = TriggerType.Timer;
    public int inAppShowAfterSeconds;
    public float showCountdown;
    public float inAppRateCountdown;
    public bool showOnNextCustomEvent;
    public bool inAppRateOnNextCustomEvent;
    public string androidID = "";
    public GameObject? rateTextBox;
    public GameObject? rateBoxPoor;
    public GameObject? rateBoxGoodInStore;
    public GameObject? rateBoxGoodInApp;
    public GameObject? BlackBG;
    public GameObject[] rateSmileys = Array.Empty<GameObject>();
    public Vector3[] smileysOrgPos = Array.Empty<Vector3>();
    public bool exitDone;
    public IReviewClient? reviewManager;
    public ReviewInfo? reviewInfo;

    /// <summary>The store's app-details address; the identifier is appended as the value of <c>id</c>. Used when the game functions name no page of their own.</summary>
    public string storeDetailsAddress = "https://play.google.com/store/apps/details?id=";
    /// <summary>The maker's contact page; empty: the contact button is left out.</summary>
    public string contactAddress = "";
    /// <summary>The store box's store button and the poor-rating box's contact button, left out while their link is not set.</summary>
    public GameObject? storeButton;
    public GameObject? contactButton;

    public const string SetupError = "RequesterRate: Do setup Rating Events!";

    private bool subscribed;
    private int movingSmiley = -1;

    protected override Requester? Instance { get => RequesterRate.instance; set => Runtime.SetInstance<RequesterRate>((RequesterRate?)value); }

    protected override void Awake()
    {
        base.Awake();
        if (RequesterRate.instance != this) return;
        if (string.IsNullOrEmpty(androidID)) androidID = AppPlatform.AppIdentifier(Runtime);
    }

    /// <summary>This run plays itself: nothing is counted, restored or prompted.</summary>
    private bool Scripted => AppPlatform.IsScripted(Runtime);

    protected override void Created()
    {
        smileysOrgPos = new Vector3[rateSmileys.Length];
        for (int i = 0; i < rateSmileys.Length; i++) smileysOrgPos[i] = LocalPosition(rateSmileys[i]);
        if (rateSmileys.Length != 5) Log.Error($"RequesterRate on {GameObject.Path}: rateSmileys needs exactly five smileys, has {rateSmileys.Length}");
        if (showAfterNumCustomEvents.Length == 0 && showAfterNumSessions.Length == 0) Log.Error(SetupError);
        if (Scripted)
        {
            Log.Debug("RequesterRate: a scripted run; no start counted and no prompt");
            return;
        }

        if (RatePrefs.PendingPrompt(SavedKeys, Log) is { } pending)
        {
            switch (pending)
            {
                case "timer": showCountdown = sessionShowAfterSeconds; break;
                case "event": showOnNextCustomEvent = true; break;
                case "rtimer": inAppRateCountdown = inAppShowAfterSeconds; break;
                case "revent": inAppRateOnNextCustomEvent = true; break;
            }
        }
        else updateSessionCount();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
        base.OnDestroy();
    }

    // ---- counting ----

    /// <summary>Under <see cref="RatingType.ProbeThenInStore"/> every threshold counts; otherwise only the first.</summary>
    private bool Matches(int count, int[] thresholds)
    {
        if (thresholds.Length == 0) return false;
        if (ratingType == RatingType.ProbeThenInStore) return Array.IndexOf(thresholds, count) >= 0;
        return thresholds[0] == count;
    }

    public void updateSessionCount()
    {
        int count = RatePrefs.ReadCount(SavedKeys.rteSessions, Log) + 1;
        if (!SavedKeys.rteStop.Exists && showAfterNumSessions.Length > 0 && rateEventType == RateEventType.Session)
        {
            if (Matches(count, showAfterNumSessions)) ArmPrompt();
        }
        SavedKeys.rteSessions.SetInt(count);
    }

    private void ArmPrompt()
    {
        if (sessionTriggerType == TriggerType.NextCustomEvent)
        {
            showOnNextCustomEvent = true;
            SavedKeys.rteShowNext.SetText("event");
        }
        else
        {
            showCountdown = sessionShowAfterSeconds;
            SavedKeys.rteShowNext.SetText("timer");
        }
    }

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (showCountdown > 0f)
        {
            showCountdown -= dt;
            if (showCountdown <= 0f && sessionTriggerType == TriggerType.Timer)
            {
                SavedKeys.rteShowNext.Delete();
                ShowRating();
            }
        }
        if (inAppRateCountdown > 0f)
        {
            inAppRateCountdown -= dt;
            if (inAppRateCountdown <= 0f && inAppTriggertype == TriggerType.Timer)
            {
                SavedKeys.rteShowNext.Delete();
                ShowInAppRating();
            }
        }
    }

    public void OnSceneLoaded(Scene scene)
    {
        if (customTriggerOnSceneLoad && Array.IndexOf(triggerSceneExcluded, scene.BuildIndex) < 0) registerCustomEvent();
    }

    public void registerCustomEvent()
    {
        if (SavedKeys.rteStop.Exists || Scripted) return;
        bool fireProbe = false;
        if (showOnNextCustomEvent)
        {
            showOnNextCustomEvent = false;
            SavedKeys.rteShowNext.Delete();
            fireProbe = true;
        }
        bool fireReview = false;
        if (inAppRateOnNextCustomEvent && inAppRateCountdown <= 0f)
        {
            inAppRateOnNextCustomEvent = false;
            SavedKeys.rteShowNext.Delete();
            fireReview = true;
        }
        int count = RatePrefs.ReadCount(SavedKeys.rteCustom, Log) + 1;
        if (rateEventType == RateEventType.CustomEvent && Matches(count, showAfterNumCustomEvents)) fireProbe = true;
        SavedKeys.rteCustom.SetInt(count);
        if (fireReview) ShowInAppRating();
        if (fireProbe) ShowRating();
    }

    // ---- prompting ----

    public void ShowRating()
    {
        if (ratingType == RatingType.ShowInGameOnly) ShowInAppRating();
        else ProbeRating();
    }

    public void ShowInAppRating()
    {
        Log.Debug("ShowInAppRating");
        MarkRated();
        StartCoroutine(OpenNativeRate());
    }

    /// <summary>The player has been asked for good (they rated, went to the store page, or saw the review): no prompt arms again.</summary>
    public void MarkRated()
    {
        if (SavedKeys.rteStop.Exists) return;
        SavedKeys.rteStop.SetInt(1);
        PlayerPrefs.Save();
    }

    /// <summary>The in-app review: request the flow, then launch it; a failed request ends silently, a failed launch is logged.</summary>
    private IEnumerator OpenNativeRate()
    {
        var platform = AppPlatform.Get<IReviewPlatform>(Runtime);
        if (platform == null)
        {
            Log.Info("RequesterRate: this platform has no in-app review");
            yield break;
        }
        reviewManager = platform.CreateReviewClient(StorePage ?? "");
        var request = reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Failed || request.Info == null) yield break;
        reviewInfo = request.Info;
        var launch = reviewManager.LaunchReviewFlow(reviewInfo);
        while (!launch.IsDone) yield return null;
        reviewInfo = null;
        if (launch.Failed) Log.Info("Review error: " + launch.Error);
    }

    public void ProbeRating()
    {
        if (container == null) return;
        exitDone = false;
        // A background hide still pending from the last closing must not hide this opening's background.
        CancelInvoke(nameof(HideBackBG));
        container.SetActive(true);
        rateTextBox?.SetActive(true);
        BlackBG?.SetActive(true);
        rateBoxPoor?.SetActive(false);
        rateBoxGoodInStore?.SetActive(false);
        rateBoxGoodInApp?.SetActive(false);
        storeButton?.SetActive(StorePage != null);
        contactButton?.SetActive(StoreLink.IsSet(contactAddress));
        movingSmiley = -1;
        for (int i = 0; i < rateSmileys.Length; i++)
        {
            var s = rateSmileys[i];
            if (s == null) continue;
            Tween.Cancel(s);
            if (i < smileysOrgPos.Length) SetLocalPosition(s, smileysOrgPos[i]);
            s.SetActive(true);
            s.Transform.LocalScale = Vector3.One;
        }
        OpenPopIn();
        Invoke(nameof(ShowBlackBG), 0.2f);
        RaiseShow();
    }

    public void Rate1() => RatingStep2(1);
    public void Rate2() => RatingStep2(2);
    public void Rate3() => RatingStep2(3);
    public void Rate4() => RatingStep2(4);
    public void Rate5() => RatingStep2(5);

    /// <summary>Seconds the chosen smiley takes to grow and move for a rating: 0.25 + 0.04 per star.</summary>
    public static float SmileyTime(int starRating) => 0.25f + 0.04f * starRating;

    public void RatingStep2(int starRating)
    {
        if (starRating < 1 || starRating > 5)
        {
            Log.Error($"RequesterRate: no rating of {starRating} stars");
            return;
        }
        int chosen = starRating - 1;
        for (int i = 0; i < rateSmileys.Length; i++)
            if (i != chosen) rateSmileys[i]?.SetActive(false);
        rateTextBox?.SetActive(false);

        float t = SmileyTime(starRating);
        if (chosen < rateSmileys.Length && rateSmileys[chosen] is { } smiley)
        {
            movingSmiley = chosen;
            Tween.ScaleLocal(smiley, new Vector3(2f, 2f, 1f), t, Ease.InCubic);
            var from = LocalPosition(smiley);
            Tween.Value(smiley, new Vector2(from.X, from.Y), new Vector2(-300f, 120f), t, Ease.InCubic, GameObject, nameof(MoveSmiley));
        }

        GameObject? box = null;
        string? boxDone = null;
        if (starRating <= 3)
        {
            MarkRated();
            box = rateBoxPoor;
        }
        else if (ratingType == RatingType.ProbeThenInStore && StorePage == null)
        {
            // No page to rate on: thanks, and done.
            MarkRated();
            box = rateBoxGoodInApp;
            boxDone = nameof(DelayAndExit);
        }
        else if (ratingType == RatingType.ProbeThenInGameLater)
        {
            box = rateBoxGoodInApp;
            boxDone = nameof(DelayAndExit);
            if (inAppTriggertype == TriggerType.NextCustomEvent)
            {
                inAppRateOnNextCustomEvent = true;
                inAppRateCountdown = inAppShowAfterSeconds;
                SavedKeys.rteShowNext.SetText("revent");
            }
            else
            {
                inAppRateCountdown = inAppShowAfterSeconds;
                SavedKeys.rteShowNext.SetText("rtimer");
            }
        }
        else if (ratingType == RatingType.ProbeThenInStore)
        {
            MarkRated();
            box = rateBoxGoodInStore;
        }

        if (box != null)
        {
            box.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1f);
            box.SetActive(true);
            Tween.ScaleLocal(box, Vector3.One, t - 0.2f, Ease.InCubic, 0.2f, boxDone != null ? GameObject : null, boxDone);
        }
    }

    /// <summary>Update call of the chosen smiley's move.</summary>
    public void MoveSmiley(Vector2 position)
    {
        if (movingSmiley >= 0 && movingSmiley < rateSmileys.Length && rateSmileys[movingSmiley] is { } s)
            SetLocalPosition(s, new Vector3(position, 0f));
    }

    public void buttonRateInStorePressed()
    {
        OpenURLRate();
        ButtonSound();
        exit();
    }

    /// <summary>This game's page: the game functions' own, else the app-details page of <see cref="androidID"/>; null when neither is set.</summary>
    public string? StorePage => GameFunctions.Of(Runtime)?.StorePage ?? StoreLink.Compose(storeDetailsAddress, androidID);

    public void OpenURLRate() => StoreLink.OpenIfSet(Runtime, "RequesterRate: the store page", StorePage);

    public void ContactButton() => StoreLink.OpenIfSet(Runtime, "RequesterRate: the contact page", StoreLink.IsSet(contactAddress) ? contactAddress.Trim() : null);

    public void buttonExitPressed()
    {
        ExitSound();
        exit();
    }

    public override void CloseByEscape() => buttonExitPressed();

    public void DelayAndExit() => Invoke(nameof(exit), 1f);

    public void exit()
    {
        if (exitDone) return;
        exitDone = true;
        RaiseHide();
        Invoke(nameof(HideBackBG), 0.2f);
        ClosePopIn();
    }

    public void hideRequester() => HidePanel();

    public void ShowBlackBG() => BlackBG?.SetActive(true);

    public void HideBackBG() => BlackBG?.SetActive(false);

    public void ContextTesting() => androidID = AppPlatform.AppIdentifier(Runtime);

    // ---- positions ----

    private static Vector3 LocalPosition(GameObject? go)
    {
        if (go == null) return Vector3.Zero;
        var rect = go.GetComponent<RectLayout>();
        return rect != null ? new Vector3(rect.AnchoredPosition, 0f) : go.Transform.LocalPosition;
    }

    private static void SetLocalPosition(GameObject go, Vector3 p)
    {
        var rect = go.GetComponent<RectLayout>();
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else go.Transform.LocalPosition = p;
    }
}

/// <summary>
/// The rating prompt's saved state read defensively: a count that is no whole number (see
/// <see cref="SavedKey.GetInt"/>) or is below zero reads as 0, and a pending prompt that names nothing
/// known is dropped (else it would keep app starts from being counted for good).
/// </summary>
internal static class RatePrefs
{
    public static readonly string[] PendingValues = ["timer", "event", "rtimer", "revent"];

    public static int ReadCount(SavedKey key, Log log)
    {
        if (!key.Exists) return 0;
        int v = key.GetInt();
        if (v < 0)
        {
            log.Error($"Preferences: {key} holds {v}; read as 0");
            return 0;
        }
        // The next count must still fit.
        return v == int.MaxValue ? int.MaxValue - 1 : v;
    }

    /// <summary>The pending prompt's name, or null when none (an unknown value is logged and deleted).</summary>
    public static string? PendingPrompt(SavedKeys keys, Log log)
    {
        var key = keys.rteShowNext;
        if (!key.Exists) return null;
        string v = key.GetText();
        if (Array.IndexOf(PendingValues, v) >= 0) return v;
        log.Error($"Preferences: {key} holds \"{FileNames.Printable(v)}\", no known prompt; dropped");
        key.Delete();
        return null;
    }
}
