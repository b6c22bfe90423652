/*
 * Exercises SoundBank from two sides: the shipped content/sounds.json, found by walking up from
 * the test binaries, and small JSON files written to a temporary folder. The content tests load
 * the real bank and measure its rendered clips for length, level, pitch direction and
 * repeatability. The fault tests feed in bad definitions and check the message, File and Problems
 * of the SoundBankException. xUnit makes a new instance for each test case, so the constructor
 * creates the folder, Write puts sounds.json in it, and Dispose removes it before files can leak
 * into another case.
 */
using Roomlock.Engine;
using Roomlock.Engine.Audio;

namespace Roomlock.Tests.Engine.Audio;

public sealed class SoundBankTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time, in this process or another, out of each
    /// other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "roomlock-sound-" + Guid.NewGuid().ToString("N"));

    public SoundBankTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Tries content/sounds.json in the binaries' folder and then in each parent, and returns the
    /// nearest hit, so the depth of the build output does not matter. At the drive root Parent is
    /// null, the loop ends and the search throws.
    /// </summary>
    private static string ContentSounds()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "content", "sounds.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/sounds.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The file name is fixed, so a second call in one test overwrites the first file. The returned
    /// path is the one the tests expect back in error messages.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(dir, "sounds.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Checked one way only: a name missing from the content fails, an extra clip there passes. The
    /// render theory below repeats these names with their lengths, so a clip added here needs a row
    /// there to be measured.
    /// </summary>
    private static readonly string[] RequiredClips =
    [
        "ui_click", "ui_open", "ui_close", "ui_wrong", "ui_right", "take_item", "switch_click", "door_open",
        "drawer_open", "lock_open", "key_use", "code_click", "paper", "hint", "level_done"];

    [Fact]
    public void A_sounds_file_over_the_size_limit_is_refused_unread_and_a_byte_order_mark_is_fine()
    {
        // The padding alone is as long as the limit and the 13 characters around it push the file
        // over. A text is no valid clip either, so the size message asserted below shows that the
        // limit was applied first.
        var big = Write("{ \"pad\": \"" + new string(' ', (int)SoundBank.MaxFileBytes) + "\" }");
        var ex = Assert.Throws<SoundBankException>(() => SoundBank.Load(big));
        Assert.Contains("larger than 4 MiB", ex.Message);

        var path = Path.Combine(dir, "bom.json");
        // WriteAllText without an encoding writes no byte order mark, so one is asked for. An
        // empty object is a valid bank with no clips.
        File.WriteAllText(path, "{ }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Empty(SoundBank.Load(path).Names);
    }

    [Fact]
    public void Content_defines_every_clip_the_game_uses()
    {
        var bank = SoundBank.Load(ContentSounds());
        foreach (var name in RequiredClips) Assert.Contains(name, bank.Names);
    }

    /// <summary>
    /// Each row holds a clip and the shortest and longest duration in seconds it may render to,
    /// bounds included, so a recipe can be retuned within its range without a change here.
    /// </summary>
    [Theory]
    [InlineData("ui_click", 0.005, 0.06)]
    [InlineData("ui_open", 0.05, 0.3)]
    [InlineData("ui_close", 0.05, 0.3)]
    [InlineData("ui_wrong", 0.2, 0.6)]
    [InlineData("ui_right", 0.3, 1.0)]
    [InlineData("take_item", 0.2, 0.6)]
    [InlineData("switch_click", 0.02, 0.12)]
    [InlineData("door_open", 1.3, 1.8)]
    [InlineData("drawer_open", 0.3, 0.8)]
    [InlineData("lock_open", 0.08, 0.4)]
    [InlineData("key_use", 0.25, 0.6)]
    [InlineData("code_click", 0.003, 0.05)]
    [InlineData("paper", 0.15, 0.5)]
    [InlineData("hint", 0.4, 1.2)]
    [InlineData("level_done", 0.6, 1.5)]
    public void Content_clip_renders_audibly_within_its_length(string name, double minSeconds, double maxSeconds)
    {
        var bank = SoundBank.Load(ContentSounds());
        Assert.True(bank.TryGet(name, out var clip));
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
        Assert.All(clip.Samples, x => Assert.InRange(x, -1f, 1f));
        Assert.True(Signal.Peak(clip.Samples) > 0.05, $"{name} is nearly silent (peak {Signal.Peak(clip.Samples)})");
        Assert.True(Signal.Peak(clip.Samples) < 0.95, $"{name} is mixed so hot the limiter squashes it");
        // A clip that starts or stops away from zero makes the speaker jump, which is heard as a
        // click, so both ends must lie within 0.001 of silence.
        Assert.InRange(Math.Abs(clip.Samples[0]), 0, 1e-3);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0, 1e-3);
        // The recipe's length is used: no long stretch of dead air after the sound has died away.
        int last = clip.Samples.Length - 1;
        while (last > 0 && Math.Abs(clip.Samples[last]) < 1e-3) last--;
        // The quiet tail must be shorter than a quarter of the clip: of 44100 samples fewer than
        // 11025 may follow the last one at or above 0.001. In a clip that is quiet throughout,
        // last stops at 0 and the check fails.
        Assert.True(clip.Samples.Length - 1 - last < clip.Samples.Length / 4, $"{name} ends in silence");
    }

    [Theory]
    [InlineData("ui_open", true)]
    [InlineData("ui_close", false)]
    public void Dialog_blips_rise_on_open_and_fall_on_close(string name, bool rising)
    {
        var clip = SoundBank.Load(ContentSounds()).Get(name);
        double early = Signal.ZeroCrossingFrequency(Signal.Slice(clip.Samples, clip.SampleRate, 0.005, 0.025), clip.SampleRate);
        double late = Signal.ZeroCrossingFrequency(Signal.Slice(clip.Samples, clip.SampleRate, 0.05, 0.07), clip.SampleRate);
        // The factor 1.3 asks for a clear change, not a wobble in the measurement: from 500 Hz
        // early on, a rising blip must pass 650 Hz and a falling one must drop below about 385 Hz.
        Assert.True(rising ? late > early * 1.3 : late < early / 1.3, $"{name}: {early:0} Hz then {late:0} Hz");
    }

    [Fact]
    public void Content_renders_the_same_every_time()
    {
        // Two banks are needed because one bank caches its clips and would only compare an array
        // with itself. Samples are compared one by one, so a recipe with noise must give the same
        // noise on each load.
        var a = SoundBank.Load(ContentSounds());
        var b = SoundBank.Load(ContentSounds());
        foreach (var name in a.Names) Assert.Equal(a.Get(name).Samples, b.Get(name).Samples);
    }

    [Fact]
    public void Clips_render_once_and_are_cached()
    {
        var bank = SoundBank.Load(ContentSounds());
        Assert.True(bank.TryGet("hint", out var first));
        Assert.True(bank.TryGet("hint", out var second));
        // Same compares references, so a second render with equal samples would fail. TryGet and
        // Get must share one cache.
        Assert.Same(first, second);
        Assert.Same(first, bank.Get("hint"));
    }

    [Fact]
    public void Unknown_clip_gives_silence_and_logs_once_per_name()
    {
        var bank = SoundBank.Load(ContentSounds());
        var log = new Log { Capture = true };
        Assert.False(bank.TryGet("no_such_sound", out _));
        Assert.Empty(log.Lines);

        // Three requests for two unknown names must leave two log lines: the repeat adds none,
        // while a new name is still reported.
        var clip = bank.Get("no_such_sound", log);
        var again = bank.Get("no_such_sound", log);
        bank.Get("another_missing", log);

        Assert.All(clip.Samples, x => Assert.Equal(0f, x));
        Assert.InRange(clip.Duration, 0.01, 0.1);
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Equal(["ERROR: Unknown sound clip: no_such_sound", "ERROR: Unknown sound clip: another_missing"], log.Lines);
        Assert.DoesNotContain("no_such_sound", bank.Names);
    }

    /// <summary>
    /// A valid clip for the fault theories, which place it beside or inside bad files.
    /// </summary>
    private const string Good = """{ "waveform": "sine", "frequency": 440, "duration": 0.1 }""";

    /// <summary>
    /// Each row pairs one faulty clip with the path of the field to blame: nested fields are joined
    /// by dots and list entries counted from zero, as in layers[0].high_pass. A missing field is
    /// reported under its own name, and 25 seconds repeated twice is blamed on duration.
    /// </summary>
    [Theory]
    [InlineData("""{ "waveform": "sine", "frequency": 440, "duration": 0.1, "volme": 0.5 }""", "volme")]
    [InlineData("""{ "waveform": "sinus", "frequency": 440, "duration": 0.1 }""", "waveform")]
    [InlineData("""{ "waveform": 2, "frequency": 440, "duration": 0.1 }""", "waveform")]
    [InlineData("""{ "waveform": "sine", "frequency": 440, "duration": -0.5 }""", "duration")]
    [InlineData("""{ "waveform": "sine", "frequency": 440 }""", "duration")]
    [InlineData("""{ "waveform": "sine", "frequency": 440, "duration": "long" }""", "duration")]
    [InlineData("""{ "waveform": "square", "duration": 0.1 }""", "frequency")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "volume": 1.5 }""", "volume")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "envelope": { "atack": 0.1 } }""", "envelope.atack")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "envelope": { "sustain": 2 } }""", "envelope.sustain")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "envelope": { "release": -1 } }""", "envelope.release")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "low_pass": 0 }""", "low_pass")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "frequency_end": 300, "slide_per_second": 10 }""", "slide_per_second")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "repeat": 0 }""", "repeat")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "repeat": 1.5 }""", "repeat")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "vibrato": { "rate": 5, "depth": 1 } }""", "vibrato.depth")]
    [InlineData("""{ "waveform": "noise", "duration": 0.1, "layers": [ { "frequency": 300, "duration": 0.1, "high_pass": -3 } ] }""", "layers[0].high_pass")]
    [InlineData("""{ "waveform": "noise", "duration": 0.1, "layers": [ { "frequency": 300, "duraton": 0.1 } ] }""", "layers[0].duraton")]
    [InlineData("""{ "notes": [ { "frequency": 440, "duration": 0.1 }, { "frequency": 660, "start": 0.1, "duration": 0 } ] }""", "notes[1].duration")]
    [InlineData("""{ "notes": [ { "frequency": 440, "duration": 0.1 } ], "duration": 0.2 }""", "duration")]
    [InlineData("""{ "notes": [] }""", "notes")]
    [InlineData("""{ "frequency": 440, "duration": 25, "repeat": 2 }""", "duration")]
    [InlineData("""{ "frequency": 440, "duration": 0.1, "volume": 0.5, "volume": 0.7 }""", "volume")]
    public void Bad_clip_is_reported_with_file_clip_and_field(string clipJson, string field)
    {
        // With two dollar signs only double braces insert a value, so single ones stay as JSON.
        // The clip "fine" is a control: its name must not turn up in the message.
        var path = Write($$"""{ "fine": {{Good}}, "bad_clip": {{clipJson}} }""");
        var ex = Assert.Throws<SoundBankException>(() => SoundBank.Load(path));
        Assert.Equal(path, ex.File);
        Assert.Contains(path, ex.Message);
        Assert.Contains("'bad_clip'", ex.Message);
        Assert.Contains($"field '{field}'", ex.Message);
        Assert.DoesNotContain("'fine'", ex.Message);
        Assert.Contains(ex.Problems, p => p.Clip == "bad_clip" && p.Field == field);
    }

    [Theory]
    [InlineData("""{ "a": """, "is not valid JSON (line 1, column")]
    [InlineData("""[ { "frequency": 440, "duration": 0.1 } ]""", "must be a JSON object")]
    [InlineData("""{ "a": 5 }""", "sound clip 'a': must be an object")]
    [InlineData("""{ "a": {{GOOD}}, "a": {{GOOD}} }""", "sound clip 'a': is defined twice")]
    public void Bad_file_is_reported_with_its_name(string json, string expected)
    {
        // The rows are plain raw strings, so {{GOOD}} reaches this point as text and is swapped
        // for the valid clip here; rows without it pass unchanged.
        var path = Write(json.Replace("{{GOOD}}", Good));
        var ex = Assert.Throws<SoundBankException>(() => SoundBank.Load(path));
        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Missing_file_is_reported_with_its_name()
    {
        var path = Path.Combine(dir, "nothing.json");
        // Throws accepts this exact type only, so a bare FileNotFoundException from the file
        // system would fail the test.
        var ex = Assert.Throws<SoundBankException>(() => SoundBank.Load(path));
        Assert.StartsWith(path + ": cannot read the file", ex.Message);
    }

    [Fact]
    public void Every_bad_clip_in_a_file_is_reported()
    {
        var path = Write("""
            {
              "one": { "frequency": 440, "duration": -1 },
              "two": { "frequency": 440, "duration": 0.1, "pitch": 3 },
              "three": { "waveform": "sine", "frequency": 440, "duration": 0.1 }
            }
            """);
        var ex = Assert.Throws<SoundBankException>(() => SoundBank.Load(path));
        // Loading must go on past the first bad clip and collect the problems of both.
        Assert.Equal(2, ex.Problems.Count);
        Assert.Contains(ex.Problems, p => p is { Clip: "one", Field: "duration" });
        Assert.Contains(ex.Problems, p => p is { Clip: "two", Field: "pitch" });
        // The message has one line for each problem and no line break at the end, which would make
        // a third piece.
        Assert.Equal(2, ex.Message.Split('\n').Length);
    }

    [Fact]
    public void Bank_built_in_code_is_validated_too()
    {
        var ex = Assert.Throws<SoundBankException>(() => new SoundBank(
            [new("beep", new SoundParams { Frequency = 440, Duration = 0.1, Volume = -1 })], source: "test sounds"));
        // The source text takes the place a file path has in other messages, and the field appears
        // under its JSON name, volume, not as the property Volume.
        Assert.StartsWith("test sounds: sound clip 'beep', field 'volume'", ex.Message);
    }
}
