/*
 * Renders sounds with Synth.Render and measures the samples instead of comparing them with stored
 * audio. The Tone helper supplies a plain baseline, and a test changes the one or two settings it
 * is about, often through a with expression. The Signal helpers then cut out a time window and
 * estimate its pitch, peak or energy. Windows are placed clear of attacks, releases and
 * neighbouring sounds, so changing a timing in a recipe means moving its windows too. Pitch is
 * accepted within about 2 percent.
 */
using Roomlock.Engine.Audio;

namespace Roomlock.Tests.Engine.Audio;

public class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// No decay and full sustain hold the level flat between attack and release, so a measurement
    /// in the middle of the tone sees only the setting under test.
    /// </summary>
    private static SoundParams Tone(Waveform w = Waveform.Sine, double freq = 440, double duration = 0.5,
        double attack = 0.01, double release = 0.05, double volume = 0.8) => new()
    {
        Waveform = w,
        Frequency = freq,
        Duration = duration,
        Envelope = new Envelope { Attack = attack, Decay = 0, Sustain = 1, Release = release },
        Volume = volume,
    };

    /// <summary>
    /// The release is added after the duration and not taken out of it: 0.25 s + 0.1 s at 44100 Hz
    /// gives 15435 samples.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.0, 44100)]
    [InlineData(0.25, 0.1, 44100)]
    [InlineData(1.0, 0.3, 22050)]
    [InlineData(0.01, 0.005, 48000)]
    public void Length_is_duration_plus_release(double duration, double release, int rate)
    {
        var s = Synth.Render(Tone(duration: duration, release: release), rate);
        Assert.Equal((int)Math.Round((duration + release) * rate), s.Length);
    }

    [Fact]
    public void Start_offset_layers_and_repeats_add_up_and_repeats_are_copies()
    {
        // The layer's start counts from the beginning of one play, so it sounds from 0.4 s to 0.5
        // s and makes the play longer than the parent's own 0.3 s.
        var p = Tone(duration: 0.2, release: 0.1) with
        {
            Start = 0.1,
            Repeat = 3,
            RepeatGap = 0.05,
            Layers = [Tone(freq: 660, duration: 0.1, release: 0) with { Start = 0.4 }],
        };
        var s = Synth.Render(p, Rate);

        // One play lasts max(0.2 + 0.1, 0.4 + 0.1) = 0.5 s.
        Assert.Equal((int)Math.Round((0.1 + 3 * 0.5 + 2 * 0.05) * Rate), s.Length);
        Assert.Equal(0, Signal.Peak(s.AsSpan(0, (int)(0.1 * Rate))));
        // Plays begin 0.5 + 0.05 = 0.55 s apart, or 24255 samples, of which the last 2205 are the
        // silent gap. The first and third plays must match sample for sample, with no tolerance.
        int first = (int)Math.Round(0.1 * Rate), step = (int)Math.Round(0.55 * Rate), len = (int)Math.Round(0.5 * Rate);
        Assert.Equal(s.AsSpan(first, len).ToArray(), s.AsSpan(first + 2 * step, len).ToArray());
        Assert.Equal(0, Signal.Peak(s.AsSpan(first + len, step - len)));
    }

    /// <summary>
    /// Taken from the enum, so a newly added waveform is tested without touching this list.
    /// </summary>
    public static TheoryData<Waveform> Waveforms => new(Enum.GetValues<Waveform>());

    [Theory]
    [MemberData(nameof(Waveforms))]
    public void Full_volume_stays_within_range_and_is_not_silent(Waveform w)
    {
        var s = Synth.Render(Tone(w, freq: 200, volume: 1), Rate);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.True(Signal.Peak(s) > 0.5, $"peak {Signal.Peak(s)}");
    }

    [Fact]
    public void Overloaded_mix_is_scaled_into_range()
    {
        // Four square waves at full volume, three of them at the same pitch, add up far beyond 1.
        // The mix has to come back into range and still peak above 0.9, so turning it down too far
        // fails as well.
        var loud = Tone(Waveform.Square, freq: 100, volume: 1);
        var p = loud with { Layers = [loud, loud, loud with { Frequency = 150 }] };
        var s = Synth.Render(p, Rate);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.True(Signal.Peak(s) > 0.9);
    }

    public static TheoryData<Waveform, double, double> EdgeCases()
    {
        var data = new TheoryData<Waveform, double, double>();
        foreach (var w in Enum.GetValues<Waveform>())
        {
            data.Add(w, 0, 0); // hard edges in the recipe: the de-click fade has to catch them
            data.Add(w, 0.02, 0.1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Sound_starts_and_ends_at_silence(Waveform w, double attack, double release)
    {
        var s = Synth.Render(Tone(w, freq: 300, attack: attack, release: release, volume: 1), Rate);
        // The three outermost samples at both ends may reach 0.1, which leaves room for a short
        // fade; the very first and last are held to 0.001 below. A square wave with no attack
        // would otherwise jump straight to its full level.
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(Math.Abs(s[i]), 0, 0.1);
            Assert.InRange(Math.Abs(s[^(i + 1)]), 0, 0.1);
        }
        Assert.InRange(Math.Abs(s[0]), 0, 1e-3);
        Assert.InRange(Math.Abs(s[^1]), 0, 1e-3);
    }

    [Theory]
    [InlineData(110)]
    [InlineData(440)]
    [InlineData(1000)]
    [InlineData(3000)]
    public void Sine_zero_crossings_match_its_frequency(double freq)
    {
        var s = Synth.Render(Tone(freq: freq, duration: 1.0), Rate);
        // Skips the 0.01 s attack and stops before the release, which begins at 1.0 s.
        var steady = Signal.Slice(s, Rate, 0.05, 0.95);
        Assert.InRange(Signal.ZeroCrossingFrequency(steady, Rate), freq * 0.98, freq * 1.02);
    }

    /// <summary>
    /// Noise is left out because it has no pitch to measure, and sine has its own test above.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Other_waveforms_have_their_pitch(Waveform w)
    {
        var s = Synth.Render(Tone(w, freq: 250, duration: 1.0), Rate);
        Assert.InRange(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, 0.05, 0.95), Rate), 245, 255);
    }

    [Fact]
    public void Frequency_end_glides_exponentially_over_the_duration()
    {
        var p = Tone(freq: 200, duration: 1.0, release: 0.2) with { FrequencyEnd = 800 };
        var s = Synth.Render(p, Rate);
        foreach (double t in new[] { 0.1, 0.5, 0.9 })
        {
            // 800 / 200 = 4 and the duration is 1 s, so the pitch is 200 * 4^t: 400 Hz at the
            // halfway point, where a linear glide would already be at 500.
            double expected = 200 * Math.Pow(4, t);
            double measured = Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, t - 0.02, t + 0.02), Rate);
            Assert.InRange(measured, expected * 0.98, expected * 1.02);
        }
        // Held at the end frequency during the release.
        Assert.InRange(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, 1.02, 1.1), Rate), 784, 816);
    }

    [Fact]
    public void Slide_per_second_changes_frequency_linearly()
    {
        var p = Tone(freq: 300, duration: 1.0) with { SlidePerSecond = -200 };
        var s = Synth.Render(p, Rate);
        foreach (double t in new[] { 0.1, 0.5, 0.9 })
        {
            // Falls by 200 Hz each second: 280, 200 and 120 Hz at the three times. A linear change
            // averages out to its middle value, so the window is centred on t.
            double expected = 300 - 200 * t;
            double measured = Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, t - 0.03, t + 0.03), Rate);
            Assert.InRange(measured, expected * 0.98, expected * 1.02);
        }
    }

    [Fact]
    public void Vibrato_swings_pitch_by_its_depth()
    {
        var p = Tone(freq: 1000, duration: 1.0) with { Vibrato = new Vibrato { Rate = 4, DepthSemitones = 1 } };
        var s = Synth.Render(p, Rate);
        var freqs = new List<double>();
        // One vibrato swing takes 0.25 s, so a 10 ms window is short enough to catch the extremes
        // and still holds about ten periods of the tone.
        for (double t = 0.05; t < 0.95; t += 0.01)
            freqs.Add(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, t, t + 0.01), Rate));
        // One semitone is a factor of 2^(1/12), giving about 1059.5 Hz above and 943.9 Hz below.
        // An unmoved 1000 Hz lies outside both accepted ranges.
        double up = 1000 * Math.Pow(2, 1 / 12.0), down = 1000 / Math.Pow(2, 1 / 12.0);
        Assert.InRange(freqs.Max(), up * 0.98, up * 1.02);
        Assert.InRange(freqs.Min(), down * 0.98, down * 1.02);
    }

    [Fact]
    public void Noise_with_the_same_seed_is_identical_and_another_seed_differs()
    {
        var p = Tone(Waveform.Noise) with { Seed = 42 };
        Assert.Equal(Synth.Render(p), Synth.Render(p));
        Assert.NotEqual(Synth.Render(p), Synth.Render(p with { Seed = 43 }));
    }

    [Fact]
    public void Layers_without_a_seed_get_different_noise_from_their_parent()
    {
        var noise = Tone(Waveform.Noise, duration: 0.1, release: 0) with { Seed = 3 };
        // The parent is muted, so the output holds only the layer's noise and can be compared with
        // what the parent would have played.
        var p = noise with { Volume = 0, Layers = [noise with { Seed = null }] };
        var layerOnly = Synth.Render(p);
        // Guards the next check, which a silent layer would also pass.
        Assert.True(Signal.Peak(layerOnly) > 0.3);
        Assert.NotEqual(Synth.Render(noise), layerOnly);
    }

    [Fact]
    public void Low_pass_removes_high_frequencies()
    {
        // The fixed seed feeds the same noise to both renders, so the filter is the only
        // difference between them.
        var noise = Tone(Waveform.Noise, duration: 1.0) with { Seed = 9 };
        double open = Signal.HighFrequencyShare(Synth.Render(noise));
        double filtered = Signal.HighFrequencyShare(Synth.Render(noise with { LowPass = 1000 }));
        Assert.True(filtered < open / 10, $"high-frequency share {filtered} vs unfiltered {open}");
    }

    [Fact]
    public void High_pass_removes_low_frequencies()
    {
        var noise = Tone(Waveform.Noise, duration: 1.0) with { Seed = 9 };
        double open = Signal.LowFrequencyShare(Synth.Render(noise));
        double filtered = Signal.LowFrequencyShare(Synth.Render(noise with { HighPass = 4000 }));
        Assert.True(filtered < open / 10, $"low-frequency share {filtered} vs unfiltered {open}");
    }

    [Fact]
    public void Low_pass_passes_a_tone_below_its_cutoff()
    {
        // 200 Hz lies twenty times below the cutoff, so the filter may change the energy by at
        // most 5 percent.
        var tone = Tone(freq: 200, duration: 0.5);
        double open = Signal.Energy(Synth.Render(tone));
        double filtered = Signal.Energy(Synth.Render(tone with { LowPass = 4000 }));
        Assert.InRange(filtered / open, 0.95, 1.05);
    }

    [Fact]
    public void Notes_play_in_sequence_at_their_own_pitch()
    {
        var p = new SoundParams
        {
            Waveform = Waveform.Sine,
            Notes =
            [
                new Note { Frequency = 440, Start = 0, Duration = 0.2 },
                new Note { Frequency = 880, Start = 0.3, Duration = 0.2, Volume = 0.5 },
            ],
            Envelope = new Envelope { Attack = 0.005, Release = 0.02 },
        };
        var s = Synth.Render(p, Rate);

        // The length follows the last note: 0.3 + 0.2 + 0.02 s of release = 0.52 s.
        Assert.Equal((int)Math.Round(0.52 * Rate), s.Length);
        Assert.InRange(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, 0.05, 0.15), Rate), 431, 449);
        // The first note's release is over at 0.22 s and the second starts at 0.3 s, so this
        // window must be exactly silent.
        Assert.Equal(0, Signal.Peak(Signal.Slice(s, Rate, 0.23, 0.29)));
        Assert.InRange(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, 0.35, 0.45), Rate), 862, 898);
        double loud = Signal.Peak(Signal.Slice(s, Rate, 0.05, 0.15)), soft = Signal.Peak(Signal.Slice(s, Rate, 0.35, 0.45));
        Assert.InRange(soft / loud, 0.45, 0.55);
    }

    [Fact]
    public void Layer_starts_at_its_offset()
    {
        var click = Tone(Waveform.Noise, duration: 0.01, attack: 0, release: 0.01) with
        {
            Layers = [Tone(freq: 1500, duration: 0.05, release: 0.02) with { Start = 0.2 }],
        };
        var s = Synth.Render(click, Rate);
        // The layer sets the end: 0.2 + 0.05 + 0.02 = 0.27 s. The click itself is over after 0.02
        // s, which leaves the silence checked below.
        Assert.Equal((int)Math.Round(0.27 * Rate), s.Length);
        Assert.True(Signal.Peak(Signal.Slice(s, Rate, 0, 0.02)) > 0.1);
        Assert.Equal(0, Signal.Peak(Signal.Slice(s, Rate, 0.021, 0.199)));
        Assert.InRange(Signal.ZeroCrossingFrequency(Signal.Slice(s, Rate, 0.21, 0.25), Rate), 1470, 1530);
    }

    [Fact]
    public void Envelope_decays_to_the_sustain_level()
    {
        var p = Tone(freq: 500, duration: 0.6) with
        {
            Envelope = new Envelope { Attack = 0.01, Decay = 0.1, Sustain = 0.25, Release = 0.05 },
        };
        var s = Synth.Render(p, Rate);
        // The window spans the end of the attack at 0.01 s, where the level is highest. The decay
        // is over at 0.11 s, so the later window sees the sustain level alone, and their ratio
        // should be near 0.25.
        double top = Signal.Peak(Signal.Slice(s, Rate, 0.005, 0.02));
        double held = Signal.Peak(Signal.Slice(s, Rate, 0.3, 0.5));
        Assert.InRange(held / top, 0.22, 0.28);
    }

    [Theory]
    [InlineData("duration")]
    [InlineData("envelope.sustain")]
    [InlineData("layers[0].frequency")]
    public void Invalid_parameters_are_rejected_with_the_field(string field)
    {
        var p = field switch
        {
            "duration" => Tone(duration: -1),
            "envelope.sustain" => Tone() with { Envelope = new Envelope { Sustain = 2 } },
            _ => Tone() with { Layers = [Tone(freq: -5)] },
        };
        // Assert.Throws accepts this exact type only, so a derived exception such as
        // ArgumentOutOfRangeException would fail here. The message has to quote the path of the
        // field, including the index of a layer.
        var ex = Assert.Throws<ArgumentException>(() => Synth.Render(p));
        Assert.Contains($"'{field}'", ex.Message);
    }

    /// <summary>
    /// Covers zero, a rate that is too low and one that is too high; rates from 8000 to 48000 are
    /// used successfully by other tests.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(1_000_000)]
    public void Unusable_sample_rates_are_rejected(int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Render(Tone(), rate));
}
