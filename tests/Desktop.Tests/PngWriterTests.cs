/*
 * Checks the PNG encoder from two sides. One test encodes generated RGBA pixels, lets Raylib
 * decode the result and compares every byte, so encoder and decoder share no code. Another walks
 * the encoded bytes chunk by chunk and recomputes each checksum. The last one covers input that
 * the encoder must refuse.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Roomlock.Desktop.Platform;

namespace Roomlock.Tests.Desktop;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    [InlineData(300, 2)]
    public unsafe void Round_trips_through_an_independent_decoder(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The seed comes from the size, so each case has its own noise but repeats exactly: 7×3
        // gives seed 220.
        var rng = new Random(w * 31 + h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Gradients, noise and transparency so every filter type gets used.
                rgba[i] = (byte)(x * 255 / Math.Max(1, w - 1));
                // The divisor is kept at 1 or more, since a picture one pixel high would otherwise
                // divide by zero.
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                rgba[i + 2] = (byte)rng.Next(256);
                rgba[i + 3] = (byte)((x + y) % 3 == 0 ? 255 : rng.Next(256));
            }
        var png = PngWriter.Encode(rgba, w, h);

        var img = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
            // The pixels are copied to a managed array because img.Data is native memory that
            // UnloadImage releases.
            var decoded = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
            Assert.Equal(rgba, decoded);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Chunks_carry_valid_lengths_and_crcs()
    {
        var png = PngWriter.Encode(new byte[16 * 16 * 4], 16, 16);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(crc, System.IO.Hashing.Crc32.HashToUInt32(typeAndData));
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            // A chunk is 4 length bytes, 4 type bytes, the data and 4 CRC bytes, so an empty chunk
            // still advances by 12.
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        Assert.Equal(png.Length, at);
        // The IEND chunk's CRC is the same in every PNG file.
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
    }

    [Fact]
    public void Rejects_a_buffer_of_the_wrong_size()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new byte[10], 2, 2));
        // Zero times five pixels matches the empty buffer's length, so only a check of the
        // dimensions themselves can reject this call.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(Array.Empty<byte>(), 0, 5));
    }
}
