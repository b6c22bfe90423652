using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Roomlock.Engine.Audio;

/// <summary>
/// The game's sound clips by name. Recipes are checked when the bank is built; clips are rendered on first use
/// and kept. Asking for a name that is not there gives a short silent clip and one error line in the log.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Length of the stand-in clip returned for unknown names.</summary>
    public const double SilentClipSeconds = 0.05;

    private readonly Dictionary<string, SoundParams> recipes = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private readonly Dictionary<string, SoundClip> rendered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> missing = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>Builds a bank from recipes made in code; <paramref name="source"/> names them in error messages.</summary>
    public SoundBank(IEnumerable<KeyValuePair<string, SoundParams>> clips, int sampleRate = Synth.DefaultSampleRate,
        string source = "sound bank")
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (sampleRate < 8000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..192000 Hz");
        SampleRate = sampleRate;
        Source = source;

        var problems = new List<SoundBankProblem>();
        foreach (var (name, p) in clips)
        {
            if (string.IsNullOrEmpty(name)) { problems.Add(new(null, null, "a sound clip has an empty name")); continue; }
            if (recipes.ContainsKey(name)) { problems.Add(new(name, null, "is defined twice")); continue; }
            if (p is null) { problems.Add(new(name, null, "has no parameters (null)")); continue; }
            foreach (var (field, message) in SoundParamsValidator.Check(p)) problems.Add(new(name, field, message));
            recipes[name] = p;
            names.Add(name);
        }
        if (problems.Count > 0) throw new SoundBankException(source, problems);
    }

    public int SampleRate { get; }

    /// <summary>Where the recipes came from (the file path for <see cref="Load"/>).</summary>
    public string Source { get; }

    /// <summary>Clip names in the order they were defined.</summary>
    public IReadOnlyCollection<string> Names => names.AsReadOnly();

    public bool Contains(string name) => recipes.ContainsKey(name);

    /// <summary>Largest sounds file read; a bigger one is refused unread.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Reads a sounds file: a JSON object mapping clip names to <see cref="SoundParams"/>.</summary>
    /// <exception cref="SoundBankException">The file cannot be read, is not valid JSON, or has bad entries.</exception>
    public static SoundBank Load(string path, int sampleRate = Synth.DefaultSampleRate)
    {
        string json;
        try
        {
            var bytes = Storage.SafeFiles.ReadAllBytesLimited(path, MaxFileBytes)
                ?? throw new SoundBankException(path, [new(null, null, $"larger than {Storage.SafeFiles.Size(MaxFileBytes)}; not read")]);
            json = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SoundBankException(path, [new(null, null, "cannot read the file: " + ex.Message)], ex);
        }
        return Parse(json, path, sampleRate);
    }

    /// <summary>Like <see cref="Load"/> but from text; <paramref name="source"/> names it in error messages.</summary>
    public static SoundBank Parse(string json, string source, int sampleRate = Synth.DefaultSampleRate)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" (line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1})" : "";
            string reason = ex.Message;
            int cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut].TrimEnd(' ', '|');
            throw new SoundBankException(source, [new(null, null, $"is not valid JSON{where}: {reason}")], ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SoundBankException(source,
                    [new(null, null, "must be a JSON object mapping sound clip names to their parameters")]);

            var problems = new List<SoundBankProblem>();
            var clips = new List<KeyValuePair<string, SoundParams>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string clip = entry.Name;
                if (!seen.Add(clip)) { problems.Add(new(clip, null, "is defined twice")); continue; }
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new(clip, null, "must be an object of sound parameters"));
                    continue;
                }
                int before = problems.Count;
                CheckFieldNames(entry.Value, typeof(SoundParams), "", clip, problems);
                if (problems.Count > before) continue;
                try
                {
                    clips.Add(new(clip, entry.Value.Deserialize<SoundParams>(SoundParams.JsonOptions)!));
                }
                catch (JsonException ex)
                {
                    problems.Add(new(clip, FieldOf(ex.Path), Reason(ex)));
                }
            }

            if (problems.Count > 0)
            {
                // Report range problems too, so one pass over the file shows everything that is wrong.
                foreach (var (clip, p) in clips)
                    foreach (var (field, message) in SoundParamsValidator.Check(p)) problems.Add(new(clip, field, message));
                throw new SoundBankException(source, problems);
            }
            return new SoundBank(clips, sampleRate, source);
        }
    }

    /// <summary>The rendered clip, if <paramref name="name"/> is defined. Renders on first use.</summary>
    public bool TryGet(string name, [MaybeNullWhen(false)] out SoundClip clip)
    {
        lock (gate)
        {
            if (rendered.TryGetValue(name, out clip)) return true;
            if (!recipes.TryGetValue(name, out var p)) return false;
            clip = new SoundClip(name, SampleRate, Synth.Render(p, SampleRate));
            rendered[name] = clip;
            return true;
        }
    }

    /// <summary>The clip called <paramref name="name"/>, or a short silent clip (logged once per name to <paramref name="log"/>) if there is none.</summary>
    public SoundClip Get(string name, Log? log = null)
    {
        name ??= "";
        if (TryGet(name, out var clip)) return clip;
        lock (gate)
        {
            if (!missing.TryGetValue(name, out clip))
            {
                log?.Error("Unknown sound clip: " + name);
                clip = new SoundClip(name, SampleRate, new float[(int)Math.Round(SilentClipSeconds * SampleRate)]);
                missing[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>Flags field names the parameter types do not have, and fields given twice, with their full path.</summary>
    private static void CheckFieldNames(JsonElement e, Type type, string at, string clip, List<SoundBankProblem> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        var info = SoundParams.JsonOptions.GetTypeInfo(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            string field = at + prop.Name;
            if (!seen.Add(prop.Name)) { problems.Add(new(clip, field, "is given twice")); continue; }
            var pi = info.Properties.FirstOrDefault(x => x.Name == prop.Name);
            if (pi is null)
            {
                string known = string.Join(", ", info.Properties.Select(x => x.Name));
                problems.Add(new(clip, field, $"unknown field (fields here are: {known})"));
                continue;
            }
            var t = Nullable.GetUnderlyingType(pi.PropertyType) ?? pi.PropertyType;
            if (IsParamsType(t))
            {
                CheckFieldNames(prop.Value, t, field + ".", clip, problems);
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)
                     && IsParamsType(t.GetGenericArguments()[0]) && prop.Value.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in prop.Value.EnumerateArray())
                    CheckFieldNames(item, t.GetGenericArguments()[0], $"{field}[{i++}].", clip, problems);
            }
        }
    }

    private static bool IsParamsType(Type t) =>
        t == typeof(SoundParams) || t == typeof(Envelope) || t == typeof(Vibrato) || t == typeof(Note);

    private static string? FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return null;
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static readonly (string Type, string Words)[] typeWords =
    [
        ("System.Double", "a number"), ("System.Int32", "a whole number"),
        ("Roomlock.Engine.Audio.", "an object"), ("System.Collections.Generic.IReadOnlyList", "a list"),
    ];

    /// <summary>The serializer's message without its path suffix, in plainer words for the common type mismatch.</summary>
    private static string Reason(JsonException ex)
    {
        string m = ex.Message;
        int cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) m = m[..cut];
        const string prefix = "The JSON value could not be converted to ";
        if (m.StartsWith(prefix, StringComparison.Ordinal))
        {
            string target = m[prefix.Length..];
            if (target.StartsWith("System.Nullable`1[", StringComparison.Ordinal)) target = target["System.Nullable`1[".Length..];
            foreach (var (type, words) in typeWords)
                if (target.StartsWith(type, StringComparison.Ordinal)) return $"has the wrong type (expected {words})";
        }
        return m;
    }
}
