using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roomlock.Engine.Audio;

/// <summary>
/// Recipe for one synthesised sound, as written in sounds.json. Times are in seconds, frequencies in Hz,
/// levels in 0..1. A sound is one tone (or a sequence of <see cref="Notes"/> played with the same voice),
/// optionally mixed with further <see cref="Layers"/> and repeated <see cref="Repeat"/> times.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record SoundParams
{
    [JsonPropertyName("waveform")] public Waveform Waveform { get; init; } = Waveform.Sine;

    /// <summary>Start frequency. Required unless the waveform is noise or <see cref="Notes"/> are given.</summary>
    [JsonPropertyName("frequency")] public double Frequency { get; init; }

    /// <summary>Frequency reached at the end of <see cref="Duration"/> (exponential glide, held during release).</summary>
    [JsonPropertyName("frequency_end")] public double? FrequencyEnd { get; init; }

    /// <summary>Linear frequency slide in Hz per second; the alternative to <see cref="FrequencyEnd"/>.</summary>
    [JsonPropertyName("slide_per_second")] public double? SlidePerSecond { get; init; }

    /// <summary>Time from note-on to note-off; the release comes after it. Not used with <see cref="Notes"/>.</summary>
    [JsonPropertyName("duration")] public double? Duration { get; init; }

    [JsonPropertyName("envelope")] public Envelope Envelope { get; init; } = new();

    [JsonPropertyName("volume")] public double Volume { get; init; } = 1.0;

    /// <summary>Low-pass cutoff (two-pole, resonance <see cref="Resonance"/>); null = no filter.</summary>
    [JsonPropertyName("low_pass")] public double? LowPass { get; init; }

    /// <summary>High-pass cutoff (two-pole, resonance <see cref="Resonance"/>); null = no filter.</summary>
    [JsonPropertyName("high_pass")] public double? HighPass { get; init; }

    /// <summary>Filter Q; 0.707 is flat, higher values ring at the cutoff.</summary>
    [JsonPropertyName("resonance")] public double Resonance { get; init; } = 0.7071;

    [JsonPropertyName("vibrato")] public Vibrato? Vibrato { get; init; }

    /// <summary>Further sounds mixed in, each offset by its own <see cref="Start"/>.</summary>
    [JsonPropertyName("layers")] public IReadOnlyList<SoundParams>? Layers { get; init; }

    /// <summary>A melody: each note is played with this sound's waveform, envelope, filters and vibrato.</summary>
    [JsonPropertyName("notes")] public IReadOnlyList<Note>? Notes { get; init; }

    /// <summary>How many times the whole sound (tone, notes and layers) plays.</summary>
    [JsonPropertyName("repeat")] public int Repeat { get; init; } = 1;

    /// <summary>Silence between the end of one repetition and the start of the next.</summary>
    [JsonPropertyName("repeat_gap")] public double RepeatGap { get; init; }

    /// <summary>Noise seed. When absent a layer derives one from its parent, so a clip is always reproducible.</summary>
    [JsonPropertyName("seed")] public int? Seed { get; init; }

    /// <summary>Offset from the start of the parent sound (or of the clip, at the top level).</summary>
    [JsonPropertyName("start")] public double Start { get; init; }

    /// <summary>Options the content loader uses: strict field names, waveform names only (no numbers).</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new WaveformConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads waveform names only and says which names exist when one is wrong.</summary>
    private sealed class WaveformConverter : JsonConverter<Waveform>
    {
        private static readonly string[] names = ["sine", "square", "triangle", "saw", "noise"];

        public override Waveform Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("waveform must be a string, one of: " + string.Join(", ", names));
            var s = reader.GetString();
            int i = Array.IndexOf(names, s);
            if (i < 0)
                throw new JsonException($"unknown waveform '{s}', expected one of: {string.Join(", ", names)}");
            return (Waveform)i;
        }

        public override void Write(Utf8JsonWriter writer, Waveform value, JsonSerializerOptions options) =>
            writer.WriteStringValue(names[(int)value]);
    }
}

/// <summary>
/// Amplitude envelope. Attack rises linearly to full level, decay falls to the sustain level, which holds until
/// note-off; release then falls to silence. Decay and release are curved (fast at first) like a struck object.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record Envelope
{
    [JsonPropertyName("attack")] public double Attack { get; init; } = 0.005;
    [JsonPropertyName("decay")] public double Decay { get; init; }
    [JsonPropertyName("sustain")] public double Sustain { get; init; } = 1.0;
    [JsonPropertyName("release")] public double Release { get; init; } = 0.02;
}

/// <summary>Periodic pitch wobble: <see cref="Rate"/> in Hz, <see cref="DepthSemitones"/> up and down.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record Vibrato
{
    [JsonPropertyName("rate")] public double Rate { get; init; }
    [JsonPropertyName("depth_semitones")] public double DepthSemitones { get; init; }
}

/// <summary>One note of a melody: pitch, onset and note-on time (the sound's release follows).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record Note
{
    [JsonPropertyName("frequency")] public double Frequency { get; init; }
    [JsonPropertyName("start")] public double Start { get; init; }
    [JsonPropertyName("duration")] public double Duration { get; init; }
    [JsonPropertyName("volume")] public double Volume { get; init; } = 1.0;
}
