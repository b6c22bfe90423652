/*
 * Holds one rendered mono sound and turns it into WAV bytes on request. The constructor rejects
 * null arguments and a rate below 1, so the duration can divide by the rate. Each conversion
 * builds a new array and leaves the samples unchanged.
 */
using System.Buffers.Binary;

namespace Roomlock.Engine.Audio;

/// <summary>A rendered sound: mono float samples in [-1, 1].</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        // The array is kept without copying, so later changes to it by the caller alter this clip
        // too.
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)Samples.Length / SampleRate;

    /// <summary>The clip as a 16-bit PCM mono WAV file (44-byte RIFF header, little-endian).</summary>
    public byte[] ToWav16()
    {
        const int headerSize = 44;
        const short channels = 1, bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        int dataSize = Samples.Length * blockAlign;
        var wav = new byte[headerSize + dataSize];
        var span = wav.AsSpan();

        "RIFF"u8.CopyTo(span[0..]);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second: 44100 Hz at 2 bytes per sample gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        for (int i = 0; i < Samples.Length; i++)
        {
            float s = Samples[i];
            // Clamp lets NaN through, so NaN becomes silence first. Clamping before scaling keeps
            // the cast in range: 2 gives 32767, -1 gives -32767.
            short v = float.IsNaN(s) ? (short)0 : (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], v);
        }
        return wav;
    }
}
