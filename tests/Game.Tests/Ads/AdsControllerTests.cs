/*
 * Plays the game through AdsFixture to check the timed ad call, the answers to rewarded video
 * requests and the consent question. The controller's timedAdTimer holds the moment when the next
 * timed call is due, on the same clock as f.Now, so tests compare the two. Small components
 * receive the calls by method name and record them, and f.Videos stands for the video service: a
 * test ends a video itself and says whether it was watched through. Events and network queries are
 * recorded too, to show what happens with and without consent.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class AdsControllerTests
{
    /// <summary>Records the moments of the timed calls it receives.</summary>
    public sealed class CallLog : Component
    {
        public readonly List<double> At = new();
        public void Call() => At.Add(Runtime.Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// Points the timed call at a new log object. The due moment is left as it is, so the wait
    /// still counts from the start of the game.
    /// </summary>
    private static CallLog Redirect(AdsFixture f, bool enabled, string func = nameof(CallLog.Call))
    {
        var log = f.Game.Runtime.CreateObject("TimedCallLog").AddComponent<CallLog>();
        f.Ads.callTimedGo = log.GameObject;
        f.Ads.callTimedFunc = func;
        f.Ads.timedCallsEnabled = enabled;
        return log;
    }

    [Fact]
    public void Disabled_timed_calls_never_come()
    {
        using var f = new AdsFixture(frameStep: 0.5f);
        var log = Redirect(f, enabled: false);
        // Long enough for four calls if they were enabled.
        f.Game.StepSeconds(1000);
        Assert.Empty(log.At);
    }

    [Fact]
    public void Without_progress_the_timed_call_comes_240_s_after_start_then_every_240_s_and_progress_restarts_it()
    {
        using var f = new AdsFixture(frameStep: 0.5f);
        var log = Redirect(f, enabled: true);
        // The timer already holds the first due moment, so taking off the interval gives the time
        // the wait began.
        double start = f.Ads.timedAdTimer - 240;
        // Three intervals take 720 s plus up to a frame of delay for each call, which fits in 730
        // s, while a fourth would not come before about 960 s.
        f.Game.StepSeconds(730);
        Assert.Equal(3, log.At.Count);
        // Each call comes in the first frame after its moment (frames of 0.5 s here) and sets the next.
        for (int i = 0; i < 3; i++) Assert.InRange(log.At[i] - (i == 0 ? start : log.At[i - 1]), 240, 240.6);

        double progress = f.Now;
        f.Instance<MyAdsController>()!.resetTimedAdsTimer();   // what taking or using an item does
        // Without the reset the fourth call would fall due within this stretch, about 230 s in.
        // That it stays away shows that the wait began anew.
        f.Game.StepSeconds(239);
        Assert.Equal(3, log.At.Count);
        f.Game.StepSeconds(2);
        Assert.Equal(4, log.At.Count);
        Assert.InRange(log.At[3] - progress, 240, 240.6);
    }

    [Theory]
    [InlineData(200, 200)]   // more left than the extension: unchanged
    [InlineData(30, 120)]    // less left: at least 120 s from now
    public void An_extension_only_ever_moves_the_call_later(double left, double expectedLeft)
    {
        using var f = new AdsFixture();
        f.Ads.timedAdTimer = f.Now + left;
        // The timer ends up at the later of its present value and 120 s from now, so extending
        // twice does not add up.
        f.Instance<MyAdsController>()!.extendTimedAdsTimer();
        Assert.Equal(expectedLeft, f.Ads.timedAdTimer - f.Now, 6);
    }

    [Fact]
    public void Starting_a_video_restarts_the_timer_so_no_timed_call_comes_during_it()
    {
        using var f = new AdsFixture(frameStep: 0.5f);
        var log = Redirect(f, enabled: true);
        // Leaves about 10 s until the next call, so the 30 s of video below would run into it if
        // the timer had not been restarted.
        f.Game.StepSeconds(230);
        var answers = f.Game.Runtime.CreateObject("Answers").AddComponent<VideoAnswers>();
        f.Instance<MyAdsController>()!.showRewardedVideo(answers.GameObject, nameof(VideoAnswers.Done));
        Assert.True(f.Videos.Playing);
        Assert.Equal(240, f.Ads.timedAdTimer - f.Now, 6);
        f.Game.StepSeconds(30);            // a long video
        Assert.Empty(log.At);
        f.Videos.End(true);
        Assert.Equal([true], answers.Got);
        Assert.Contains("Video Reward Completed: True", f.Game.LogLines);
    }

    /// <summary>
    /// Keeps each answer in order, so a test sees a second or missing answer as well as a wrong
    /// one.
    /// </summary>
    public sealed class VideoAnswers : Component
    {
        public readonly List<bool> Got = new();
        public void Done(bool completed) => Got.Add(completed);
    }

    [Fact]
    public void Each_request_gets_one_answer_false_at_once_without_a_video_and_none_without_a_method_name()
    {
        using var f = new AdsFixture();
        var answers = f.Game.Runtime.CreateObject("Answers").AddComponent<VideoAnswers>();
        var ads = f.Instance<MyAdsController>()!;

        // Nothing can be shown, so the answer comes inside the request itself, with no step and no
        // End.
        f.Videos.Available = false;
        ads.showRewardedVideo(answers.GameObject, nameof(VideoAnswers.Done));
        Assert.Equal([false], answers.Got);
        Assert.Equal(0, f.Videos.Shown);

        f.Videos.Available = true;
        ads.showRewardedVideo(answers.GameObject, "");
        Assert.Equal(1, f.Videos.Shown);    // the video plays
        f.Videos.End(true);
        Assert.Equal([false], answers.Got); // but nobody is answered

        ads.showRewardedVideo(answers.GameObject, nameof(VideoAnswers.Done));
        // A video that is closed before its end still gets its answer, which is false.
        f.Videos.End(false);
        Assert.Equal([false, false], answers.Got);

        // The same request in the form of a dictionary, with the target under "Go" and the method
        // name under "Func".
        ads.showRewardedVideoJS(new Dictionary<string, object?> { ["Go"] = answers.GameObject, ["Func"] = nameof(VideoAnswers.Done) });
        f.Game.Runtime.Destroy(answers.GameObject);  // the scene changed while it played
        // The step lets the destruction take effect before the video ends. The answer then has no
        // target and must be dropped without an exception.
        f.Game.Step();
        f.Videos.End(true);
        Assert.Equal([false, false], answers.Got);
    }

    [Fact]
    public void The_consent_question_shows_once_in_the_main_menu_and_allowing_sets_consent_and_sends_the_event()
    {
        // Both fixtures below use this folder, so the second one starts with what the first one
        // saved. The first is disposed before the second opens.
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new AdsFixture(dataDir: dir, consent: null))
            {
                Assert.False(f.Shown("Consent-Panel"));        // not over a room
                f.Game.LoadScene("Main");
                f.Game.Step();
                Assert.False(f.Shown("Consent-Panel"));        // not while the video service asks for none
                f.Game.LoadScene("HudRoom");
                f.Videos.AsksConsent = true;
                // Main is loaded anew because the service now asks for consent, which it did not
                // during the earlier visit.
                f.Game.LoadScene("Main");
                f.Game.Step();
                Assert.True(f.Shown("Consent-Panel"));
                Assert.True(f.Instance<RequesterController>()!.IsAnyDialogOpen, "the question counts as an open dialog");
                // Taken just before the button is pressed, so the check below sees the one further
                // initialisation that allowing brings.
                int inits = f.Videos.Initialized;
                f.Press("Consent-Allow");
                Assert.False(f.Shown("Consent-Panel"));
                Assert.True(f.Videos.Consent);
                Assert.Equal(inits + 1, f.Videos.Initialized);
                Assert.Equal(1, f.Game.Prefs.GetInt("GDPRConsent"));
                Assert.Equal([AdsController.ConsentEvent], f.Events.Names);
                f.Game.LoadScene("HudRoom");
                f.Game.LoadScene("Main");
                f.Game.Step();
                Assert.False(f.Shown("Consent-Panel"));
            }
            using (var again = new AdsFixture(dataDir: dir, consent: null))
            {
                // The service asks again, so only the saved answer can keep the panel away.
                again.Videos.AsksConsent = true;
                again.Game.LoadScene("Main");
                again.Game.Step();
                Assert.False(again.Shown("Consent-Panel"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("button")]
    [InlineData("Esc")]
    public void Declining_the_consent_records_nothing_and_asks_no_time_server(string how)
    {
        // The fake server would answer, so an empty host list means that no query was made and not
        // that one failed.
        using var network = new FakeNetworkTime(new NtpReply(3_900_000_000, null));
        using var f = new AdsFixture(network: network.Service, consent: null);
        f.Videos.AsksConsent = true;
        f.Game.LoadScene("Main");
        f.Game.Step();
        Assert.True(f.Shown("Consent-Panel"));
        Assert.Empty(network.Hosts);                      // not before the answer
        if (how == "Esc") Assert.True(f.Instance<RequesterController>()!.CloseTopDialog());   // what Escape does to the dialog on top
        else f.Press("Consent-Decline");
        f.Game.Step(3);
        Assert.False(f.Shown("Consent-Panel"));
        // The default of -1 tells a stored refusal, 0, from no stored answer.
        Assert.Equal(0, f.Game.Prefs.GetInt("GDPRConsent", -1));
        Assert.False(f.Videos.Consent);

        // A room played with hints and a break: nothing reaches the record, and the clock stays local.
        f.Game.LoadScene("HudRoom");
        f.Game.Step();
        // Gives the player hints to use. The same steps record three events in the test below,
        // where consent was given, so an empty list here comes from declining.
        f.Balance.hints = 2;
        f.Press("HintButton");
        f.Press("UseHint-Yes");
        f.Instance<MyAdsController>()!.showRewardedVideo(f.Rewarded.GameObject, nameof(RewardedHints.rewardedVideoDone));
        f.Videos.End(true);
        f.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!.registerLevelAnalytics(4);
        f.Game.Step(5);
        Assert.Empty(f.Events.Names);
        Assert.Empty(network.Hosts);
        // Timing must count as settled without the network, or whatever waits for it would wait
        // for ever.
        Assert.True(f.Rewarded.TimingSettled);
    }

    [Fact]
    public void Allowing_starts_the_time_query_and_every_named_event_is_recorded_with_its_values()
    {
        // A network clock a minute behind the fixture's device clock (2026-12-24 10:00).
        double network1900 = Math.Floor((new DateTime(2026, 12, 24, 10, 0, 0) - new DateTime(1900, 1, 1)).TotalSeconds) - 60;
        // The reply carries seconds since 1900, so the fixture's date is converted to that count
        // before the minute is taken off.
        using var network = new FakeNetworkTime(new NtpReply(network1900, null));
        using var f = new AdsFixture(network: network.Service, consent: null);
        f.Videos.AsksConsent = true;
        f.Game.LoadScene("Main");
        f.Game.Step();
        Assert.Empty(network.Hosts);
        f.Press("Consent-Allow");
        f.Rewarded.SettleTiming();
        Assert.Equal(["pool.ntp.org:123"], network.Hosts);
        // oltDiff is how far the device clock runs ahead of the network, about 60 s, and adding it
        // to the network time gives the start-up time on the device clock.
        Assert.Equal(network1900 + f.Rewarded.oltDiff, f.Rewarded.myStartUpTime, 3);
        Assert.InRange(f.Rewarded.oltDiff, 59, 62);

        f.Game.LoadScene("HudRoom");
        f.Game.Step();
        f.Balance.hints = 2;
        f.Press("HintButton");
        f.Press("UseHint-Yes");
        f.Instance<MyAdsController>()!.showRewardedVideo(f.Rewarded.GameObject, nameof(RewardedHints.rewardedVideoDone));
        f.Videos.End(false);
        f.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!.registerLevelAnalytics(4);
        Assert.Equal([AdsController.ConsentEvent, Analytics.HintEvent, Analytics.VideoBreakEvent, Analytics.LevelEvent], f.Events.Names);
        // WithData leaves out the consent event, so its indexes are one lower than those in Names:
        // 0 is the hint, 1 the video and 2 the level.
        Assert.Equal("HudRoom", f.Events.WithData[0].Data["scene"]);
        Assert.Equal("closed early", f.Events.WithData[1].Data["watched"]);
        Assert.Equal("4", f.Events.WithData[2].Data["level"]);
    }
}
