/*
 * Checks the rating prompt from counting starts and scene loads, through arming and firing, to the
 * rating and what is saved afterwards. A test passes a settings object to a fixture, then steps
 * time, loads scenes or restarts the game, and reads the saved keys, the open boxes and the
 * recorded store and review calls. Restarts share one data folder, so counts and a pending prompt
 * carry over as they would for a player. Tests that restart collect their fixtures in a list and
 * dispose of them in a finally block, so a failed check still cleans up.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The rating prompt: counting, arming, firing, the five ratings, restarts and bad saved values.</summary>
public class RatingPromptTests
{
    /// <summary>
    /// Settings that count game starts; the custom event list stays empty so that only starts can
    /// arm a prompt. The trigger decides whether an armed prompt waits for a timer or for the next
    /// counted scene load. Scene 0, the main menu, is excluded from counting.
    /// </summary>
    private static object Sessions(string ratingType, int[] thresholds, string trigger = "Timer", float seconds = 30f, string inAppTrigger = "Timer", int inAppSeconds = 60) => new
    {
        ratingType,
        rateEventType = "Session",
        showAfterNumSessions = thresholds,
        showAfterNumCustomEvents = Array.Empty<int>(),
        customTriggerOnSceneLoad = true,
        triggerSceneExcluded = new[] { 0 },
        sessionTriggerType = trigger,
        sessionShowAfterSeconds = seconds,
        inAppTriggertype = inAppTrigger,
        inAppShowAfterSeconds = inAppSeconds,
    };

    /// <summary>
    /// Settings that count scene loads instead of starts. The excluded scenes are given by index
    /// and default to the main menu alone.
    /// </summary>
    private static object CustomEvents(string ratingType, int[] thresholds, int[]? excluded = null) => new
    {
        ratingType,
        rateEventType = "CustomEvent",
        showAfterNumSessions = Array.Empty<int>(),
        showAfterNumCustomEvents = thresholds,
        customTriggerOnSceneLoad = true,
        triggerSceneExcluded = excluded ?? new[] { 0 },
    };

    /// <summary>Starts the game <paramref name="starts"/> times over one data folder; the last start stays open.</summary>
    private static SocialFixture StartTimes(int starts, object? settings, List<SocialFixture> all)
    {
        // The first fixture is already one start, so the loop adds starts - 1 restarts: 3 gives
        // two restarts and a saved session count of 3. Each fixture joins the list as soon as it
        // exists, so the caller can dispose of it even if a later restart throws.
        var fx = new SocialFixture(settings);
        all.Add(fx);
        for (int i = 1; i < starts; i++)
        {
            fx = fx.Restart(settings);
            all.Add(fx);
        }
        return fx;
    }

    private static void DisposeAll(List<SocialFixture> all)
    {
        // Newest first, because the later fixtures were restarted from the earlier ones and share
        // their data folder.
        for (int i = all.Count - 1; i >= 0; i--) all[i].Dispose();
    }

    [Fact]
    public void The_third_start_arms_a_timer_and_the_probe_opens_30_seconds_later()
    {
        var all = new List<SocialFixture>();
        try
        {
            var settings = Sessions("ProbeThenInStore", [3]);
            // Two starts stay below the threshold of 3, so nothing may be pending yet; the next
            // restart is the one that arms.
            var second = StartTimes(2, settings, all);
            Assert.False(second.Game.Prefs.HasKey("rteShowNext"));
            var fx = second.Restart(settings);
            all.Add(fx);
            Assert.Equal(3, fx.Game.Prefs.GetInt("rteSessions"));
            Assert.Equal("timer", fx.Game.Prefs.GetString("rteShowNext"));

            // 29.5 s is just short of the 30 s delay, and 0.6 s more makes 30.1 s. Firing also
            // removes the pending key, so the same prompt is not found again on the next start.
            fx.Step(29.5f);
            Assert.False(fx.ProbeOpen);
            fx.Step(0.6f);
            Assert.True(fx.ProbeOpen);
            Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
            Assert.Equal(1, fx.Events.Shows);
        }
        finally { DisposeAll(all); }
    }

    /// <summary>
    /// The third start arms the timer and 10 s of it pass before the restart. The count stays at 3,
    /// and the delay begins again in full: had the 10 s been carried over, the probe would already
    /// be open at 29.5 s.
    /// </summary>
    [Fact]
    public void A_start_with_a_pending_prompt_is_not_counted_and_restarts_the_countdown()
    {
        var all = new List<SocialFixture>();
        try
        {
            var settings = Sessions("ProbeThenInStore", [3]);
            var fx = StartTimes(3, settings, all);
            fx.Step(10f);
            var next = fx.Restart(settings);
            all.Add(next);
            Assert.Equal(3, next.Game.Prefs.GetInt("rteSessions"));
            Assert.Equal("timer", next.Game.Prefs.GetString("rteShowNext"));
            next.Step(29.5f);
            Assert.False(next.ProbeOpen);
            next.Step(0.6f);
            Assert.True(next.ProbeOpen);
        }
        finally { DisposeAll(all); }
    }

    [Fact]
    public void Two_stars_stop_all_prompting_but_starts_are_still_counted()
    {
        var all = new List<SocialFixture>();
        try
        {
            // Starts 1, 2 and 3 are all thresholds, so without the stop the second start would arm
            // again. That makes the missing key after the restart a real proof.
            var settings = Sessions("ProbeThenInStore", [1, 2, 3], trigger: "NextCustomEvent");
            var fx = StartTimes(1, settings, all);
            fx.Load("Room_1");
            Assert.True(fx.ProbeOpen);
            fx.Step(0.7f);
            fx.Rate.Rate2();
            // Flushed at once, before the frame ends: the file already holds the stop.
            Assert.Contains("rteStop", File.ReadAllText(Path.Combine(fx.DataDir, "prefs.json")));
            fx.Step(0.5f);
            Assert.True(fx.Rate.rateBoxPoor!.ActiveSelf);
            // Taken after the rating as the baseline: scene loads no longer raise this count once
            // prompting has stopped, even after a restart, while the session count still goes from
            // 1 to 2.
            int custom = fx.Game.Prefs.GetInt("rteCustom");
            fx.Load("Room_2");
            Assert.Equal(custom, fx.Game.Prefs.GetInt("rteCustom"));

            var later = fx.Restart(settings);
            all.Add(later);
            Assert.Equal(2, later.Game.Prefs.GetInt("rteSessions"));
            Assert.False(later.Game.Prefs.HasKey("rteShowNext"));
            later.Load("Room_1");
            Assert.False(later.ProbeOpen);
            Assert.Equal(custom, later.Game.Prefs.GetInt("rteCustom"));
        }
        finally { DisposeAll(all); }
    }

    [Fact]
    public void Five_stars_under_in_game_later_thank_close_a_second_after_the_box_and_review_60_seconds_after_the_rating()
    {
        var all = new List<SocialFixture>();
        try
        {
            var fx = StartTimes(1, Sessions("ProbeThenInGameLater", [1], seconds: 1f), all);
            fx.Step(1.2f);
            Assert.True(fx.ProbeOpen);
            fx.Step(0.7f);
            fx.Rate.Rate5();
            double ratedAt = fx.Rt.Time.GameTime;
            // The review is pending from the moment of the rating, under a different key value
            // from the "timer" that a waiting probe uses.
            Assert.Equal("rtimer", fx.Game.Prefs.GetString("rteShowNext"));
            var box = fx.Rate.rateBoxGoodInApp!;
            Assert.True(box.ActiveSelf);
            // Just past the 0.45 s that five stars take, so the box is at full size. The hide
            // follows about a second later: not yet at 1.37 s after the rating, but done by 1.57
            // s.
            fx.Step(0.47f);
            Assert.Equal(Vector3.One, box.Transform.LocalScale);
            Assert.Equal(0, fx.Events.Hides);
            fx.Step(0.9f);
            Assert.Equal(0, fx.Events.Hides);
            fx.Step(0.2f);
            Assert.Equal(1, fx.Events.Hides);
            fx.Step(0.5f);
            Assert.False(fx.ProbeOpen);

            while (fx.Review.Launched.Count == 0 && fx.Rt.Time.GameTime < ratedAt + 70) fx.Game.Step();
            // The 60 s run from the rating and not from the closing of the box. The loop above
            // gives up at 70 s, so a review that never comes fails here instead of hanging the
            // test.
            Assert.InRange(fx.Rt.Time.GameTime - ratedAt, 59.9, 60.2);
            Assert.Equal(fx.Rate.StorePage, Assert.Single(fx.Review.Launched));
            Assert.Contains("ShowInAppRating", fx.Game.Log.Lines);
            Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
        }
        finally { DisposeAll(all); }
    }

    /// <summary>
    /// The same thresholds give different results by rating type: only ProbeThenInStore arms again
    /// on start 5, while the other two arm on start 2 alone.
    /// </summary>
    [Theory]
    [InlineData("ShowInGameOnly", new[] { 2 })]
    [InlineData("ProbeThenInStore", new[] { 2, 5 })]
    [InlineData("ProbeThenInGameLater", new[] { 2 })]
    public void Thresholds_2_and_5_arm_on_the_starts_the_rating_type_matches(string ratingType, int[] armingStarts)
    {
        var all = new List<SocialFixture>();
        try
        {
            var settings = Sessions(ratingType, [2, 5], trigger: "NextCustomEvent");
            var fx = new SocialFixture(settings);
            all.Add(fx);
            var armed = new List<int>();
            for (int start = 1; start <= 6; start++)
            {
                if (start > 1)
                {
                    fx = fx.Restart(settings);
                    all.Add(fx);
                }
                // An armed prompt has to be fired before the next restart, since a start with a
                // pending prompt is not counted. Left pending from start 2, it would keep the
                // count at 2 and the loop's start number would no longer match it.
                if (fx.Game.Prefs.HasKey("rteShowNext"))
                {
                    armed.Add(start);
                    fx.Load("Room_1"); // fires and clears it
                    fx.Rate.buttonExitPressed();
                }
            }
            Assert.Equal(armingStarts, armed);
        }
        finally { DisposeAll(all); }
    }

    [Fact]
    public void Under_in_game_only_the_threshold_goes_straight_to_the_review_without_a_probe()
    {
        // A threshold of 1 makes the first counted scene load fire.
        using var fx = new SocialFixture(CustomEvents("ShowInGameOnly", [1]));
        fx.Load("Room_1");
        fx.Game.Step();
        Assert.False(fx.ProbeOpen);
        Assert.Single(fx.Review.Launched);
    }

    [Fact]
    public void As_shipped_the_third_start_asks_when_the_next_room_after_the_tutorial_is_entered()
    {
        var all = new List<SocialFixture>();
        try
        {
            // Null settings leave the shipped ones in place. The second start loads Room_2 without
            // a prompt, which shows that it is the third start that arms and not the room.
            var fx = StartTimes(2, null, all);
            fx.Load("Room_2");
            Assert.False(fx.ProbeOpen);
            fx = fx.Restart();
            all.Add(fx);
            Assert.Equal("event", fx.Game.Prefs.GetString("rteShowNext"));
            fx.Load("Main");
            fx.Load("Room_1");
            Assert.False(fx.ProbeOpen, "the main menu and the tutorial do not count");
            fx.Load("Room_2");
            Assert.True(fx.ProbeOpen);
        }
        finally { DisposeAll(all); }
    }

    /// <summary>
    /// Zero seconds does not mean at once: the prompt is armed, but 120 s later it is still pending
    /// and its key is still saved.
    /// </summary>
    [Fact]
    public void A_zero_second_timer_never_fires_and_keeps_its_key()
    {
        using var fx = new SocialFixture(Sessions("ProbeThenInStore", [1], seconds: 0f));
        Assert.Equal("timer", fx.Game.Prefs.GetString("rteShowNext"));
        fx.Step(120f);
        Assert.False(fx.ProbeOpen);
        Assert.Equal("timer", fx.Game.Prefs.GetString("rteShowNext"));
    }

    [Fact]
    public void Custom_event_thresholds_fire_at_once_and_excluded_scenes_neither_count_nor_fire()
    {
        // Index 2 is Room_2, so the loads of Room_1, Room_2 and Room_3 take the count through 1, 1
        // and 2. The probe opens during the load that reaches 2, without leaving a pending key.
        using var fx = new SocialFixture(CustomEvents("ProbeThenInStore", [2], excluded: [0, 2]));
        Assert.False(fx.Game.Prefs.HasKey("rteCustom"));
        fx.Load("Room_1");
        Assert.Equal(1, fx.Game.Prefs.GetInt("rteCustom"));
        fx.Load("Room_2");
        Assert.Equal(1, fx.Game.Prefs.GetInt("rteCustom"));
        Assert.False(fx.ProbeOpen);
        fx.Load("Room_3");
        Assert.Equal(2, fx.Game.Prefs.GetInt("rteCustom"));
        Assert.True(fx.ProbeOpen);
        Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
    }

    /// <summary>
    /// Arming and firing are separate steps here: the first start only saves "event", and the
    /// prompt then waits through excluded scenes until a counted one loads.
    /// </summary>
    [Fact]
    public void An_armed_next_event_prompt_waits_for_a_counted_scene_load()
    {
        using var fx = new SocialFixture(Sessions("ProbeThenInStore", [1], trigger: "NextCustomEvent"));
        Assert.Equal("event", fx.Game.Prefs.GetString("rteShowNext"));
        fx.Load("Main");
        Assert.False(fx.ProbeOpen, "the main menu is excluded");
        fx.Load("Room_2");
        Assert.True(fx.ProbeOpen);
        Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
    }

    [Fact]
    public void The_huds_rate_button_before_any_probe_opens_the_store_plays_the_sound_and_hides_once()
    {
        // A threshold of 50 is out of reach in this test, so whatever happens comes from the
        // button and not from a prompt.
        using var fx = new SocialFixture(CustomEvents("ProbeThenInStore", [50]));
        var hud = fx.Rt.CreateObject("Hud").AddComponent<CanvasGame>();
        int clicks = fx.Plays("ui_click");
        hud.rateButtonPressed();
        fx.Game.Step();
        Assert.Equal(new[] { fx.Rate.StorePage }, fx.Opened);
        Assert.EndsWith("/store/apps/details?id=" + AppPlatform.DefaultAppIdentifier, fx.Rate.StorePage);
        Assert.Equal(clicks + 1, fx.Plays("ui_click"));
        Assert.Equal(1, fx.Events.Hides);
        Assert.True(fx.Rate.exitDone);

        // A second press opens the store and plays the sound again, but the hide event stays at
        // one. Neither press sets the stop key, so using this button does not count as having
        // rated.
        hud.rateButtonPressed();
        fx.Game.Step();
        Assert.Equal(2, fx.Opened.Count);
        Assert.Equal(clicks + 2, fx.Plays("ui_click"));
        Assert.Equal(1, fx.Events.Hides);
        Assert.False(fx.Game.Prefs.HasKey("rteStop"));
        Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
    }

    /// <summary>
    /// One to three stars lead to the poor box, four and five to the store box. This holds for
    /// ProbeThenInStore, the type used by the test below.
    /// </summary>
    public static TheoryData<int, string> StarCases() => new()
    {
        { 1, "RateBoxPoor" }, { 2, "RateBoxPoor" }, { 3, "RateBoxPoor" }, { 4, "RateBoxGoodInStore" }, { 5, "RateBoxGoodInStore" },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Each_rating_moves_its_smiley_and_grows_its_box_on_the_star_table(int stars, string box)
    {
        using var fx = new SocialFixture(CustomEvents("ProbeThenInStore", [50]));
        fx.Rate.ProbeRating();
        fx.Step(0.7f);
        // Ratings start at 1 and the array at 0.
        var smiley = fx.Rate.rateSmileys[stars - 1];
        fx.Click(smiley);
        // The click's up came one frame before the rating ran its first tween step.
        float t = 0.25f + 0.04f * stars;
        // The time grows with the stars: 0.25 + 0.04 × 1 = 0.29 s for one star and 0.45 s for
        // five.
        Assert.Equal(t, RequesterRate.SmileyTime(stars), 5);
        var boxGo = fx.Rate.container!.Children.First(c => c.Name == box);
        Assert.True(boxGo.ActiveSelf);
        Assert.Equal(0.05f, boxGo.Transform.LocalScale.X, 3);
        Assert.False(fx.Rate.rateTextBox!.ActiveSelf);
        Assert.All(fx.Rate.rateSmileys.Where(s => s != smiley), s => Assert.False(s.ActiveSelf));

        fx.Step(0.15f);
        Assert.Equal(0.05f, boxGo.Transform.LocalScale.X, 3); // still in its 0.2 s delay
        Assert.InRange(smiley.Transform.LocalScale.X, 1.0001f, 1.9999f);
        // Together with the 0.15 s above this goes past the whole tween, so the end values can be
        // compared exactly.
        fx.Step(t);
        Assert.Equal(new Vector3(2f, 2f, 1f), smiley.Transform.LocalScale);
        Assert.Equal(new Vector2(-300f, 120f), smiley.GetComponent<RectLayout>()!.AnchoredPosition);
        Assert.Equal(Vector3.One, boxGo.Transform.LocalScale);
        Assert.True(fx.Game.Prefs.HasKey("rteStop"), "a player who rated is not asked again");

        // The next probe puts every smiley back.
        fx.Rate.buttonExitPressed();
        fx.Step(0.6f);
        fx.Rate.ProbeRating();
        // The rating hid four smileys and moved and doubled the fifth, so a new probe has to
        // restore visibility, scale and position. The layout position has two components, hence
        // the added zero for comparing with the stored Vector3.
        Assert.All(fx.Rate.rateSmileys.Select((s, i) => (s, i)), p =>
        {
            Assert.True(p.s.ActiveSelf);
            Assert.Equal(Vector3.One, p.s.Transform.LocalScale);
            Assert.Equal(fx.Rate.smileysOrgPos[p.i], new Vector3(p.s.GetComponent<RectLayout>()!.AnchoredPosition, 0));
        });
    }

    [Fact]
    public void The_store_and_contact_buttons_open_their_pages()
    {
        using var fx = new SocialFixture(CustomEvents("ProbeThenInStore", [50]));
        fx.Rate.ProbeRating();
        fx.Step(0.7f);
        fx.Rate.Rate5();
        fx.Step(0.6f);
        fx.Click(fx.Game.Find("Button-Store")!);
        Assert.Equal(fx.Rate.StorePage, Assert.Single(fx.Opened));
        fx.Step(0.6f);
        Assert.False(fx.ProbeOpen);

        fx.Rate.ProbeRating();
        fx.Step(0.7f);
        fx.Rate.Rate1();
        fx.Step(0.6f);
        fx.Click(fx.Game.Find("Button-Contact")!);
        // The list keeps growing across both probes, so the contact page is the second entry after
        // the store page.
        Assert.Equal(fx.Rate.contactAddress, fx.Opened[1]);
        Assert.StartsWith("https://", fx.Rate.contactAddress);
    }

    /// <summary>
    /// The two failures come at different stages. A failed request ends before a launch and leaves
    /// no log line; a failed launch is logged with its error code.
    /// </summary>
    [Fact]
    public void A_failed_review_launch_is_logged_and_a_failed_request_is_silent()
    {
        using var fx = new SocialFixture(CustomEvents("ShowInGameOnly", [1, 2]));
        fx.Review.RequestError = ReviewErrorCode.CouldNotOpenStore;
        fx.Load("Room_1");
        fx.Game.Step();
        Assert.Empty(fx.Review.Launched);
        Assert.DoesNotContain(fx.Game.Log.Lines, l => l.StartsWith("Review error", StringComparison.Ordinal));

        fx.Review.RequestError = ReviewErrorCode.NoError;
        fx.Review.LaunchError = ReviewErrorCode.CouldNotOpenStore;
        // Called directly, so this second attempt does not depend on counting or thresholds. It
        // gets a new client, which makes two in all, and the review info is dropped although the
        // launch failed.
        fx.Rate.ShowInAppRating();
        fx.Game.Step();
        Assert.Contains("Review error: CouldNotOpenStore", fx.Game.Log.Lines);
        Assert.Null(fx.Rate.reviewInfo);
        Assert.Equal(2, fx.Review.Clients);
    }

    [Fact]
    public void Empty_thresholds_are_a_setup_error()
    {
        using var fx = new SocialFixture(new { showAfterNumSessions = Array.Empty<int>(), showAfterNumCustomEvents = Array.Empty<int>() });
        Assert.Contains(fx.Game.Log.Lines, l => l.Contains(RequesterRate.SetupError));
    }

    /// <summary>
    /// Each value is written as kind:text, where the kind picks the type it is saved as. Unreadable
    /// or negative counts read as 0, so the next start makes 1. The text 2 is read as a number and
    /// gives 3, and the largest int stays where it is instead of overflowing.
    /// </summary>
    public static TheoryData<string, string, int> BadSavedValues() => new()
    {
        { "rteSessions", "text:lots", 1 },
        { "rteSessions", "int:-7", 1 },
        { "rteSessions", "text:2", 3 },
        { "rteSessions", "int:2147483647", int.MaxValue },
        { "rteShowNext", "text:later", 1 },
        { "rteShowNext", "int:4", 1 },
    };

    /// <summary>Hand-edited or older saves: bad counts read as 0, an unknown pending prompt is dropped and the start counted.</summary>
    [Theory]
    [MemberData(nameof(BadSavedValues))]
    public void Bad_saved_values_never_stop_the_counting(string key, string value, int sessionsAfter)
    {
        var all = new List<SocialFixture>();
        try
        {
            var settings = Sessions("ProbeThenInStore", [50]);
            var first = new SocialFixture(settings);
            all.Add(first);
            // The first start has already been counted. Removing that count lets the rteShowNext
            // rows begin at 0, so their expected 1 shows that the restart itself was counted.
            first.Game.Prefs.DeleteKey("rteSessions");
            var (kind, text) = (value.Split(':')[0], value.Split(':')[1]);
            if (kind == "int") first.Game.Prefs.SetInt(key, int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
            else first.Game.Prefs.SetString(key, text);
            // The restart reads the saved file, so the changed value has to be written out first.
            first.Game.Prefs.Flush();
            var fx = first.Restart(settings);
            all.Add(fx);
            Assert.Equal(sessionsAfter, fx.Game.Prefs.GetInt("rteSessions"));
            if (key == "rteShowNext") Assert.False(fx.Game.Prefs.HasKey("rteShowNext"));
            Assert.False(fx.ProbeOpen);
        }
        finally { DisposeAll(all); }
    }
}
