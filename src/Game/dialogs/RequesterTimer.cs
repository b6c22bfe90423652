using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// A title, a text and a clock counting down in minutes and seconds. Answers true when the time runs
/// out, false when <see cref="endTimer"/> ends it early (a cancel button, Escape); then it closes. A
/// self-scaling dialog without sounds; its answer does not require an active callback object.
/// </summary>
public sealed class RequesterTimer : Requester, ISingleInstance
{
    public Label? headerText;
    public Label? infoText;
    public Label? timeLabel;
    /// <summary>Seconds left.</summary>
    public float timer;
    public bool timerActive;
    public bool timerReachedGoal;

    protected override Requester? Instance { get => RequesterTimer.instance; set => Runtime.SetInstance<RequesterTimer>((RequesterTimer?)value); }

    public void Show(string header, string info, float time) => Show(header, info, time, null, "");

    public void Show(string header, string info, float time, GameObject? go, string func)
    {
        timerActive = true;
        timerReachedGoal = false;
        if (headerText != null) headerText.Text = header;
        if (infoText != null) infoText.Text = info;
        timer = time;
        Remember(go, func);
        OpenSelfScaling();
        RaiseShow();
    }

    protected override void Update()
    {
        if (!timerActive) return;
        timer -= Runtime.Time.DeltaTime;
        if (timer <= 0f)
        {
            timerReachedGoal = true;
            endTimer();
        }
        else setTimeLabel();
    }

    /// <summary>The clock text for a number of seconds left: "MM:SS", minutes not capped.</summary>
    public static string Format(float seconds)
    {
        long whole = (long)Math.Floor(seconds);
        long minutes = whole / 60, secs = whole - minutes * 60;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture);
    }

    public void setTimeLabel()
    {
        if (timeLabel != null) timeLabel.Text = Format(timer);
    }

    /// <summary>Stops the countdown, answers and closes. Does nothing once the countdown has ended, so one opening answers once.</summary>
    public void endTimer()
    {
        if (!timerActive) return;
        timerActive = false;
        Answer(timerReachedGoal, requireActive: false);
        closeRequester();
    }

    public override void CloseByEscape() => endTimer();

    public void closeRequester()
    {
        RaiseHide();
        CloseSelfScaling();
    }

    public void endCloseRequester() => HidePanel();
}
