using System.Text.Json.Serialization;

namespace Roomlock.Engine.Audio;

/// <summary>Oscillator shape of a tone. Written in lower case in sounds.json.</summary>
public enum Waveform
{
    [JsonStringEnumMemberName("sine")] Sine,
    [JsonStringEnumMemberName("square")] Square,
    [JsonStringEnumMemberName("triangle")] Triangle,
    [JsonStringEnumMemberName("saw")] Saw,

    /// <summary>White noise from a seeded generator; ignores the frequency fields.</summary>
    [JsonStringEnumMemberName("noise")] Noise,
}
