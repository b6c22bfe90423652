using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The facade the rest of the game calls for ads: rewarded videos, the timed-call timer and consent,
/// each forwarded to <see cref="AdsController.instance"/>. The timed-offer handler sits on its object.
/// Without a controller a video request is answered false at once and the timer calls do nothing.
/// </summary>
[ExecutionOrder(-790)]
public sealed class MyAdsController : GameComponent, ISingleInstance
{
    protected override void Awake()
    {
        if (MyAdsController.instance is { } other && other != this && !other.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        Runtime.SetInstance<MyAdsController>(this);
    }

    protected override void OnDestroy()
    {
        if (MyAdsController.instance == this) Runtime.SetInstance<MyAdsController>(null);
    }

    private AdsController? Controller => AdsController.instance is { IsDestroyed: false } c ? c : null;

    public void showRewardedVideo(GameObject? go, string? func)
    {
        if (Controller != null) Controller.showRewardedVideo(go, func);
        else
        {
            Log.Info("MyAdsController: no ad controller; no video");
            if (go != null && !go.IsDestroyed && !string.IsNullOrEmpty(func)) go.SendMessage(func, false);
        }
    }

    public void showRewardedVideoJS(IReadOnlyDictionary<string, object?> args) => Controller?.showRewardedVideoJS(args);

    public void resetTimedAdsTimer()
    {
        var c = Controller;
        if (c != null) c.timedAdTimer = Runtime.Time.RealtimeSinceStartup + c.timedCallDelay;
    }

    public void extendTimedAdsTimer() => Controller?.extendTimedAdsTimer();

    public void SetGDPRConsent(bool consent) => AdsServices.Sdk(Runtime).SetUserConsent(consent);
}
