/*
 * Turns a checked sound description into one buffer of float samples. Render validates, sizes the
 * mix, lets RenderInto fill it and scales the result. RenderInto draws one pass of the sound, its
 * notes or single tone plus its layers by recursion, and then adds that pass once per repeat.
 * RenderTone produces each voice sample by sample from oscillator or noise, filters, envelope and
 * edge fade. The length helpers and the drawing code must round times in the same way, or writes
 * would run past the buffer.
 */
namespace Roomlock.Engine.Audio;

/// <summary>
/// Renders <see cref="SoundParams"/> to mono samples. Pure and deterministic: the same parameters and sample rate
/// always give the same samples. Every tone fades in and out over at least a millisecond so nothing clicks, and a
/// mix that would clip is scaled down as a whole.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;
    private const int DefaultSeed = 1;
    private const double Headroom = 0.99;

    public static float[] Render(SoundParams p, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (sampleRate < 8000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..192000 Hz");
        // Validation comes before any sizing because the length helpers read the envelope and
        // notes unchecked, and it also bounds the size of the buffers.
        var problems = SoundParamsValidator.Check(p);
        if (problems.Count > 0)
            throw new ArgumentException($"Invalid sound: field '{problems[0].Field}' {problems[0].Message}", nameof(p));

        var mix = new double[LengthSamples(p, sampleRate)];
        RenderInto(p, mix, 0, sampleRate, p.Seed ?? DefaultSeed);

        double peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        // Only loud mixes are touched: a peak of 1.98 gives a gain of 0.5, while a peak of 0.99 or
        // less keeps its level. One gain for the whole sound preserves the balance between voices.
        double gain = peak > Headroom ? Headroom / peak : 1.0;
        var result = new float[mix.Length];
        for (int i = 0; i < mix.Length; i++) result[i] = (float)(mix[i] * gain);
        return result;
    }

    /// <summary>Number of samples <see cref="Render"/> returns for these parameters.</summary>
    public static int LengthSamples(SoundParams p, int sampleRate) =>
        Samples(p.Start, sampleRate) + RepeatedSamples(p, sampleRate);

    private static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>
    /// Note and release are added before rounding, so 0.5 s plus 0.1 s at 44100 Hz is 26460
    /// samples. At least one sample is kept, so a very short tone never yields an empty buffer.
    /// </summary>
    private static int ToneSamples(double noteOn, SoundParams p, int rate) =>
        Math.Max(1, Samples(noteOn + p.Envelope.Release, rate));

    private static int SingleSamples(SoundParams p, int rate)
    {
        int n = 0;
        if (p.Notes is { Count: > 0 })
            foreach (var note in p.Notes) n = Math.Max(n, Samples(note.Start, rate) + ToneSamples(note.Duration, p, rate));
        else
            n = ToneSamples(p.Duration ?? 0, p, rate);
        if (p.Layers != null)
            foreach (var l in p.Layers) n = Math.Max(n, LengthSamples(l, rate));
        return n;
    }

    /// <summary>
    /// Start, pass and gap are rounded separately, just as RenderInto steps through them, so the
    /// last repeat ends exactly at the end of the buffer.
    /// </summary>
    private static int RepeatedSamples(SoundParams p, int rate) =>
        p.Repeat * SingleSamples(p, rate) + (p.Repeat - 1) * Samples(p.RepeatGap, rate);

    private static void RenderInto(SoundParams p, double[] mix, int offset, int rate, int seed)
    {
        // A pass is drawn once and copied, so repeats are identical, noise included. Layers go
        // into the same pass and therefore follow the parent's start and repeats, but not its
        // volume, filters or envelope.
        var once = new double[SingleSamples(p, rate)];
        if (p.Notes is { Count: > 0 })
        {
            for (int i = 0; i < p.Notes.Count; i++)
            {
                var n = p.Notes[i];
                // Adding the index gives each note its own noise; with seed 1 the notes use 1, 2,
                // 3 and so on.
                RenderTone(p, n.Frequency, n.Frequency, n.Duration, n.Volume, once, Samples(n.Start, rate), rate, seed + i);
            }
        }
        else
        {
            RenderTone(p, p.Frequency, p.FrequencyEnd ?? p.Frequency, p.Duration ?? 0, 1.0, once, 0, rate, seed);
        }

        if (p.Layers != null)
            for (int i = 0; i < p.Layers.Count; i++)
            {
                var layer = p.Layers[i];
                // A layer without a seed derives one from its parent's: under seed 1 the first
                // layer gets 32 and the second 33. Wrapping on overflow is fine, since only
                // repeatability matters.
                RenderInto(layer, once, 0, rate, layer.Seed ?? unchecked(seed * 31 + i + 1));
            }

        int at = offset + Samples(p.Start, rate);
        int step = once.Length + Samples(p.RepeatGap, rate);
        for (int r = 0; r < p.Repeat; r++, at += step)
            for (int i = 0; i < once.Length; i++) mix[at + i] += once[i];
    }

    /// <summary>One voice: oscillator, filters, envelope, volume; added into <paramref name="mix"/> at <paramref name="at"/>.</summary>
    private static void RenderTone(SoundParams p, double f0, double fEnd, double noteOn, double noteVolume,
        double[] mix, int at, int rate, int seed)
    {
        int n = ToneSamples(noteOn, p, rate);
        // Keeps cutoffs and pitch below half the sample rate; at 44100 Hz the limit is 19845 Hz,
        // so higher settings are lowered to it.
        double nyquistGuard = 0.45 * rate;
        var lp = p.LowPass is double lpc ? Biquad.LowPass(Math.Min(lpc, nyquistGuard), p.Resonance, rate) : null;
        var hp = p.HighPass is double hpc ? Biquad.HighPass(Math.Min(hpc, nyquistGuard), p.Resonance, rate) : null;
        var noise = new NoiseSource(seed);
        var env = new EnvelopeShape(p.Envelope, noteOn);
        double gain = p.Volume * noteVolume;
        // About a millisecond, 44 samples at 44100 Hz, but no more than half the tone so the two
        // fades do not overlap. The minimum of 1 avoids dividing by zero below.
        int fade = Math.Max(1, Math.Min(n / 2, Samples(0.001, rate)));
        double phase = 0;

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double s;
            if (p.Waveform == Waveform.Noise)
            {
                s = noise.Next();
            }
            else
            {
                double f = FrequencyAt(p, f0, fEnd, noteOn, t);
                if (p.Vibrato is { } v && v.Rate > 0 && v.DepthSemitones > 0)
                    f *= Math.Pow(2, v.DepthSemitones / 12 * Math.Sin(2 * Math.PI * v.Rate * t));
                // The step is the share of a cycle covered by one sample. The floor of 1 Hz stops
                // a downward slide from reaching zero or running backwards.
                double dt = Math.Clamp(f, 1.0, nyquistGuard) / rate;
                s = Oscillator(p.Waveform, phase, dt);
                // Phase is accumulated rather than computed from t, so the wave stays continuous
                // while the frequency moves. A step is at most 0.45, so subtracting 1 once is
                // enough.
                phase += dt;
                if (phase >= 1) phase -= 1;
            }
            if (lp != null) s = lp.Process(s);
            if (hp != null) s = hp.Process(s);

            double edge = Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade);
            mix[at + i] += s * env.At(t) * gain * edge;
        }
    }

    private static double FrequencyAt(SoundParams p, double f0, double fEnd, double noteOn, double t)
    {
        // A slide is linear in Hz, takes precedence over the end frequency and carries on through
        // the release.
        if (p.SlidePerSecond is double slide) return f0 + slide * t;
        if (fEnd == f0 || noteOn <= 0) return f0;
        // Equal times give equal musical intervals: from 200 to 800 Hz the halfway point is 400
        // Hz. The end frequency is reached at note-off and held during the release.
        double x = Math.Min(t, noteOn) / noteOn;
        return f0 * Math.Pow(fEnd / f0, x);
    }

    /// <summary>Band-limited where it matters (polyBLEP on the square and saw edges); all start at zero and rise.</summary>
    private static double Oscillator(Waveform w, double phase, double dt) => w switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Triangle => 1 - 4 * Math.Abs((phase + 0.25) % 1.0 - 0.5),
        Waveform.Saw => Saw((phase + 0.5) % 1.0, dt),
        Waveform.Square => (phase < 0.5 ? 1.0 : -1.0) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1.0, dt),
        _ => 0,
    };

    private static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    /// <summary>
    /// Smooths a jump at the cycle boundary over one step on either side: the correction is -1 just
    /// after the wrap, near +1 just before it and 0 elsewhere. The two zones stay apart only while
    /// dt is below 0.5, which the frequency clamp ensures.
    /// </summary>
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private readonly struct EnvelopeShape(Envelope e, double noteOn)
    {
        /// <summary>
        /// The release starts from the level reached at note-off, so a short note does not jump:
        /// with an attack of 0.1 s and a note of 0.05 s it falls from 0.5.
        /// </summary>
        private readonly double releaseFrom = Held(e, noteOn);

        public double At(double t)
        {
            if (t < noteOn) return Held(e, t);
            if (e.Release <= 0) return 0;
            double x = (t - noteOn) / e.Release;
            return x >= 1 ? 0 : releaseFrom * (1 - x) * (1 - x);
        }

        /// <summary>Level while the note is held: attack, decay, sustain.</summary>
        private static double Held(Envelope e, double t)
        {
            // An attack or decay of 0 never reaches its division, because the comparison already
            // passes it by.
            if (t < e.Attack) return t / e.Attack;
            t -= e.Attack;
            if (t >= e.Decay) return e.Sustain;
            // The fall is quadratic, quick at first: with sustain 0.5, halfway through the decay
            // the level is 0.5 + 0.5 * 0.25 = 0.625.
            double x = 1 - t / e.Decay;
            return e.Sustain + (1 - e.Sustain) * x * x;
        }
    }

    /// <summary>xorshift32: fast, tiny state, and identical on every platform.</summary>
    private struct NoiseSource(int seed)
    {
        /// <summary>
        /// The state must not be zero, since xorshift would then return zero forever; setting the
        /// lowest bit guarantees that. Next changes the struct in place, so a copy would replay the
        /// same noise.
        /// </summary>
        private uint state = seed == 0 ? 0x9E3779B9u : unchecked((uint)seed * 0x9E3779B9u | 1u);

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }

    /// <summary>Two-pole filter (RBJ cookbook coefficients), transposed direct form II.</summary>
    private sealed class Biquad
    {
        private readonly double b0, b1, b2, a1, a2;
        /// <summary>
        /// Memory of earlier samples, so each tone needs its own filter and must feed it in order.
        /// </summary>
        private double z1, z2;

        private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            // Dividing by a0 here spares Process that division for each sample.
            this.b0 = b0 / a0;
            this.b1 = b1 / a0;
            this.b2 = b2 / a0;
            this.a1 = a1 / a0;
            this.a2 = a2 / a0;
        }

        public static Biquad LowPass(double cutoff, double q, int rate)
        {
            double w = 2 * Math.PI * cutoff / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public static Biquad HighPass(double cutoff, double q, int rate)
        {
            double w = 2 * Math.PI * cutoff / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            // z1 takes the old z2, so it has to be updated first.
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
