using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The rewarded-video service the ad controller talks to. The host registers one in the runtime's
/// services; without one no video is ever available. Every call comes on the main thread, and the
/// completion of <see cref="ShowRewardedVideo"/> must be called on it too, exactly once per show.
/// </summary>
public interface IRewardedVideoSdk
{
    /// <summary>Prepares the service; called at start and again after the consent question.</summary>
    void Initialize();

    /// <summary>Whether the player is to be asked for consent (once; scripted runs and tests are not asked).</summary>
    bool AsksConsent { get; }

    /// <summary>The player's answer to the consent question.</summary>
    void SetUserConsent(bool consent);

    bool IsRewardedVideoAvailable();

    /// <summary>Plays a video; <paramref name="completed"/> receives true when it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> completed);
}

/// <summary>Custom analytics events by name (the host decides where they go).</summary>
public interface IAnalytics
{
    void CustomEvent(string name);

    /// <summary>An event with values of its own (a room's number, a break's result).</summary>
    void CustomEvent(string name, IReadOnlyDictionary<string, string> data) => CustomEvent(name);
}

/// <summary>The services the ads features look up, with their stand-ins when the host registered none.</summary>
public static class AdsServices
{
    public static IRewardedVideoSdk Sdk(Runtime rt) => rt.Services.Get<IRewardedVideoSdk>() ?? NoVideos.Instance;

    public static IAnalytics? Analytics(Runtime rt) => rt.Services.Get<IAnalytics>();

    /// <summary>The network-time query; null when the host offers none (tests, offline builds).</summary>
    public static INetworkTime? NetworkTime(Runtime rt) => rt.Services.Get<INetworkTime>();

    /// <summary>The device's local date and time; tests set another clock.</summary>
    public static Func<DateTime> LocalNow(Runtime rt) => rt.Services.Get<LocalClock>()?.Now ?? (() => DateTime.Now);

    private sealed class NoVideos : IRewardedVideoSdk
    {
        public static readonly NoVideos Instance = new();
        public void Initialize() { }
        public bool AsksConsent => false;
        public void SetUserConsent(bool consent) { }
        public bool IsRewardedVideoAvailable() => false;
        public void ShowRewardedVideo(Action<bool> completed) => completed(false);
    }
}

/// <summary>A replacement for the device clock (registered by tests).</summary>
public sealed class LocalClock(Func<DateTime> now)
{
    public Func<DateTime> Now { get; } = now;
}
