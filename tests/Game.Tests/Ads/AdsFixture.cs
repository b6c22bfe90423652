using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>A rewarded-video service under the test's control: videos end when the test says so.</summary>
public sealed class FakeVideos : IRewardedVideoSdk
{
    public bool Available = true;
    public bool AsksConsent { get; set; }
    public int Initialized, Shown;
    public bool? Consent;
    private Action<bool>? pending;

    public bool Playing => pending != null;

    public void Initialize() => Initialized++;
    public void SetUserConsent(bool consent) => Consent = consent;
    public bool IsRewardedVideoAvailable() => Available;

    public void ShowRewardedVideo(Action<bool> completed)
    {
        Shown++;
        pending = completed;
    }

    /// <summary>Ends the playing video: watched to the end or closed early.</summary>
    public void End(bool completed)
    {
        var p = pending ?? throw new InvalidOperationException("no video is playing");
        pending = null;
        p(completed);
    }
}

public sealed class RecordedEvents : IAnalytics
{
    public List<string> Names { get; } = new();
    public List<(string Name, IReadOnlyDictionary<string, string> Data)> WithData { get; } = new();
    public void CustomEvent(string name) => Names.Add(name);

    public void CustomEvent(string name, IReadOnlyDictionary<string, string> data)
    {
        Names.Add(name);
        WithData.Add((name, data));
    }
}

/// <summary>Network time from the test: a fixed answer, optionally held back until released.</summary>
public sealed class FakeNetworkTime(NtpReply reply) : IDisposable
{
    public readonly ManualResetEventSlim Gate = new(true);
    public readonly List<string> Hosts = new();
    public NtpReply Reply = reply;

    public INetworkTime Service => new Source(this);

    private sealed class Source(FakeNetworkTime owner) : INetworkTime
    {
        public NtpReply Query(string host, int port, int boundMs)
        {
            lock (owner.Hosts) owner.Hosts.Add(host + ":" + port);
            owner.Gate.Wait(TimeSpan.FromSeconds(10));
            return owner.Reply;
        }
    }

    public void Dispose() => Gate.Dispose();
}

/// <summary>
/// The HUD room with the shell's ad objects and the test's services (videos, analytics, clocks), set
/// before the scene starts. The device clock is <see cref="Local"/>, moved by the test. The player has
/// allowed the record and the time query unless <paramref name="consent"/> says otherwise (null: not asked yet).
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public AdsFixture(string scene = "HudRoom", string? dataDir = null, INetworkTime? network = null, DateTime? local = null,
        float frameStep = 1f / 60f, int? balance = null, bool? consent = true)
    {
        Local = local ?? new DateTime(2026, 12, 24, 10, 0, 0);
        Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = HudFixture.ContentFolder, DataDir = dataDir, FrameStep = frameStep });
        var services = Game.Runtime.Services;
        services.Set<IRewardedVideoSdk>(Videos);
        services.Set<IAnalytics>(Events);
        services.Set(new LocalClock(() => Local.AddSeconds(Game.Runtime.Time.RealtimeSinceStartup)));
        if (network != null) services.Set(network);
        if (balance != null)
        {
            SavedKeys.Of(Game.Runtime).HintBalance.SetInt(balance.Value);
            Game.Runtime.Prefs.Save();
        }
        // The rating prompt, armed by the third start in one data folder, would be a dialog in the offer's way.
        if (!SavedKeys.Of(Game.Runtime).rteStop.Exists) SavedKeys.Of(Game.Runtime).rteStop.SetInt(1);
        if (consent != null && !SavedKeys.Of(Game.Runtime).GDPRConsent.Exists)
        {
            SavedKeys.Of(Game.Runtime).GDPRConsent.SetInt(consent.Value ? 1 : 0);
            Game.Runtime.Prefs.Save();
        }
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public FakeVideos Videos { get; } = new();
    public RecordedEvents Events { get; } = new();
    public DateTime Local { get; set; }

    public AdsController Ads => Game.Instance<AdsController>()!;
    public RewardedHints Rewarded => Game.Instance<RewardedHints>()!;
    public TimedAds Timed => Game.Instance<MyAdsController>()!.GetComponent<TimedAds>()!;
    public Hints Balance => Game.Instance<Hints>()!;
    public double Now => Game.Runtime.Time.RealtimeSinceStartup;

    public bool Shown(string name) => Game.Find(name) is { } g && g.ActiveInHierarchy;

    public void Press(string name) => Game.Tap(name);

    /// <summary>The open yes/no question as "header: text", or null.</summary>
    public string? Question => Game.Instance<RequesterYN>() is { IsOpen: true } q ? q.Header!.Text + ": " + q.Info!.Text : null;

    public bool Paused => Game.Instance<FGControl>()!.isPaused();

    public void Dispose() => Game.Dispose();
}
