/*
 * Checks the SNTP client against a one-shot UDP server on the loopback address, and its reply
 * check directly on bytes built in memory. The server hands the received request to a function
 * that returns the reply, mostly built by the shared helper with one field spoiled. A final group
 * of cases runs the whole game on such replies, to show that a bad one leaves the device clock in
 * charge. The server must be built before the query, as its port is known once it is bound.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// An NTP server of the test's own on 127.0.0.1: it answers one request with the reply the case makes
/// (or none), from its own port or from another one. Never anything but the loopback address.
/// </summary>
public sealed class LoopbackNtpServer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Task serving;

    public LoopbackNtpServer(Func<byte[], byte[]?> reply, bool fromAnotherPort = false)
    {
        // Port 0 lets the system pick a free one. Binding before the task starts means a request
        // sent straight after construction waits in the socket's buffer.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // A thread of its own: the case's one-second bound must not wait for a pool thread that tests beside it hold.
        serving = Task.Factory.StartNew(() =>
        {
            // Ends the task when no request comes within 5 s; Request then stays null.
            if (!socket.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead)) return;
            var buf = new byte[512];
            EndPoint client = new IPEndPoint(IPAddress.Loopback, 0);
            int n = socket.ReceiveFrom(buf, ref client);
            // Stored before the reply goes out, so a client that has its answer can already read
            // it.
            Request = buf[..n];
            var answer = reply(Request);
            if (answer == null) return;
            // The second socket has the same address but a port of its own, so the sender's port
            // is all that gives this reply away.
            if (fromAnotherPort)
            {
                using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                other.SendTo(answer, client);
            }
            else socket.SendTo(answer, client);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public int Port { get; }
    public byte[]? Request { get; private set; }

    /// <summary>A server reply to a request: leap 0, version 4, mode 4, stratum 2, echoing the request's transmit time.</summary>
    public static byte[] Reply(byte[] request, uint seconds = 3_900_000_000, uint fraction = 0xFFFF_FFFF,
        int leap = 0, int version = 4, int mode = 4, byte stratum = 2, bool echo = true, int length = 48)
    {
        // The buffer has at least 48 bytes so that the field writes below fit; a shorter length is
        // cut off at the end, and 40 loses the transmit time.
        var r = new byte[Math.Max(length, 48)];
        // Leap takes the top two bits, version the next three, mode the last three: 0, 4, 4 gives
        // 0x24.
        r[0] = (byte)(leap << 6 | version << 3 | mode);
        r[1] = stratum;
        if (echo) request.AsSpan(40, 8).CopyTo(r.AsSpan(24, 8));
        else r[24] = (byte)(request[40] ^ 0xFF);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(40, 4), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(44, 4), fraction);
        return r[..length];
    }

    public void Dispose()
    {
        // Waits longer than the 5 s poll so that the task is done with the socket before it is
        // closed. An exception inside the task comes out here.
        serving.Wait(TimeSpan.FromSeconds(6));
        socket.Dispose();
    }
}

public class SntpTests
{
    /// <summary>The game's query, pointed at the loopback server whatever host the content names.</summary>
    private sealed class ToLoopback(int port) : INetworkTime
    {
        public string? AskedHost;
        public NtpReply Query(string host, int port_, int boundMs)
        {
            AskedHost = host;
            return new SntpClient().Query("127.0.0.1", port, boundMs);
        }
    }

    /// <summary>
    /// The largest fraction is almost a full second, and the result must still not be rounded up.
    /// The request's first byte, 0x1B, is leap 0, version 3, mode 3 (client).
    /// </summary>
    [Theory]
    [InlineData(3u, 0xFFFF_FFFFu)]
    [InlineData(4u, 0u)]
    public void A_good_reply_gives_the_whole_seconds_of_its_transmit_time(uint version, uint fraction)
    {
        using var server = new LoopbackNtpServer(req => LoopbackNtpServer.Reply(req, fraction: fraction, version: (int)version));
        var reply = new SntpClient().Query("127.0.0.1", server.Port, RewardedHints.NtpBoundMs);
        Assert.True(reply.Ok, reply.Failure);
        Assert.Equal(3_900_000_000.0, reply.Seconds);
        var req = server.Request!;
        Assert.Equal(48, req.Length);
        Assert.Equal(0x1B, req[0]);
        Assert.All(req[1..40], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Seconds with the top bit set are taken as they are; the others get 2^32 added, so 1 becomes
    /// 4,294,967,297. The half-second fraction is dropped.
    /// </summary>
    [Theory]
    [InlineData(3_900_000_000u, 3_900_000_000.0)]      // 2023: a top bit set is the era that began in 1900
    [InlineData(0x8000_0000u, 2_147_483_648.0)]        // 1968, the earliest moment read in that era
    [InlineData(1u, 4_294_967_297.0)]                  // 2036-02-07 06:28:17, a second after the count wrapped
    [InlineData(0x7FFF_FFFFu, 6_442_450_943.0)]        // 2104, the last moment of the next era
    public void Transmit_seconds_after_the_2036_wrap_are_read_in_the_next_era(uint seconds, double expected)
    {
        var server = new IPEndPoint(IPAddress.Loopback, 123);
        var req = SntpClient.Request();
        Assert.Null(SntpClient.Check(LoopbackNtpServer.Reply(req, seconds: seconds, fraction: 0x8000_0000), server, server, req, out var s));
        Assert.Equal(expected, s);
    }

    /// <summary>
    /// The reply must echo these eight bytes, so if they repeated, a late reply to an earlier
    /// request would pass for the current one.
    /// </summary>
    [Fact]
    public void Every_request_carries_a_fresh_transmit_timestamp()
    {
        var a = SntpClient.Request();
        var b = SntpClient.Request();
        Assert.False(a.AsSpan(40, 8).SequenceEqual(b.AsSpan(40, 8)));
    }

    /// <summary>
    /// Name, whether to send from another port, and the reply. The row with zero seconds has a
    /// non-zero fraction to show that the seconds alone decide.
    /// </summary>
    public static TheoryData<string, bool, Func<byte[], byte[]?>> BadReplies => new()
    {
        { "short", false, r => LoopbackNtpServer.Reply(r, length: 40) },
        { "wrong mode", false, r => LoopbackNtpServer.Reply(r, mode: 3) },
        { "wrong version", false, r => LoopbackNtpServer.Reply(r, version: 2) },
        { "unsynchronised", false, r => LoopbackNtpServer.Reply(r, leap: 3) },
        { "stratum 0", false, r => LoopbackNtpServer.Reply(r, stratum: 0) },
        { "stratum 16", false, r => LoopbackNtpServer.Reply(r, stratum: 16) },
        { "zero seconds", false, r => LoopbackNtpServer.Reply(r, seconds: 0, fraction: 5) },
        { "originate mismatch", false, r => LoopbackNtpServer.Reply(r, echo: false) },
        { "from another address", true, r => LoopbackNtpServer.Reply(r) },
        { "no reply", false, _ => null },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_means_no_network_time_with_one_log_line_and_no_wait_beyond_the_bound(string why, bool fromAnotherPort, Func<byte[], byte[]?> reply)
    {
        using var server = new LoopbackNtpServer(reply, fromAnotherPort);
        var network = new ToLoopback(server.Port);
        var sw = Stopwatch.StartNew();
        // The stopwatch covers the game's start as well as the query, which is why the limit below
        // adds 1500 ms to the bound.
        using var f = new AdsFixture(network: network);
        f.Rewarded.SettleTiming();
        sw.Stop();
        Assert.Equal("pool.ntp.org", network.AskedHost);
        Assert.False(f.Game.Prefs.HasKey(RewardedHints.OffsetKey));
        // Local time minus running time is the moment the run began by the device clock, compared
        // here to the whole second.
        Assert.Equal(f.Rewarded.LocalTime() - f.Now, f.Rewarded.myStartUpTime, 0);  // the local clock
        var lines = f.Game.LogLines.Where(l => l.StartsWith(RewardedHints.NtpFailure, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, why + ": " + string.Join(" | ", lines));
        Assert.True(sw.ElapsedMilliseconds < RewardedHints.NtpBoundMs + 1500, $"{why}: {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// The address is the IPv6 loopback; the failure must give the reason and not look like a
    /// timeout.
    /// </summary>
    [Fact]
    public void A_host_that_is_not_an_IPv4_address_gives_no_network_time()
    {
        var reply = new SntpClient().Query("::1", 9, RewardedHints.NtpBoundMs);
        Assert.False(reply.Ok);
        Assert.Contains("not IPv4", reply.Failure);
    }

    /// <summary>
    /// The check returns null for a good reply and otherwise a text with the offending value. The
    /// last case has the right address but port 124 instead of 123.
    /// </summary>
    [Fact]
    public void Checks_name_what_is_wrong()
    {
        var server = new IPEndPoint(IPAddress.Loopback, 123);
        var req = SntpClient.Request();
        Assert.Null(SntpClient.Check(LoopbackNtpServer.Reply(req), server, server, req, out var s));
        Assert.Equal(3_900_000_000.0, s);
        Assert.Contains("mode 5", SntpClient.Check(LoopbackNtpServer.Reply(req, mode: 5), server, server, req, out _));
        Assert.Contains("stratum 0", SntpClient.Check(LoopbackNtpServer.Reply(req, stratum: 0), server, server, req, out _));
        Assert.Contains("127.0.0.1:124", SntpClient.Check(LoopbackNtpServer.Reply(req), new IPEndPoint(IPAddress.Loopback, 124), server, req, out _));
    }
}
