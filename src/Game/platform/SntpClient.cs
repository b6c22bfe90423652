using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Roomlock.Game;

/// <summary>The answer of one network-time query: whole seconds since 1900-01-01 UTC, or why there is none.</summary>
public readonly record struct NtpReply(double Seconds, string? Failure)
{
    public bool Ok => Failure == null;
    public static NtpReply Fail(string why) => new(0, why);
}

/// <summary>A network-time query. May run on a worker thread: it touches nothing but the network.</summary>
public interface INetworkTime
{
    /// <summary>Asks the host; returns within <paramref name="boundMs"/> (name resolution included), never throws.</summary>
    NtpReply Query(string host, int port, int boundMs);
}

/// <summary>
/// A Simple Network Time Protocol client (one 48-byte client request over UDP, IPv4). The request
/// carries a random transmit timestamp; a reply counts only when it comes from the server's address and
/// port, echoes that timestamp as its originate timestamp, and is a sane server answer: at least 48
/// bytes, mode 4, version 3 or 4, leap indicator not 3 (unsynchronised), stratum 1 to 15, non-zero
/// transmit time. Datagrams from elsewhere or with another originate timestamp are skipped (at most
/// <see cref="MaxDatagrams"/> of them); any other bad reply ends the query at once.
/// </summary>
public sealed class SntpClient : INetworkTime
{
    public const int PacketSize = 48;
    public const int MaxDatagrams = 16;

    public NtpReply Query(string host, int port, int boundMs)
    {
        var started = Stopwatch.GetTimestamp();
        int Left() => boundMs - (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        try
        {
            if (PortProblem(port) is { } badPort) return NtpReply.Fail(badPort);
            var address = Resolve(host, Left, boundMs, out var why);
            if (address == null) return NtpReply.Fail(why!);
            if (address.AddressFamily != AddressFamily.InterNetwork)
                return NtpReply.Fail($"the first address of {host} is not IPv4 ({address})");
            var server = new IPEndPoint(address, port);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var request = Request();
            socket.SendTo(request, server);
            var buffer = new byte[512];
            string? skipped = null;
            int skippedCount = 0;
            for (int i = 0; i < MaxDatagrams; i++)
            {
                int left = Left();
                if (left <= 0 || !socket.Poll(TimeSpan.FromMilliseconds(left), SelectMode.SelectRead)) break;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                var verdict = Check(buffer.AsSpan(0, n), (IPEndPoint)from, server, request, out double seconds);
                if (verdict == null) return new NtpReply(seconds, null);
                if (verdict.StartsWith(SkipMark, StringComparison.Ordinal))
                {
                    skipped = verdict[SkipMark.Length..];
                    skippedCount++;
                    continue;
                }
                return NtpReply.Fail(verdict);
            }
            return NtpReply.Fail($"no reply from {server} within {boundMs} ms" +
                                 (skippedCount > 0 ? $" ({skippedCount} datagram(s) skipped, last: {skipped})" : ""));
        }
        catch (SocketException ex)
        {
            return NtpReply.Fail($"{ex.SocketErrorCode}: {ex.Message}");
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            return NtpReply.Fail(ex.Message);
        }
    }

    private static IPAddress? Resolve(string host, Func<int> left, int boundMs, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(host))
        {
            why = "no NTP host is set";
            return null;
        }
        if (IPAddress.TryParse(host, out var literal)) return literal;
        using var cancel = new CancellationTokenSource();
        var lookup = Dns.GetHostAddressesAsync(host, cancel.Token);
        try
        {
            if (!lookup.Wait(Math.Max(left(), 0)))
            {
                cancel.Cancel();
                why = $"name resolution of {host} took longer than {boundMs} ms";
                return null;
            }
        }
        catch (AggregateException ex)
        {
            why = $"name resolution of {host} failed: {ex.InnerException?.Message ?? ex.Message}";
            return null;
        }
        if (lookup.Result.Length == 0)
        {
            why = $"no address for {host}";
            return null;
        }
        return lookup.Result[0];
    }

    /// <summary>Leap indicator 0, version 3, mode 3 (client); a random transmit timestamp to be echoed.</summary>
    public static byte[] Request()
    {
        var r = new byte[PacketSize];
        r[0] = 0x1B;
        RandomNumberGenerator.Fill(r.AsSpan(40, 8));
        return r;
    }

    private const string SkipMark = "skip: ";

    /// <summary>
    /// Null when the datagram is a good answer to the request (then <paramref name="seconds"/> holds its
    /// transmit time); else why not, with the skip mark when it is not an answer to this request at all.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> d, IPEndPoint from, IPEndPoint server, ReadOnlySpan<byte> request, out double seconds)
    {
        seconds = 0;
        if (!from.Equals(server)) return SkipMark + $"datagram from {from}, not {server}";
        if (d.Length < PacketSize) return $"short reply ({d.Length} bytes)";
        if (!d.Slice(24, 8).SequenceEqual(request.Slice(40, 8))) return SkipMark + "originate timestamp does not match the request";
        int leap = d[0] >> 6, version = (d[0] >> 3) & 7, mode = d[0] & 7, stratum = d[1];
        if (mode != 4) return $"mode {mode} is not a server reply";
        if (version is not (3 or 4)) return $"version {version}";
        if (leap == 3) return "the server's clock is not synchronised (leap indicator 3)";
        if (stratum is < 1 or > 15) return stratum == 0 ? "stratum 0 (the server refused)" : $"stratum {stratum}";
        if (BinaryPrimitives.ReadUInt32BigEndian(d.Slice(40, 4)) == 0) return "the transmit time is zero";
        seconds = TransmitSeconds(d);
        return null;
    }

    /// <summary>
    /// The whole seconds of the transmit timestamp (offset 40) since 1900-01-01 UTC: milliseconds in unsigned
    /// 64 bits, divided by 1000. The 32-bit seconds wrap on 2036-02-07; as RFC 4330 says, a value with its top
    /// bit clear is in the next era (2036 to 2104), one with it set in 1968 to 2036.
    /// </summary>
    public static double TransmitSeconds(ReadOnlySpan<byte> d)
    {
        ulong intPart = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(40, 4));
        ulong fracPart = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(44, 4));
        if ((intPart & 0x8000_0000UL) == 0) intPart += 0x1_0000_0000UL;
        ulong ms = intPart * 1000 + (fracPart * 1000) / 0x100000000UL;
        return ms / 1000;
    }

    /// <summary>Why a port setting is no UDP port; null when it is one.</summary>
    public static string? PortProblem(int port) => port is >= 1 and <= 65535 ? null : $"ntpPort {port} is not a port (1 to 65535)";
}
