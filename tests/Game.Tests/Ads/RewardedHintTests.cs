/*
 * Plays the rewarded-hint flows in a headless room: the offer behind the HUD's hint button, and
 * the yes/no question that a timer raises. Tests press buttons by name, step game time, and end
 * the fake video themselves, then read the balance, the visible panels, the pause and the timer.
 * Both flows lead to the same crediting, but they limit videos differently: the HUD counts videos
 * completed in this run, the timed question looks at the saved block moment.
 */
using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The timed interval is 240 s of game time, so a wait of 241 s steps just past it. Tests that wait
/// this long use coarse frames: at 0.25 s that is 964 steps, at the default 1/60 s it would be
/// 14,460.
/// </summary>
public class RewardedHintTests
{
    /// <summary>With no hints left: the hint button, the offer's video button, a video ended as told.</summary>
    private static void WatchFromTheHud(AdsFixture f, bool toTheEnd)
    {
        f.Press("HintButton");
        Assert.True(f.Shown("FreeHintOffer"));
        Assert.True(f.Shown("FreeHint-Video"));
        f.Press("FreeHint-Watch");
        Assert.True(f.Videos.Playing);
        f.Game.StepSeconds(1);
        // Calls back into the game at once with the result; the step after it lets the game react
        // before the caller asserts.
        f.Videos.End(toTheEnd);
        f.Game.Step();
    }

    /// <summary>
    /// The order matters: the early close comes first to show that it neither credits a hint nor
    /// counts towards the cap of two. The hint won by the first full video is spent before the
    /// second, because the offer appears when the balance is zero.
    /// </summary>
    [Fact]
    public void A_watched_video_adds_one_hint_and_asks_at_once_closing_early_adds_nothing_and_after_two_the_button_is_gone()
    {
        using var f = new AdsFixture(balance: 0);

        WatchFromTheHud(f, toTheEnd: false);
        Assert.Equal(0, f.Balance.hints);
        Assert.False(f.Shown("UseHint"));
        Assert.Equal(0, f.Rewarded.counterRewardedCompleted);
        f.Game.StepSeconds(1);

        WatchFromTheHud(f, toTheEnd: true);
        Assert.Equal(1, f.Balance.hints);
        // The new balance must already be saved under its key, not just held in memory; -1 would
        // mean that nothing was stored.
        Assert.Equal(1, f.Runtime.Prefs.Obscured.GetInt("h", -1));
        Assert.True(f.Shown("UseHint"));
        Assert.StartsWith("You have one hint", f.Hud().useHintRequesterText!.Text);
        f.Game.StepSeconds(0.5f);             // the hint is asked for again 0.4 s later: still the question
        Assert.True(f.Shown("UseHint"));
        Assert.True(f.Paused);
        f.Press("UseHint-Yes");
        Assert.Equal(0, f.Balance.hints);
        Assert.True(f.Game.Find("_Scripts")!.GetComponent<Camera_Move>()!.hint);
        // One completed video is below the cap, so no block may be saved yet.
        Assert.False(f.Game.Prefs.HasKey(RewardedHints.BlockKey));
        f.Game.StepSeconds(3);
        f.Press("BackButton");
        f.Game.StepSeconds(3);

        WatchFromTheHud(f, toTheEnd: true);
        Assert.Equal(1, f.Balance.hints);
        Assert.Equal(2, f.Rewarded.counterRewardedCompleted);
        // The cap is reached: the block is saved as decimal text that reads back to the same moment.
        var stamp = double.Parse(f.Game.Prefs.GetString(RewardedHints.BlockKey), CultureInfo.InvariantCulture);
        Assert.Equal(f.Rewarded.myStartUpTime + 21600, stamp);
        Assert.Equal(f.Rewarded.lastRVTimeStamp, stamp);
        f.Game.StepSeconds(0.5f);
        f.Press("UseHint-Yes");
        f.Game.StepSeconds(3);
        f.Press("BackButton");
        f.Game.StepSeconds(3);

        f.Press("HintButton");
        Assert.True(f.Shown("FreeHintOffer"));
        Assert.False(f.Shown("FreeHint-Video"));
        // One video closed early and two watched; the last press opened the offer without starting
        // a fourth.
        Assert.Equal(3, f.Videos.Shown);
    }

