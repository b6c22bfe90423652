/*
 * Checks a sound's parameters and returns the problems as pairs of field path and message instead
 * of throwing. The public Check starts a recursive one that visits the sound, its notes and its
 * layers and appends to one shared list. If that list stays empty, the total length is measured
 * with LengthSeconds and held against the limit. Synth.Render runs this before it renders and
 * throws on the first problem.
 */
using System.Globalization;

namespace Roomlock.Engine.Audio;

/// <summary>Range checks on <see cref="SoundParams"/>. Fields are named as in sounds.json, e.g. "layers[1].envelope.decay".</summary>
internal static class SoundParamsValidator
{
    public const double MaxFrequency = 20000;
    public const double MaxClipSeconds = 30;

    public static List<(string Field, string Message)> Check(SoundParams p)
    {
        var problems = new List<(string, string)>();
        Check(p, "", problems);
        // LengthSeconds reads the envelope and the notes without null checks, so it may run only
        // after a clean field check. Fields can be in range one by one and still add up to too
        // much: 10 s repeated 4 times is 40 s.
        if (problems.Count == 0)
        {
            double len = LengthSeconds(p);
            if (len > MaxClipSeconds)
                problems.Add(("duration", $"the sound lasts {Num(len)} s in all, more than {Num(MaxClipSeconds)} s"));
        }
        return problems;
    }

    /// <summary>Length of the sound in seconds including start offset, releases, layers and repeats.</summary>
    public static double LengthSeconds(SoundParams p)
    {
        // Notes and layers sound together, so one pass lasts as long as whichever ends last, not
        // their sum.
        double single = 0;
        if (p.Notes is { Count: > 0 })
            foreach (var n in p.Notes) single = Math.Max(single, n.Start + n.Duration + p.Envelope.Release);
        else
            single = (p.Duration ?? 0) + p.Envelope.Release;
        if (p.Layers != null)
            foreach (var l in p.Layers) single = Math.Max(single, LengthSeconds(l));
        // Gaps lie only between repeats, hence one fewer. Start 1, a pass of 0.6 s, 3 repeats and
        // a gap of 0.2 s give 1 + 1.8 + 0.4 = 3.2 s.
        return p.Start + p.Repeat * single + (p.Repeat - 1) * p.RepeatGap;
    }

    /// <summary>
    /// The prefix is empty for the outer sound and grows with each level, so a nested field reads
    /// "layers[1].layers[0].volume".
    /// </summary>
    private static void Check(SoundParams p, string at, List<(string, string)> problems)
    {
        void Add(string field, string message) => problems.Add((at + field, message));

        if (!Enum.IsDefined(p.Waveform)) Add("waveform", $"unknown waveform {(int)p.Waveform}");

        // An empty list still counts as having notes: it is reported once under "notes" and brings
        // no demand for a frequency or duration.
        bool hasNotes = p.Notes != null;
        if (hasNotes && p.Notes!.Count == 0) Add("notes", "must list at least one note (or leave the field out)");

        bool needsFrequency = !hasNotes && p.Waveform != Waveform.Noise;
        // A frequency of 0 means not given, which is an error for a plain tone but accepted with
        // notes or noise. Other values, negative ones and NaN included, go through the range
        // check.
        if (needsFrequency && p.Frequency == 0) Add("frequency", "is required for a " + Name(p.Waveform) + " tone");
        else if (p.Frequency != 0) Range(p.Frequency, "frequency", 0, MaxFrequency, lowOpen: true);

        if (p.FrequencyEnd is double fe)
        {
            Range(fe, "frequency_end", 0, MaxFrequency, lowOpen: true);
            if (hasNotes) Add("frequency_end", "cannot be used with notes; use slide_per_second");
            if (p.SlidePerSecond != null) Add("slide_per_second", "give either frequency_end or slide_per_second, not both");
        }
        // The slide has no range, only finiteness; Synth clamps the frequency it leads to.
        if (p.SlidePerSecond is double sl && !double.IsFinite(sl)) Add("slide_per_second", "must be a number");

        if (hasNotes)
        {
            if (p.Duration != null) Add("duration", "is not used with notes; each note has its own duration");
        }
        else if (p.Duration is not double d) Add("duration", "is required");
        else Range(d, "duration", 0, MaxClipSeconds, lowOpen: true);

        if (p.Envelope is null) Add("envelope", "must be an object, not null");
        else
        {
            Range(p.Envelope.Attack, "envelope.attack", 0, 10);
            Range(p.Envelope.Decay, "envelope.decay", 0, 10);
            Range(p.Envelope.Sustain, "envelope.sustain", 0, 1);
            Range(p.Envelope.Release, "envelope.release", 0, 10);
        }

        Range(p.Volume, "volume", 0, 1);
        if (p.LowPass is double lp) Range(lp, "low_pass", 0, MaxFrequency, lowOpen: true);
        if (p.HighPass is double hp) Range(hp, "high_pass", 0, MaxFrequency, lowOpen: true);
        Range(p.Resonance, "resonance", 0.1, 20);

        if (p.Vibrato is { } v)
        {
            Range(v.Rate, "vibrato.rate", 0, 100);
            Range(v.DepthSemitones, "vibrato.depth_semitones", 0, 24);
        }

        if (p.Repeat < 1 || p.Repeat > 64) Add("repeat", $"must be between 1 and 64 (was {p.Repeat})");
        Range(p.RepeatGap, "repeat_gap", 0, 10);
        Range(p.Start, "start", 0, MaxClipSeconds);

        if (p.Notes != null)
            for (int i = 0; i < p.Notes.Count; i++)
            {
                var n = p.Notes[i];
                string f = $"notes[{i}].";
                if (n is null) { Add($"notes[{i}]", "must be an object, not null"); continue; }
                Range(n.Frequency, f + "frequency", 0, MaxFrequency, lowOpen: true);
                Range(n.Start, f + "start", 0, MaxClipSeconds);
                Range(n.Duration, f + "duration", 0, MaxClipSeconds, lowOpen: true);
                Range(n.Volume, f + "volume", 0, 1);
            }

        if (p.Layers != null)
            for (int i = 0; i < p.Layers.Count; i++)
            {
                if (p.Layers[i] is null) Add($"layers[{i}]", "must be an object, not null");
                else Check(p.Layers[i], $"{at}layers[{i}].", problems);
            }

        void Range(double x, string field, double lo, double hi, bool lowOpen = false)
        {
            // Comparisons with NaN are false and the limits are finite, so NaN and infinity fail
            // here too. With lowOpen the lower limit itself is refused: a duration of 0 fails, a
            // volume of 0 passes.
            bool ok = lowOpen ? x > lo && x <= hi : x >= lo && x <= hi;
            if (ok) return;
            string range = lowOpen ? $"greater than {Num(lo)} and at most {Num(hi)}" : $"between {Num(lo)} and {Num(hi)}";
            Add(field, $"must be {range} (was {Num(x)})");
        }
    }

    private static string Name(Waveform w) => w.ToString().ToLowerInvariant();

    private static string Num(double x) => x.ToString("0.####", CultureInfo.InvariantCulture);
}
