/*
 * Tests the rewarded video break from its countdown up to the running window, and then the
 * analytics file. The first two tests drive RewardBreak and FlyThrough with plain numbers and no
 * game. The provider tests go through the nested Room, which starts a headless game in Level_01
 * and gives a RewardBreakProvider access to its runtime. A break answers through a callback, and
 * the tests collect the answers in a list so that a second answer shows up as well as a wrong one.
 * The last test runs the executable with a display and reads the findings it prints.
 */
using System.Numerics;
using Roomlock.Desktop;
using Roomlock.Desktop.Ads;
using Roomlock.Desktop.Platform;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Desktop;

/// <summary>The desktop's rewarded video: the break, its flight, its room, its input; and the local analytics.</summary>
public class RewardBreakTests
{
    [Fact]
    public void A_break_counts_down_and_answers_once_watched_to_the_end_or_closed_early()
    {
        var got = new List<bool>();
        var watched = new RewardBreak("Level_01", 15f, got.Add);
        Assert.Equal(15, watched.SecondsLeft);
        // 840 ticks of 1/60 s use up 14 of the 15 seconds, so one second is left and no answer may
        // have been given yet.
        for (int i = 0; i < 60 * 14; i++) watched.Tick(1f / 60);
        Assert.Equal(1, watched.SecondsLeft);
        Assert.Empty(got);
        // One tick more than the last second needs, so that rounding in the summed 1/60 steps
        // cannot leave the break just short of its end. The Close that follows must not add a
        // second answer.
        for (int i = 0; i < 61; i++) watched.Tick(1f / 60);
        watched.Close();
        Assert.Equal([true], got);

        var closed = new RewardBreak("Level_01", 15f, got.Add);
        closed.Tick(3f);
        closed.Close();
        // These 20 seconds would carry an open break past its end. After Close they must neither
        // answer again nor mark the break as completed.
        closed.Tick(20f);
        Assert.Equal([true, false], got);
        Assert.False(closed.Completed);
    }