    [Fact]
    public void Without_a_video_the_offer_has_no_video_button_and_a_yes_credits_nothing_and_shows_nothing()
    {
        using var f = new AdsFixture(balance: 0);
        // The fake reads this flag whenever it is asked, so changing it after the scene has
        // started still takes effect.
        f.Videos.Available = false;
        f.Press("HintButton");
        Assert.True(f.Shown("FreeHintOffer"));
        Assert.False(f.Shown("FreeHint-Video"));
        f.Press("FreeHint-Close");
        f.Rewarded.requesterShowVideoAnswer(true);    // the timed offer's Yes, when the video went away meanwhile
        f.Game.StepSeconds(1);
        Assert.Equal(0, f.Videos.Shown);
        Assert.Equal(0, f.Balance.hints);
        Assert.False(f.Shown("UseHint"));
        Assert.False(f.Paused);
    }

    /// <summary>
    /// Balance, blocked, expected question. The video is offered when there are no hints and no
    /// block; hints in hand or a block lead to the help question.
    /// </summary>
    public static TheoryData<int, bool, string> Offers => new()
    {
        { 0, false, RewardedHints.VideoHeader + ": " + RewardedHints.VideoQuestion },
        { 2, false, RewardedHints.HelpHeader + ": " + RewardedHints.HelpQuestion },
        { 0, true, RewardedHints.HelpHeader + ": " + RewardedHints.HelpQuestion },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_timed_offer_asks_by_balance_and_block_and_Yes_leads_on(int balance, bool blocked, string question)
    {
        using var f = new AdsFixture(balance: balance, frameStep: 0.25f);
        // The block is compared with the moment the run started, not with the present: after 241 s
        // of play these 100 s have passed, yet the video still counts as blocked.
        if (blocked) f.Rewarded.lastRVTimeStamp = f.Rewarded.myStartUpTime + 100;
        f.Game.StepSeconds(241);
        Assert.Equal(question, f.Question);
        Assert.Contains($"hasHints: {(balance > 0 ? "True" : "False")} - canShowRewarded: {(blocked ? "False" : "True")}", f.Game.LogLines);
        Assert.True(f.Paused);
        f.Press("Button-Yes");
        f.Game.StepSeconds(1);
        if (balance > 0)
        {
            Assert.True(f.Shown("UseHint"));
            Assert.StartsWith("You have 2 hints", f.Hud().useHintRequesterText!.Text);
        }
        else if (blocked)
        {
            Assert.True(f.Shown("FreeHintOffer"));
            Assert.True(f.Shown("FreeHint-Video"));  // the HUD's cap is per run: no video completed yet
        }
        else
        {
            Assert.True(f.Videos.Playing);
            f.Videos.End(true);
            f.Game.Step();
            Assert.Equal(1, f.Balance.hints);
            Assert.True(f.Shown("UseHint"));
        }
    }

    [Fact]
    public void A_starting_balance_not_yet_saved_counts_as_hints_for_the_timed_offer()
    {
        using var f = new AdsFixture();                 // the content's 3 hints, nothing saved yet
        Assert.False(SavedKeys.Of(f.Runtime).HintBalance.Exists);
        f.Timed.showTimedAds();
        Assert.Equal(RewardedHints.HelpHeader + ": " + RewardedHints.HelpQuestion, f.Question);
    }

    /// <summary>
    /// The interval restarts at the answer, not when the question opened. The question is up for
    /// about 6 s and one more second follows the No, so about 239 s remain; counted from the
    /// opening it would be about 233.
    /// </summary>
    [Fact]
    public void No_to_the_timed_offer_releases_the_pause_and_restarts_the_timer()
    {
        using var f = new AdsFixture(balance: 2, frameStep: 0.25f);
        f.Game.StepSeconds(241);
        Assert.NotNull(f.Question);
        f.Game.StepSeconds(5);
        f.Press("Button-No");
        f.Game.StepSeconds(1);
        Assert.False(f.Paused);
        Assert.InRange(f.Ads.timedAdTimer - f.Now, 238, 240);
    }

    /// <summary>
    /// An open menu uses up the turn: the timer fires at 240 s and starts over, leaving about 239
    /// s. The missing log line shows that the call stops before balance and block are looked at.
    /// </summary>
    [Fact]
    public void A_timed_call_while_the_menu_is_open_asks_nothing_and_the_next_comes_a_full_interval_later()
    {
        using var f = new AdsFixture(balance: 0, frameStep: 0.25f);
        f.Press("MenuButton");
        Assert.True(f.Paused);
        f.Game.StepSeconds(241);
        Assert.Null(f.Question);
        Assert.InRange(f.Ads.timedAdTimer - f.Now, 238, 240);
        Assert.DoesNotContain(f.Game.LogLines, l => l.StartsWith("hasHints"));
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Tutorial")]
    public void Neither_the_main_menu_nor_the_tutorial_gets_the_timed_offer(string scene)
    {
        using var f = new AdsFixture(balance: 3);
        f.Game.LoadScene(scene);
        f.Game.Step();
        f.Timed.showTimedAds();
        Assert.Null(f.Question);
        Assert.Equal(3, f.Balance.hints);
    }

    /// <summary>
    /// The 470 s in the menu are longer than a whole interval, so a timer that kept running would
    /// ask soon after the room loads. Ten seconds into the room about 230 s must remain.
    /// </summary>
    [Fact]
    public void A_room_starts_with_the_full_delay_whatever_time_was_spent_before_it()
    {
        using var f = new AdsFixture("Main", balance: 2, frameStep: 0.5f);
        f.Game.StepSeconds(470);                       // a long look at the main menu
        f.Game.LoadScene("HudRoom");
        f.Game.StepSeconds(10);
        Assert.Null(f.Question);
        Assert.InRange(f.Ads.timedAdTimer - f.Now, 229, 231);
        f.Game.StepSeconds(231);
        Assert.NotNull(f.Question);
    }

    /// <summary>
    /// These names are matched by both switches in the test below, one to enter the state and one
    /// to leave it; a new name needs a case in each.
    /// </summary>
    public static TheoryData<string> BusyStates() => new() { "drag", "zoom", "close-up", "dialog" };

    [Theory]
    [MemberData(nameof(BusyStates))]
    public void The_timed_offer_waits_while_the_player_is_busy_and_comes_once_they_are_free(string busy)
    {
        using var f = new AdsFixture(balance: 2, frameStep: 0.25f);
        var menu = f.Game.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
        switch (busy)
        {
            case "drag": menu.MenuDragging = true; break;
            case "zoom": menu.Scaling = true; break;
            case "close-up": menu.Showing = true; break;
            case "dialog": f.Instance<RequesterInfoOK>()!.Show("A note", "Note"); break;
        }
        f.Game.StepSeconds(250);
        // A closed requester counts as null here, because its header text could be left from an
        // earlier question.
        Assert.NotEqual(RewardedHints.HelpHeader, f.Instance<RequesterYN>()!.IsOpen ? f.Instance<RequesterYN>()!.Header!.Text : null);
        // Being busy postpones the offer by the short retry delay instead of a full interval,
        // unlike the open menu. The extra half second allows for two frames of 0.25 s.
        Assert.InRange(f.Ads.timedAdTimer - f.Now, 0, f.Ads.busyRetryDelay + 0.5);
        switch (busy)
        {
            case "drag": menu.MenuDragging = false; break;
            case "zoom": menu.Scaling = false; break;
            case "close-up": menu.Showing = false; break;
            case "dialog": f.Instance<RequesterInfoOK>()!.buttonOKPressed(); break;
        }
        f.Game.StepSeconds(f.Ads.busyRetryDelay + 1);
        Assert.Equal(RewardedHints.HelpHeader + ": " + RewardedHints.HelpQuestion, f.Question);
    }
}

/// <summary>
/// Lets the tests write f.Hud(); a scene without the canvas component gives null despite the return
/// type, and fails at the first use.
/// </summary>
internal static class AdsFixtureHud
{
    public static CanvasGame Hud(this AdsFixture f) => f.Instance<CanvasGame>()!;
}
