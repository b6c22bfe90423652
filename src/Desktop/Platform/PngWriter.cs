using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Roomlock.Desktop.Platform;

/// <summary>
/// Encodes 8-bit RGBA pictures as PNG files (no native code; works headless). Raylib encodes PNG too
/// (<c>ExportImageToMemory</c>), with files a quarter smaller, but it took 3.5 times as long on a
/// 1280×720 screenshot of the main menu (88 ms against 25 ms; 699 KB against 929 KB): a photo is
/// encoded on the frame the player takes it, where that is a visible stall. Three filters and the
/// fastest deflate keep that frame short.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes <paramref name="rgba"/> (width × height × 4 bytes, rows top to bottom).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must be at least 1×1");
        // The checked product throws OverflowException instead of wrapping: 32768×16384×4 is 2^31,
        // one past the int range. Later size arithmetic relies on this.
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}×{height} RGBA, got {rgba.Length}", nameof(rgba));

        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(ms, "IHDR"u8, ihdr);

        WriteChunk(ms, "IDAT"u8, Compress(rgba, width, height));
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    public static void Save(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Encoding comes first, so bad input throws before a folder or file is touched.
        var bytes = Encode(rgba, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Compress(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        var row = new byte[stride + 1];
        var best = new byte[stride + 1];
        using var outMs = new MemoryStream();
        // Disposing the stream writes the last deflate data and the checksum, so outMs is complete
        // only after this block.
        using (var z = new ZLibStream(outMs, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice(y * stride, stride);
                var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                // Pick the filter (none, sub, up) with the smallest sum of absolute residuals.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 2; f++)
                {
                    // The top row has no row above it; prev is empty and indexing it would throw.
                    if (f == 2 && y == 0) break;
                    row[0] = f;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int pred = f switch { 1 => i >= 4 ? cur[i - 4] : 0, 2 => prev[i], _ => 0 };
                        // Differences wrap modulo 256 and a decoder adds them back the same way: 3
                        // - 5 is stored as 254 and scored as 2.
                        byte b = (byte)(cur[i] - pred);
                        row[i + 1] = b;
                        score += b < 128 ? b : 256 - b;
                    }
                    // Ties keep the lower filter number. The row is copied because the next filter
                    // overwrites it.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        Array.Copy(row, best, row.Length);
                    }
                }
                z.Write(best, 0, best.Length);
            }
        }
        return outMs.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc.GetCurrentHashAsUInt32());
        s.Write(len);
    }
}
