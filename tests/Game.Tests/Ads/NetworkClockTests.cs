/*
 * Runs the game headless with a fake device clock and a fake or throwing network time, and checks
 * the start moment, the offset and the reward block that come out. A test starts the fixture, lets
 * the query's answer be applied, then reads the live fields and the saved prefs. Tests about
 * restarts run the fixture several times over one data folder, which carries the offset and the
 * block from run to run. Moments are seconds since 1900, so device time and network answers
 * compare directly.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The corrected clock of the rewarded hints: measured once with network time, kept across runs.</summary>
public class NetworkClockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder, while the runs inside one case share it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "roomlock-ntp-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Day = new(2026, 12, 24, 10, 0, 0);
    private static readonly double DaySeconds = (Day - new DateTime(1900, 1, 1)).TotalSeconds;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// One run of the game in the shared folder; a null ntp makes the query fail with "timed out".
    /// Settling here applies the answer before the caller asserts, so no test depends on how fast
    /// the query returns.
    /// </summary>
    private AdsFixture Start(DateTime local, double? ntp, int? balance = null)
    {
        var network = new FakeNetworkTime(ntp is { } s ? new NtpReply(s, null) : NtpReply.Fail("timed out"));
        var f = new AdsFixture(dataDir: dir, network: network.Service, local: local, balance: balance);
        f.Rewarded.SettleTiming();
        return f;
    }

    /// <summary>
    /// The second run starts a day later without network: its start moment comes from the device
    /// clock alone, yet the saved 3600 stays for a later run that has an answer.
    /// </summary>
    [Fact]
    public void The_first_start_with_network_saves_local_minus_network_truncated_and_a_start_without_keeps_it()
    {
        double ntp = DaySeconds - 3600;   // UTC is an hour behind the device's local time
        using (var f = Start(Day.AddSeconds(0.75), ntp))
        {
            Assert.Equal(3600, f.Game.Prefs.GetInt(RewardedHints.OffsetKey, -1));   // 3600.75 truncated
            Assert.Equal(3600, f.Rewarded.oltDiff);
            Assert.Equal(ntp + 3600, f.Rewarded.myStartUpTime);
        }
        using (var g = Start(Day.AddDays(1), null))
        {
            Assert.Equal(3600, g.Game.Prefs.GetInt(RewardedHints.OffsetKey, -1));
            Assert.Equal(DaySeconds + 86400, g.Rewarded.myStartUpTime, 3);    // the local clock
            Assert.Single(g.Game.LogLines, l => l == RewardedHints.NtpFailure + "timed out");
        }
    }

    [Fact]
    public void Without_network_at_the_first_start_no_offset_is_saved()
    {
        using var f = Start(Day, null);
        Assert.False(f.Game.Prefs.HasKey(RewardedHints.OffsetKey));
        Assert.Equal(DaySeconds, f.Rewarded.myStartUpTime, 3);
    }

    /// <summary>
    /// The first run exists to save an offset of 0, since both clocks agree. With an answer, the
    /// next start is network plus 0, so the two extra days on the device do not count; without one
    /// they show up in full as 172800 s.
    /// </summary>
    [Fact]
    public void A_device_clock_set_two_days_ahead_moves_the_start_only_without_network()
    {
        using (Start(Day, DaySeconds)) { }
        double later = 5000;                                   // real seconds between the runs
        var ahead = Day.AddDays(2).AddSeconds(later);
        using (var withNet = Start(ahead, DaySeconds + later))
            Assert.Equal(DaySeconds + later, withNet.Rewarded.myStartUpTime, 3);
        using (var without = Start(ahead, null))
            Assert.Equal(DaySeconds + later + 2 * 86400, without.Rewarded.myStartUpTime, 3);
    }

    /// <summary>
    /// Two completed videos set the block to the first start plus 21600 s. A start 5 hours on
    /// (18000 s) is still before it, one at 6 h 1 min (21660 s) is past it.
    /// </summary>
    [Fact]
    public void The_block_survives_restarts_until_a_run_starts_more_than_six_hours_later()
    {
        using (var f = Start(Day, null, balance: 0))
        {
            f.Rewarded.rewardedVideoDone(true);
            f.Game.StepSeconds(1);
            f.Rewarded.rewardedVideoDone(true);
            Assert.Equal(DaySeconds + 21600, f.Rewarded.lastRVTimeStamp, 3);
        }
        using (var soon = Start(Day.AddHours(5), null))
        {
            Assert.Equal(DaySeconds + 21600, soon.Rewarded.lastRVTimeStamp, 3);
            // Any hints left would also lead to the help question, so the balance must be zero for
            // the answer to tell about the block.
            soon.Balance.hints = 0;
            soon.Timed.showTimedAds();
            Assert.Equal(RewardedHints.HelpHeader + ": " + RewardedHints.HelpQuestion, soon.Question);
            Assert.True(soon.Rewarded.isRewardedAvailable());   // the HUD's cap counts this run only
        }
        using (var later = Start(Day.AddHours(6).AddMinutes(1), null))
        {
            later.Balance.hints = 0;
            later.Timed.showTimedAds();
            Assert.Equal(RewardedHints.VideoHeader + ": " + RewardedHints.VideoQuestion, later.Question);
        }
    }

    [Fact]
    public void A_block_text_that_does_not_parse_counts_as_none()
    {
        Directory.CreateDirectory(dir);
        var store = Roomlock.Engine.Storage.PrefsStore.Open(dir);
        store.SetString(RewardedHints.BlockKey, "soon");
        store.Flush();
        using var f = Start(Day, null);
        Assert.Equal(0, f.Rewarded.lastRVTimeStamp);
    }

    [Fact]
    public void The_query_does_not_hold_up_the_first_frame_and_its_answer_is_applied_before_a_decision_reads_the_clock()
    {
        using var network = new FakeNetworkTime(new NtpReply(DaySeconds - 7200, null));
        network.Gate.Reset();                                   // the network is slow
        using var f = new AdsFixture(dataDir: dir, network: network.Service, local: Day, balance: 0);
        f.Game.Step(5);
        Assert.False(f.Rewarded.TimingSettled);
        Assert.Equal(DaySeconds, f.Rewarded.myStartUpTime, 1);  // the local clock meanwhile
        // The host is noted by the query itself, which may not have begun yet; hence the wait of
        // up to two seconds and the lock.
        SpinWait.SpinUntil(() => { lock (network.Hosts) return network.Hosts.Count > 0; }, 2000);
        lock (network.Hosts) Assert.Equal(["pool.ntp.org:123"], network.Hosts);   // the host and port are settings

        // The gate is opened from a timer because the next call holds this thread until the answer
        // is in.
        using var release = new Timer(_ => network.Gate.Set(), null, 100, Timeout.Infinite);
        f.Rewarded.AskShowRewardedVideoIfAvailable();
        Assert.True(f.Rewarded.TimingSettled);
        Assert.Equal(7200, f.Rewarded.oltDiff);
        Assert.Equal(DaySeconds, f.Rewarded.myStartUpTime, 1);  // network + offset
    }

    private sealed class Throwing : INetworkTime
    {
        public NtpReply Query(string host, int port, int boundMs) => throw new InvalidOperationException("socket layer broke");
    }

    /// <summary>
    /// The exception's message ends up in the same log line as an ordinary failure, and the start
    /// falls back to the device clock.
    /// </summary>
    [Fact]
    public void A_query_that_throws_counts_as_no_network_time()
    {
        using var f = new AdsFixture(dataDir: dir, network: new Throwing(), local: Day);
        f.Rewarded.SettleTiming();
        Assert.Single(f.Game.LogLines, l => l == RewardedHints.NtpFailure + "socket layer broke");
        Assert.Equal(DaySeconds, f.Rewarded.myStartUpTime, 1);
    }

    /// <summary>
    /// Nothing here asks for the timing to settle, so stepping frames alone must pick the answer
    /// up. The loop gives up after 200 rounds of at least 5 ms.
    /// </summary>
    [Fact]
    public void An_answer_that_arrives_between_frames_is_applied_by_the_next_frame()
    {
        using var network = new FakeNetworkTime(new NtpReply(DaySeconds - 60, null));
        using var f = new AdsFixture(dataDir: dir, network: network.Service, local: Day);
        for (int i = 0; i < 200 && !f.Rewarded.TimingSettled; i++)
        {
            Thread.Sleep(5);
            f.Game.Step();
        }
        Assert.True(f.Rewarded.TimingSettled);
        Assert.Equal(60, f.Game.Prefs.GetInt(RewardedHints.OffsetKey, -1));
    }

    /// <summary>
    /// In seconds: ten of these years make the 315,576,000 used as a saved offset below.
    /// </summary>
    private const double Year = 365.25 * 86400, Days3 = 3 * 86400;

    /// <summary>
    /// Network answers and saved offsets that cannot both be right: case, offset saved before (null: none),
    /// the device clock in days after <see cref="Day"/>, the answer minus <see cref="DaySeconds"/> (NaN: no
    /// answer), the offset saved after (null: none), the start moment minus <see cref="DaySeconds"/>.
    /// </summary>
    public static TheoryData<string, int?, double, double, int?, double> WrongClocks => new()
    {
        { "an answer 10 years behind", null, 0, -10 * Year, null, 0 },
        { "an answer 10 years ahead", null, 0, 10 * Year, null, 0 },
        { "an answer of 1900", null, 0, 1 - DaySeconds, null, 0 },
        { "an answer of the 2036 wrap", null, 0, 4_294_967_296 - DaySeconds, null, 0 },
        { "a saved offset of 10 years, then a good answer", 315_576_000, 0, -3600, 3600, 0 },
        { "a saved offset of int.MaxValue, then a good answer", int.MaxValue, 0, -3600, 3600, 0 },
        { "a saved offset of -9 years, then a good answer", -286_947_507, 0, -3600, 3600, 0 },
        { "a saved offset of 10 years, no answer", 315_576_000, 0, double.NaN, 315_576_000, 0 },
        { "a kept offset, the device clock 3 days ahead", 3600, 3, -3600, 3600, 0 },
        { "a kept offset, an answer 3 days ahead", 3600, 0, Days3 - 3600, 3600, 0 },
        { "no offset, the device clock 3 days ahead", null, 3, 0, null, 0 },
    };

    /// <summary>
    /// With 3600 saved and an answer of the day minus 3600, the start is the day itself even if the
    /// device is 3 days ahead. With no offset saved, a device 3 days ahead is beyond the limit, so
    /// nothing is saved and the bare answer gives the start. When no answer comes, an absurd saved
    /// number stays stored, but the offset in use must still be within the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongClocks))]
    public void A_wrong_clock_neither_leaves_an_offset_beyond_two_days_nor_moves_the_start_ahead(
        string why, int? savedBefore, double deviceDays, double answer, int? savedAfter, double start)
    {
        if (savedBefore is { } before)
        {
            Directory.CreateDirectory(dir);
            var store = Roomlock.Engine.Storage.PrefsStore.Open(dir);
            store.SetInt(RewardedHints.OffsetKey, before);
            store.Flush();
        }
        using var f = Start(Day.AddDays(deviceDays), double.IsNaN(answer) ? null : DaySeconds + answer);
        // The key is looked up first so that a missing offset compares as null and is not mistaken
        // for a stored number.
        Assert.True(savedAfter == (f.Game.Prefs.HasKey(RewardedHints.OffsetKey) ? f.Game.Prefs.GetInt(RewardedHints.OffsetKey) : null), why);
        Assert.True(Math.Abs(f.Rewarded.oltDiff) <= RewardedHints.MaxOffsetSeconds, why);
        // Two seconds leave room for the truncated fraction and the time spent starting, far below
        // the hours, days or years a wrong clock would add.
        Assert.True(Math.Abs(f.Rewarded.myStartUpTime - (DaySeconds + start)) < 2, $"{why}: the start is {f.Rewarded.myStartUpTime - DaySeconds:0.0} s after the day");
    }

    [Fact]
    public void A_port_beyond_65535_is_a_content_problem_and_asks_no_server()
    {
        using var network = new FakeNetworkTime(new NtpReply(DaySeconds, null));
        using var f = new AdsFixture(dataDir: dir, network: network.Service, local: Day);
        // Set after the start, so this port reaches the content check alone. The client is then
        // asked directly, and its failure must name the port, not a timeout.
        f.Rewarded.ntpPort = 70000;
        var problems = new List<string>();
        f.Rewarded.CheckContent(problems);
        Assert.Equal(["ntpPort 70000 is not a port (1 to 65535)"], problems);
        Assert.Contains("not a port", new SntpClient().Query("127.0.0.1", 70000, 100).Failure);
    }
}