    [Fact]
    public void The_flight_starts_and_ends_at_the_viewpoint_and_reaches_every_place()
    {
        var start = new Pose(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        var places = new[]
        {
            new Pose(new Vector3(1, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)),
            new Pose(new Vector3(-2, 0.5f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1f)),
        };
        var path = new FlyThrough(start, places, 15f);
        Assert.Equal(start.Position, path.At(0).Position);
        Assert.True(Vector3.Distance(start.Position, path.At(15).Position) < 1e-4f);
        foreach (var place in places)
        {
            float nearest = float.MaxValue;
            // The flight is sampled every 0.05 s, so a camera rushing past a place could miss it
            // by more than the 0.001 allowed. The samples have to land practically on the place
            // itself.
            for (float t = 0; t <= 15; t += 0.05f) nearest = MathF.Min(nearest, Vector3.Distance(path.At(t).Position, place.Position));
            Assert.True(nearest < 1e-3f, $"the flight passes {nearest} from {place.Position}");
        }
        // Between the places it goes back through the viewpoint, the way the room's own zoom flights go.
        for (float t = 0; t <= 15; t += 0.05f)
        {
            var p = path.At(t).Position;
            // The place of the current leg is not known here, so it is enough that the point lies
            // on the way to one of them.
            bool onALeg = places.Any(pl => DistanceToSegment(p, start.Position, pl.Position) < 1e-3f);
            Assert.True(onALeg, $"at {t:0.00} s the camera is at {p}, off the way between viewpoint and places");
        }
        // With no places to visit the flight must still be valid, and halfway through it the
        // position is still the viewpoint.
        var still = new FlyThrough(start, [], 15f);
        Assert.True(Vector3.Distance(start.Position, still.At(7).Position) < 1e-4f);   // a look from side to side
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to the segment, so a point beyond an end is measured
        // to that end. For a = (0,0,0), b = (2,0,0) and p = (3,1,0), 6 / 4 = 1.5 is clamped to 1
        // and the distance is about 1.41. The two ends must differ, or the division has no
        // meaning.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    private sealed class Room : IDisposable
    {
        public Room(int reached)
        {
            Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = GameProcess.ContentDir });
            // Written before the scene is loaded, so the level sees the progress from its start.
            // Zero leaves the key unset, as for a player who has finished nothing.
            if (reached > 0) Game.Prefs.SetInt("Level", reached);
            Assert.True(Game.LoadScene("Level_01"));
            Game.Step();
            Provider = new RewardBreakProvider(() => Game.Runtime, Game.Content);
        }

        public HeadlessGame Game { get; }
        public RewardBreakProvider Provider { get; }
        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(0, "Level_01")]   // nothing finished yet: the room being played, as it was at its start
    [InlineData(4, "Level_02")]   // the latest finished room that is not being played
    public void The_break_flies_through_a_finished_room_and_leaves_the_game_alone(int reached, string expected)
    {
        using var r = new Room(reached);
        // Both are fetched before the break starts, so that the later Same checks can tell whether
        // loading the second room replaced them.
        var hud = r.Game.Instance<CanvasGame>();
        var hints = r.Game.Instance<Hints>();
        Assert.True(r.Provider.IsRewardedVideoAvailable());
        Assert.Equal(expected, r.Provider.PickRoom()!.Name);
        var got = new List<bool>();
        r.Provider.ShowRewardedVideo(got.Add);
        Assert.True(r.Provider.Playing);
        Assert.False(r.Provider.IsRewardedVideoAvailable());
        Assert.Equal(expected, r.Provider.Room!.Scenes.ActiveScene.Name);
        // The break's room is a still copy in a world of its own: the game's singletons and scene are untouched.
        Assert.Same(hud, r.Game.Instance<CanvasGame>());
        Assert.Same(hints, r.Game.Instance<Hints>());
        Assert.NotSame(r.Game.Runtime, r.Provider.Room);
        Assert.Equal("Level_01", r.Game.ActiveScene.Name);
        var cam = Camera.Main(r.Provider.Room)!;
        var before = cam.Transform.Position;
        r.Provider.Tick(3f);
        Assert.NotEqual(before, cam.Transform.Position);
        Assert.Single(r.Provider.Room.RawComponentsOf(typeof(Camera)), c => c.Enabled);
        // These 13 seconds and the 3 above make 16, enough to pass the end of the break. The
        // provider must then have answered true once and let go of its room.
        for (int i = 0; i < 13 * 60; i++) r.Provider.Tick(1f / 60);
        Assert.Equal([true], got);
        Assert.False(r.Provider.Playing);
        Assert.Null(r.Provider.Room);
    }

    [Fact]
    public void The_close_button_and_Esc_end_a_break_early_and_a_press_elsewhere_does_not()
    {
        using var r = new Room(0);
        var got = new List<bool>();
        // Worked out from the game's own screen size, so the presses below follow the button if
        // its place changes. The point (640, 360) has to stay outside it.
        var close = RewardBreak.CloseButton(r.Game.Runtime.ScreenWidth, r.Game.Runtime.ScreenHeight);
        r.Provider.ShowRewardedVideo(got.Add);
        r.Provider.PointerDown(0, new Vector2(640, 360));
        r.Provider.PointerUp(0, new Vector2(640, 360));
        r.Provider.PointerDown(0, new Vector2(640, 360));
        r.Provider.PointerUp(0, close.Center);            // pressed elsewhere, released on it
        Assert.True(r.Provider.Playing);
        // Only now do press and release both fall on the button, and that pair is what closes the
        // break.
        r.Provider.PointerDown(0, close.Center);
        r.Provider.PointerUp(0, close.Center);
        Assert.Equal([false], got);

        // The same provider must be able to play again after an early close. The list keeps the
        // first answer, hence two values below.
        r.Provider.ShowRewardedVideo(got.Add);
        r.Provider.Tick(5f);
        r.Provider.KeyDown(Key.Escape);
        Assert.Equal([false, false], got);
    }

