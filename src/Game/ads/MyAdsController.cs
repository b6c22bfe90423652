using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The ad controller's timed call: a period without progress leads to an offer of help. Only the
/// timer reset that play triggers lives here for now; the level calls it through <see cref="instance"/>
/// and skips it while no controller exists.
/// </summary>
public sealed class MyAdsController : Component
{
    [ResetOnRuntimeStart] public static MyAdsController? instance;

    /// <summary>Game time of the last progress (an item taken or used).</summary>
    public double LastProgressTime { get; private set; }

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void resetTimedAdsTimer() => LastProgressTime = Runtime.Time.GameTime;
}
