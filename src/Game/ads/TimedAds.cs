using System.Collections;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The handler of the ad controller's timed call, on the object of <see cref="MyAdsController"/>: asks a
/// player who has made no progress for a while whether they want help, and carries the answers and the
/// reward of a watched video into the hint balance.
/// <para>
/// The offer is made in the rooms only (neither the main menu nor the tutorial, which has no hints), and
/// never in the middle of something: while the player drags, zooms, looks at a close-up, turns a code
/// or has a dialog or panel open, the call is tried again <see cref="AdsController.busyRetryDelay"/>
/// seconds later. A paused level postpones it as the ad controller's extension says.
/// </para>
/// </summary>
public sealed class TimedAds : GameComponent
{
    /// <summary>Seconds between the reward and asking for the hint.</summary>
    public const float RewardToHintDelay = 0.4f;

    public void showTimedAds()
    {
        // The rooms that offer hints get the offer: not the main menu, not a chapter without hints (the tutorial).
        int index = Runtime.Scenes.ActiveScene.BuildIndex;
        if (index <= 0 || !Chapters.Of(Runtime).OffersHints(index)) return;
        if (FGControl.instance?.isPaused() == true)
        {
            MyAdsController.instance?.extendTimedAdsTimer();
            return;
        }
        if (PlayerBusy(out var why))
        {
            Log.Debug("TimedAds: the offer waits: " + why);
            AdsController.instance?.retryTimedCallSoon();
            return;
        }
        if (RewardedHints.instance is { } rewarded) rewarded.AskShowRewardedVideoIfAvailable();
        else Log.Info("TimedAds: no rewarded hints; no offer");
    }

    /// <summary>True while an offer would interrupt: a finger down, a zoom or close-up, a code being turned, a dialog or a HUD panel.</summary>
    public bool PlayerBusy(out string why)
    {
        why = "";
        if (RequesterController.instance is { IsAnyDialogOpen: true }) why = "a dialog is open";
        else if (CanvasGame.instance is { } hud && hud.PanelOpen) why = "a HUD panel is open";
        else if (AnyFingerDown()) why = "a finger is down";
        else if (RoomControls.Level(Runtime)?.Busy() is { } busy) why = busy;
        return why.Length > 0;
    }

    private bool AnyFingerDown()
    {
        var input = InputSystem.For(Runtime);
        for (int f = 0; f < InputSystem.MaxFingers; f++)
            if (input.IsDown(f)) return true;
        return false;
    }

    public void answerUseHints(bool yes)
    {
        if (!yes)
        {
            CanvasGame.ReleasePause(Runtime);
            MyAdsController.instance?.resetTimedAdsTimer();
            return;
        }
        var room = RoomControls.Level(Runtime);
        if (room == null)
        {
            Send("Hints", "helperClicked", "old");
            return;
        }
        // A hint that holds the pause (the Prison's map) is paused again a second after the Yes.
        if (room.HintHoldsPause) StartCoroutine(SetPauseDelayed());
        room.AskForHint();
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
        FGControl.SetPause2(Runtime, true);
    }

    private void Send(string objectName, string method, string? arg)
    {
        var go = Runtime.Find(objectName);
        if (go == null) Log.Info($"TimedAds: no {objectName} for {method}");
        else if (arg == null) go.SendMessage(method);
        else go.SendMessage(method, arg);
    }
}