    [Fact]
    public void Providers_are_chosen_by_name_and_an_unknown_name_falls_back_to_the_breaks()
    {
        using var r = new Room(0);
        var rt = r.Game.Runtime;
        Assert.Null(RewardProviders.Install(rt, r.Game.Content, "none"));
        Assert.Null(rt.Services.Get<IRewardedVideoSdk>());
        // Cleared so that the error looked for below can only come from the install with the
        // unknown name.
        rt.Log.Clear();
        Assert.IsType<RewardBreakProvider>(RewardProviders.Install(rt, r.Game.Content, "cinema"));
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("ERROR: ") && l.Contains("cinema"));
        var custom = new RewardBreakProvider(() => rt, null);
        // The factory ignores its arguments and returns the instance made above, so the Same
        // checks prove that Install called it and put its result among the services.
        RewardProviders.Register("custom", (_, _, _) => custom);
        Assert.Same(custom, RewardProviders.Install(rt, r.Game.Content, "custom"));
        Assert.Same(custom, rt.Services.Get<IRewardedVideoSdk>());
        Assert.False(custom.IsRewardedVideoAvailable());  // without content there is no room to show
    }

    [Fact]
    public void Analytics_events_are_lines_in_a_file_of_the_data_folder()
    {
        using var tmp = new TempDir();
        var a = new LocalAnalytics(tmp.Path, new Log());
        a.CustomEvent("GDPR_UserConsent");
        // The quotes in the name would break a line put together without escaping; parsing it must
        // give the name back unchanged.
        a.CustomEvent("Second \"one\"");
        var lines = File.ReadAllLines(tmp.File(LocalAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("Second \"one\"", doc.RootElement.GetProperty("event").GetString());
        Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));

        // An event's own values go beside its name; they cannot stand in for the time or the name.
        ((IAnalytics)a).CustomEvent("LevelCompleted", new Dictionary<string, string> { ["level"] = "4", ["event"] = "x", ["time"] = "y" });
        using var third = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(tmp.File(LocalAnalytics.FileName))[2]);
        Assert.Equal("LevelCompleted", third.RootElement.GetProperty("event").GetString());
        Assert.Equal("4", third.RootElement.GetProperty("level").GetString());
        // The value passed in as the time was "y", which is no date, so a successful parse shows
        // that it was not taken.
        Assert.True(DateTimeOffset.TryParse(third.RootElement.GetProperty("time").GetString(), out _));

        File.WriteAllText(tmp.File("blocked"), "");
        var log = new Log { Capture = true };
        var broken = new LocalAnalytics(tmp.File("blocked"), log);   // its folder is a file
        broken.CustomEvent("a");
        broken.CustomEvent("b");
        // Two events failed to be written, yet neither threw and the log holds a single complaint.
        Assert.Single(log.Lines, l => l.Contains("Analytics: cannot write"));
    }

    [DisplayFact]
    public void In_the_window_the_free_hint_button_plays_breaks_that_reward_watching_to_the_end_and_stop_after_two()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("break.png");
        var r = GameProcess.RunTools(["--scene", "Level_01", "--data-dir", tmp.Path, "--rewards-check", "--screenshot", shot], timeoutMs: 240_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        foreach (var finding in new[]
                 {
                     "closed early: no hint, no question",
                     "watched to the end: balance 1, the question \"You have one hint\" at once",
                     "the hint is shown",
                     "after two watched breaks: the offer has no video button",
                 })
            Assert.Contains("Rewards check: " + finding, r.Stdout);
        // A picture of more than 10,000 bytes is asked for, so an empty or barely started file
        // does not pass.
        Assert.True(new FileInfo(shot).Length > 10_000);
        Assert.DoesNotContain("NTP", r.Stderr);  // scripted runs stay off the network, and say nothing of it
    }
}
