/*
 * Checks how a SoundClip turns float samples into the bytes of a 16-bit mono WAV file. One test
 * renders a real tone through Synth and reads the header back at fixed offsets, while the others
 * pass hand-made samples so that conversion is tested apart from synthesis. The layout relied on
 * is a 44-byte header followed by two little-endian bytes per sample.
 */
using System.Buffers.Binary;
using System.Text;
using Roomlock.Engine.Audio;

namespace Roomlock.Tests.Engine.Audio;

public class SoundClipTests
{
    [Fact]
    public void Wav_header_describes_16_bit_mono_pcm()
    {
        // Zero release keeps the clip at its bare duration: 0.1 s at 8000 Hz gives 800 samples.
        var p = new SoundParams { Frequency = 440, Duration = 0.1, Envelope = new Envelope { Release = 0 } };
        var clip = new SoundClip("beep", 8000, Synth.Render(p, 8000));
        Assert.Equal(800, clip.Samples.Length);
        Assert.Equal(0.1, clip.Duration, 9);

        var wav = clip.ToWav16();
        var b = wav.AsSpan();
        const int dataSize = 800 * 2;
        Assert.Equal(44 + dataSize, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));   // fmt chunk size
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));    // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));    // channels
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(b[24..])); // sample rate
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(b[28..])); // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));    // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));   // bits per sample
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(dataSize, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));

        // The tone's peak survives the conversion.
        short max = 0;
        for (int i = 44; i < wav.Length; i += 2) max = Math.Max(max, BinaryPrimitives.ReadInt16LittleEndian(b[i..]));
        Assert.InRange(max, 32767 * 0.98, 32767);
    }

    /// <summary>
    /// Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.25 * 32767 = 8191.75
    /// has to round to 8192; truncation would give 8191.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.25f, 8192)]
    [InlineData(-0.25f, -8192)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_convert_to_16_bit_and_clamp(float sample, short expected)
    {
        // The sample under test comes second, so it sits at byte 44 + 2 = 46.
        var wav = new SoundClip("x", 44100, [0f, sample]).ToWav16();
        Assert.Equal(48, wav.Length);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }

    [Fact]
    public void Empty_clip_is_a_valid_empty_wav()
    {
        var wav = new SoundClip("none", 22050, []).ToWav16();
        Assert.Equal(44, wav.Length);
        // With no data, the 36 header bytes after the first 8 are what is left to count.
        Assert.Equal(36, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }
}
