using System.Diagnostics;
using System.Globalization;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Turns rewarded videos into hints: offers a video (the HUD's free-hint button, the timed offer),
/// starts it through the ad controller and credits one hint per video watched to the end. The timed
/// offer offers no video for <see cref="rewardedTimeFrameInSecs"/> after the run in which
/// <see cref="canShowRewardedVideosPerTimeFrame"/> videos were completed, measured on a clock that is
/// corrected once in the game's life with network time, so that moving the device clock does not lift
/// the block.
/// <para>
/// The corrected clock counts seconds since 1900-01-01: network time + <see cref="oltDiff"/> when the
/// network answers, else the local clock. The query runs beside the first frames (bounded by
/// <see cref="NtpBoundMs"/>, name resolution included); the game starts on the local clock and the
/// answer is applied on the main thread when it arrives, and at the latest before anything reads the clock.
/// The time server is asked only with the player's consent (<see cref="AdsController.ConsentGiven"/>):
/// a first start asks once the consent question is answered yes; a player who declined stays on the local clock.
/// </para>
/// </summary>
[ExecutionOrder(-780)]
public sealed class RewardedHints : GameComponent, IContentCheck, ISingleInstance
{
    public const string OffsetKey = "OLTDiff";
    public const string BlockKey = "LRVTS";
    private SavedKey Offset => SavedKeys.OLTDiff;
    private SavedKey Block => SavedKeys.LRVTS;
    public const int NtpBoundMs = 1000;
    public const string NtpFailure = "Could not get NTP time: ";

    public const string VideoQuestion = "Do you want to see a video to get a hint?";
    public const string VideoHeader = "Need a hint?";
    public const string HelpQuestion = "Are you stuck? Do you want to use hints?";
    public const string HelpHeader = "Need help?";

    private static readonly DateTime Epoch1900 = new(1900, 1, 1, 0, 0, 0);

    /// <summary>
    /// Largest believable local clock minus network time, in seconds: every time zone (−12 h to +14 h) and
    /// a day of a device clock's error. An answer further from the device's clock is no offset to keep.
    /// </summary>
    public const int MaxOffsetSeconds = 2 * 86400;

    /// <summary>A network time before this (2025-01-01 UTC, before this game was made) is a broken answer.</summary>
    public static readonly double EarliestNetworkTime = (new DateTime(2025, 1, 1) - Epoch1900).TotalSeconds;
    public double myStartUpTime;
    public double lastRVTimeStamp;
    public int oltDiff;
    public int canShowRewardedVideosPerTimeFrame = 2;
    public int counterRewardedCompleted;
    public double rewardedTimeFrameInSecs = 21600;
    /// <summary>The NTP server pool asked once at start.</summary>
    public string ntpHost = "pool.ntp.org";
    public int ntpPort = 123;

    private Task<NtpReply>? query;
    private long queryStarted;
    private bool timingSettled = true;
    // A saved offset within the bound; one beyond it (kept by earlier versions from a wrong answer) is replaced.
    private bool offsetKept;

    /// <summary>True once the network answer (or its absence) has been applied to the clock.</summary>
    public bool TimingSettled => timingSettled;

    protected override void Awake()
    {
        if (RewardedHints.instance is { } other && other != this && !other.IsDestroyed) return;
        Runtime.SetInstance<RewardedHints>(this);
    }

    protected override void OnDestroy()
    {
        if (RewardedHints.instance == this) Runtime.SetInstance<RewardedHints>(null);
    }

    protected override void Start()
    {
        if (RewardedHints.instance != this) return;
        myStartUpTime = LocalTime();
        if (Offset.Exists)
        {
            int saved = Offset.GetInt();
            offsetKept = Math.Abs((long)saved) <= MaxOffsetSeconds;
            if (offsetKept) oltDiff = saved;
            else Log.Info($"NTP: the saved offset of {saved} s is beyond ±{MaxOffsetSeconds} s; the next network answer that agrees with this device replaces it");
        }
        ReadBlock();
        if (AdsController.ConsentGiven(Runtime)) StartQuery();
        else Log.Debug("Network time: not asked (" + (AdsController.ConsentAnswered(Runtime) ? "the player declined" : "no answer to the consent question yet") + "); the local clock is used");
    }

    private void ReadBlock()
    {
        lastRVTimeStamp = 0;
        if (Block.Exists && double.TryParse(Block.GetText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var stamp))
            lastRVTimeStamp = stamp;
    }

    /// <summary>The player allowed the time query: it runs now, once per run.</summary>
    public void ConsentGiven()
    {
        if (RewardedHints.instance == this && query == null) StartQuery();
    }

    /// <summary>The saved preferences were reset: the video block goes with them (the clock's offset stays for this run).</summary>
    public void AfterReset() => ReadBlock();

    private void StartQuery()
    {
        var source = AdsServices.NetworkTime(Runtime);
        // Scripted runs and checks have no network-time service: nothing failed, so nothing is said.
        if (source == null) return;
        if (SntpClient.PortProblem(ntpPort) is { } badPort)
        {
            Log.Info(NtpFailure + badPort);
            return;
        }
        timingSettled = false;
        string host = ntpHost;
        int port = ntpPort;
        queryStarted = Stopwatch.GetTimestamp();
        query = Task.Run(() => source.Query(host, port, NtpBoundMs));
    }

    protected override void Update()
    {
        if (!timingSettled && query != null && query.IsCompleted) SettleTiming();
    }

    /// <summary>The local clock now: the device's local date and time as seconds since 1900-01-01, with fractions.</summary>
    public double LocalTime() => (AdsServices.LocalNow(Runtime)() - Epoch1900).TotalSeconds;

    /// <summary>Network time in whole seconds since 1900-01-01 UTC, or 0 (with one log line) when there is none.</summary>
    public double NtpTime(NtpReply reply)
    {
        if (reply.Ok) return reply.Seconds;
        Log.Info(NtpFailure + reply.Failure);
        return 0;
    }

    /// <summary>Applies the network answer, waiting for it first when it has not come yet (never beyond the bound).</summary>
    public void SettleTiming()
    {
        if (timingSettled) return;
        timingSettled = true;
        var q = query!;
        int waited = (int)Stopwatch.GetElapsedTime(queryStarted).TotalMilliseconds;
        // The query keeps its own bound; the margin covers a worker that has not been scheduled yet.
        bool done;
        try { done = q.IsCompleted || q.Wait(Math.Max(0, NtpBoundMs + 250 - waited)); }
        catch (AggregateException) { done = true; }
        var reply = !done ? NtpReply.Fail($"no answer within {NtpBoundMs} ms")
            : q.IsCompletedSuccessfully ? q.Result
            : NtpReply.Fail(q.Exception?.InnerException?.Message ?? "the query failed");
        double ntp = NtpTime(reply);
        if (ntp != 0 && ntp < EarliestNetworkTime)
        {
            Log.Info(NtpFailure + $"the answer {Date(ntp)} is before {Date(EarliestNetworkTime)}; it is not used");
            ntp = 0;
        }
        if (ntp == 0) return;
        double local = myStartUpTime;
        if (!offsetKept)
        {
            double measured = local - ntp;
            if (Math.Abs(measured) <= MaxOffsetSeconds)
            {
                oltDiff = (int)measured;
                offsetKept = true;
                Offset.SetInt(oltDiff);
                PlayerPrefs.Save();
            }
            else Log.Info($"NTP: the answer {Date(ntp)} is {Math.Abs(measured) / 86400:0.#} days from this device's clock; no offset is saved");
        }
        double corrected = ntp + oltDiff;
        // Clocks that disagree beyond the bound: one of them is wrong, and the earlier moment is the one that lifts
        // no block early (a device clock set ahead, or a server far in the future, gains the player nothing).
        myStartUpTime = Math.Abs(corrected - local) <= MaxOffsetSeconds ? corrected : Math.Min(corrected, local);
    }

    private static string Date(double secondsSince1900) =>
        Epoch1900.AddSeconds(secondsSince1900).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public void CheckContent(List<string> problems)
    {
        if (SntpClient.PortProblem(ntpPort) is { } badPort) problems.Add(badPort);
    }

    // ---- the offers ----

    /// <summary>Hints left: the balance when the hint object is there, else the saved balance.</summary>
    private bool HasHints()
    {
        if (Hints.instance is { IsDestroyed: false } h) return h.hints > 0;
        return SavedKeys.HintBalance.Exists && SavedKeys.HintBalance.GetInt() > 0;
    }

    public void AskShowRewardedVideoIfAvailable()
    {
        SettleTiming();
        bool hasHints = HasHints();
        bool canShowRewarded = myStartUpTime > lastRVTimeStamp && AdsServices.Sdk(Runtime).IsRewardedVideoAvailable();
        Log.Debug("hasHints: " + (hasHints ? "True" : "False") + " - canShowRewarded: " + (canShowRewarded ? "True" : "False"));
        FGControl.instance?.SetPause(true);
        bool video = !hasHints && canShowRewarded;
        string text = video ? VideoQuestion : HelpQuestion;
        string header = video ? VideoHeader : HelpHeader;
        string answer = video ? nameof(requesterShowVideoAnswer) : nameof(answerUseCurrentHint);
        if (RequesterYN.instance is { } yesNo) yesNo.Show(text, header, GameObject, answer);
        else
        {
            Log.Info("RewardedHints: no yes/no dialog for: " + text);
            CanvasGame.ReleasePause(Runtime);
        }
    }

    public void answerUseCurrentHint(bool answer)
    {
        var timed = TimedAdsHandler();
        if (timed != null) timed.answerUseHints(answer);
        else CanvasGame.ReleasePause(Runtime);
    }

    public void requesterShowVideoAnswer(bool yes)
    {
        CanvasGame.ReleasePause(Runtime);
        if (!yes) return;
        if (MyAdsController.instance is { } ads) ads.showRewardedVideo(GameObject, nameof(rewardedVideoDone));
        else Log.Info("RewardedHints: no ad controller; no video");
    }

    public void rewardedVideoDone(bool completed)
    {
        if (!completed) return;
        SettleTiming();
        Log.Debug("counterRewardedCompleted: " + counterRewardedCompleted + " - canShowRewardedVideosPerTimeFrame: " + canShowRewardedVideosPerTimeFrame);
        counterRewardedCompleted++;
        if (counterRewardedCompleted >= canShowRewardedVideosPerTimeFrame)
        {
            lastRVTimeStamp = myStartUpTime + rewardedTimeFrameInSecs;
            Block.SetText(lastRVTimeStamp.ToString("R", CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
        }
        MyAdsController.instance?.resetTimedAdsTimer();
        var timed = TimedAdsHandler();
        if (timed != null) timed.rewardUserHint();
        else Log.Info("RewardedHints: no timed-offer handler for the reward");
    }

    /// <summary>
    /// Whether the HUD offers a video: fewer completed this run than the cap, and a video to show (a
    /// button that could only fail is not offered).
    /// </summary>
    public bool isRewardedAvailable() =>
        counterRewardedCompleted < canShowRewardedVideosPerTimeFrame && AdsServices.Sdk(Runtime).IsRewardedVideoAvailable();

    private TimedAds? TimedAdsHandler() => MyAdsController.instance?.GetComponent<TimedAds>();
}
