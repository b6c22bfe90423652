using System.Collections;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The handler of the ad controller's timed call, on the object of <see cref="MyAdsController"/>: asks a
/// player who has made no progress for a while whether they want help, and carries the answers and the
/// reward of a watched video into the hint balance.
/// </summary>
public sealed class TimedAds : Component
{
    /// <summary>Seconds between the reward and asking for the hint.</summary>
    public const float RewardToHintDelay = 0.4f;

    private bool InPrison => Runtime.Scenes.ActiveScene.Name == "Prison";

    public void showTimedAds()
    {
        int index = Runtime.Scenes.ActiveScene.BuildIndex;
        if (index < 1 || index > 22) return;
        if (FGControl.instance != null && FGControl.instance.isPaused())
        {
            MyAdsController.instance?.extendTimedAdsTimer();
            return;
        }
        if (RewardedHints.instance != null) RewardedHints.instance.AskShowRewardedVideoIfAvailable();
        else Log.Info("TimedAds: no rewarded hints; no offer");
    }

    public void answerUseHints(bool yes)
    {
        if (!yes)
        {
            CanvasGame.ReleasePause();
            MyAdsController.instance?.resetTimedAdsTimer();
            return;
        }
        if (InPrison)
        {
            StartCoroutine(SetPauseDelayed());
            Send("!!initGUI", "helperClickedPrison", null);
        }
        else Send("Hints", "helperClicked", "old");
    }

    public void rewardUserHint()
    {
        Send("Hints", "addRewardedVideoHint", null);
        Invoke(nameof(rewardUserHint2), RewardToHintDelay);
    }

    public void rewardUserHint2() => answerUseHints(true);

    public IEnumerator SetPauseDelayed()
    {
        yield return new WaitForSeconds(1f);
        FGControl.SetPause2(true);
    }

    private void Send(string objectName, string method, string? arg)
    {
        var go = Runtime.Find(objectName);
        if (go == null) Log.Info($"TimedAds: no {objectName} for {method}");
        else if (arg == null) go.SendMessage(method);
        else go.SendMessage(method, arg);
    }
}
