using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Roomlock.Engine.UI;

namespace Roomlock.Engine;

/// <summary>
/// A room's scripted solution, a data file beside its scene ("scenes/Level_01.walkthrough.json"):
/// <c>{ "scene": "Level_01", "steps": [ { "tap": "Name" }, { "drag": "Icon", "to": "Target" },
/// { "look": [dx, dy] }, { "wait": 2.0 }, { "code": "472" }, { "type": "text" }, { "expect": "nextScene" },
/// { "expect": "scene", "scene": "Main", "within": 5 } ] }</c>.
/// "code" presses the code keypad's keys; "type" types the text on the keyboard into the focused field.
/// An optional <c>"prefs": { "Level": 4, "Name": "text" }</c> is written to the saved preferences before the
/// first step, and the start scene is loaded again so that it starts with them. An optional
/// <c>"files": { "photos/Desk.png": "pictures/share.png" }</c> copies content files into the data folder
/// first (both paths relative, neither leaving its folder), for a walkthrough of what the player keeps there.
/// Three more steps stage a picture rather than solve a room: <c>{ "hover": "Name" }</c> rests the
/// pointer over an object without pressing, <c>{ "hold": "Space" }</c> and <c>{ "release": "Space" }</c>
/// press and let go of a key.
/// </summary>
public sealed class Walkthrough
{
    public sealed record Step(int Number, string Kind, string? Object, string? Target, Vector2 Look, float Seconds, string? Code)
    {
        public override string ToString() => Kind switch
        {
            "tap" => $"step {Number} (tap {Object})",
            "drag" => $"step {Number} (drag {Object} to {Target})",
            "look" => $"step {Number} (look {Look.X},{Look.Y})",
            "wait" => $"step {Number} (wait {Seconds.ToString(CultureInfo.InvariantCulture)})",
            "code" => $"step {Number} (code {Code})",
            "type" => $"step {Number} (type {Code?.Length ?? 0} characters)",
            "hover" => $"step {Number} (hover {Object})",
            "hold" or "release" => $"step {Number} ({Kind} {Object})",
            _ => $"step {Number} ({Kind})",
        };
    }

    public string Scene { get; private init; } = "";
    public IReadOnlyList<Step> Steps { get; private init; } = Array.Empty<Step>();
    /// <summary>Preferences to write before the first step: int, float or text values.</summary>
    public IReadOnlyDictionary<string, object> Prefs { get; private init; } = new Dictionary<string, object>();
    /// <summary>Files to put in the data folder before the first step: path in the data folder → path in the content folder.</summary>
    public IReadOnlyDictionary<string, string> Files { get; private init; } = new Dictionary<string, string>();

    public static string FileFor(ContentLibrary content, BuildEntry entry) =>
        content.FullPath(Path.ChangeExtension(entry.File, null) + ".walkthrough.json");

    /// <summary>
    /// Another way through the same room, beside its walkthrough: "scenes/Level_A2.side.walkthrough.json" for
    /// the variant "side"; null or empty for the walkthrough itself.
    /// </summary>
    public static string FileFor(ContentLibrary content, BuildEntry entry, string? variant)
    {
        if (string.IsNullOrEmpty(variant)) return FileFor(content, entry);
        if (!IsVariantName(variant)) throw new ArgumentException($"\"{variant}\" is not a walkthrough variant name", nameof(variant));
        return content.FullPath(Path.ChangeExtension(entry.File, null) + "." + variant + ".walkthrough.json");
    }

    /// <summary>The variants of a room's walkthrough found beside it, sorted.</summary>
    public static IReadOnlyList<string> VariantsFor(ContentLibrary content, BuildEntry entry)
    {
        var baseFile = content.FullPath(Path.ChangeExtension(entry.File, null));
        var dir = Path.GetDirectoryName(baseFile);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        string prefix = Path.GetFileName(baseFile) + ".";
        const string suffix = ".walkthrough.json";
        return Directory.EnumerateFiles(dir, prefix + "*" + suffix)
            .Select(f => Path.GetFileName(f))
            .Select(n => n.Substring(prefix.Length, n.Length - prefix.Length - suffix.Length))
            .Where(IsVariantName)
            .OrderBy(v => v, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A variant name is one file-name part: letters, digits, '-' and '_', at most 32 of them.</summary>
    public static bool IsVariantName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Largest walkthrough file read; a bigger one is refused unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly string[] Kinds = ["tap", "drag", "look", "wait", "code", "type", "hover", "hold", "release", "expect"];

    /// <summary>
    /// Reads a walkthrough file. Anything wrong with it (unreadable, too large, not JSON, a step that is not
    /// one of the kinds or has a value of the wrong type) throws a <see cref="WalkthroughException"/> whose
    /// message is one line naming the file and the step.
    /// </summary>
    public static Walkthrough Load(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = Storage.SafeFiles.ReadAllBytesLimited(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new WalkthroughException(path, 0, "cannot be read: " + ex.Message);
        }
        if (bytes == null) throw new WalkthroughException(path, 0, $"larger than {Storage.SafeFiles.Size(MaxFileBytes)}; not read");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new WalkthroughException(path, 0, "not valid JSON: " + ex.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new WalkthroughException(path, 0, "the file must hold an object with \"steps\"");
            string scene = "";
            if (root.TryGetProperty("scene", out var sc))
            {
                if (sc.ValueKind != JsonValueKind.String) throw new WalkthroughException(path, 0, "\"scene\" must be a scene name");
                scene = sc.GetString()!;
            }
            if (!root.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new WalkthroughException(path, 0, "\"steps\" must be a list of steps");
            var steps = new List<Step>();
            int n = 0;
            foreach (var s in list.EnumerateArray())
            {
                n++;
                steps.Add(ReadStep(path, n, s));
            }
            return new Walkthrough { Scene = scene, Steps = steps, Prefs = ReadPrefs(path, root), Files = ReadFiles(path, root) };
        }
    }

    /// <summary>The optional "prefs" object: each key an integer, a number or a text.</summary>
    private static Dictionary<string, object> ReadPrefs(string path, JsonElement root)
    {
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!root.TryGetProperty("prefs", out var pr)) return prefs;
        if (pr.ValueKind != JsonValueKind.Object) throw new WalkthroughException(path, 0, "\"prefs\" must be an object of keys and values");
        foreach (var p in pr.EnumerateObject())
        {
            prefs[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                JsonValueKind.Number when p.Value.TryGetSingle(out var f) && float.IsFinite(f) => f,
                _ => throw new WalkthroughException(path, 0, $"preference \"{p.Name}\" must be a number or a text"),
            };
        }
        return prefs;
    }

    /// <summary>The optional "files" object: each a relative path in the data folder and one in the content folder.</summary>
    private static Dictionary<string, string> ReadFiles(string path, JsonElement root)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty("files", out var fl)) return files;
        if (fl.ValueKind != JsonValueKind.Object) throw new WalkthroughException(path, 0, "\"files\" must be an object of data-folder paths and content paths");
        foreach (var f in fl.EnumerateObject())
        {
            if (f.Value.ValueKind != JsonValueKind.String || !IsPlainRelative(f.Name) || !IsPlainRelative(f.Value.GetString()))
                throw new WalkthroughException(path, 0, $"file \"{f.Name}\": both paths must be relative and stay in their folder");
            files[f.Name] = f.Value.GetString()!;
        }
        return files;
    }

    /// <summary>A relative path of plain names: no root, no drive, no "." or ".." part.</summary>
    public static bool IsPlainRelative(string? p)
    {
        if (string.IsNullOrWhiteSpace(p) || p.Length > 260 || Path.IsPathRooted(p) || p.Contains(':')) return false;
        foreach (var part in p.Split('/', '\\'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private static Step ReadStep(string path, int n, JsonElement s)
    {
        WalkthroughException Bad(string why) => new(path, n, why);

        if (s.ValueKind != JsonValueKind.Object) throw Bad("a step must be an object such as { \"tap\": \"Name\" }");
        string? kind = null;
        foreach (var k in Kinds)
        {
            if (!s.TryGetProperty(k, out _)) continue;
            if (kind != null) throw Bad($"both \"{kind}\" and \"{k}\"; a step does one thing");
            kind = k;
        }
        if (kind == null) throw Bad("none of " + string.Join(", ", Kinds));

        string Name(string key)
        {
            if (!s.TryGetProperty(key, out var v)) throw Bad($"\"{kind}\" needs \"{key}\"");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Bad($"\"{key}\" must be an object name");
            return v.GetString()!;
        }

        float Seconds(string key, float def)
        {
            if (!s.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < 0 || f > 3600)
                throw Bad($"\"{key}\" must be a number of seconds from 0 to 3600");
            return f;
        }

        switch (kind)
        {
            case "tap":
                return new Step(n, "tap", Name("tap"), null, default, 0, null);
            case "drag":
                return new Step(n, "drag", Name("drag"), Name("to"), default, 0, null);
            case "look":
            {
                var lk = s.GetProperty("look");
                if (lk.ValueKind != JsonValueKind.Array || lk.GetArrayLength() != 2
                    || lk[0].ValueKind != JsonValueKind.Number || lk[1].ValueKind != JsonValueKind.Number
                    || !lk[0].TryGetSingle(out var dx) || !lk[1].TryGetSingle(out var dy)
                    || !float.IsFinite(dx) || !float.IsFinite(dy) || MathF.Abs(dx) > 100_000 || MathF.Abs(dy) > 100_000)
                    throw Bad("\"look\" must be [dx, dy] in pixels");
                return new Step(n, "look", null, null, new Vector2(dx, dy), 0, null);
            }
            case "wait":
                if (s.GetProperty("wait").ValueKind != JsonValueKind.Number) throw Bad("\"wait\" must be a number of seconds from 0 to 3600");
                return new Step(n, "wait", null, null, default, Seconds("wait", 0), null);
            case "hover":
                return new Step(n, "hover", Name("hover"), null, default, 0, null);
            case "hold" or "release":
            {
                var k = Name(kind);
                if (!Enum.TryParse<Key>(k, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw Bad($"\"{kind}\" must be a key name, such as \"Space\"");
                return new Step(n, kind, k, null, default, 0, null);
            }
            case "code":
            {
                var c = s.GetProperty("code");
                if (c.ValueKind != JsonValueKind.String || c.GetString()!.Length is 0 or > 64)
                    throw Bad("\"code\" must be the keys to press, such as \"472\"");
                return new Step(n, "code", null, null, default, 0, c.GetString());
            }
            case "type":
            {
                var t = s.GetProperty("type");
                if (t.ValueKind != JsonValueKind.String || t.GetString()!.Length is 0 or > 256)
                    throw Bad("\"type\" must be the text to type");
                return new Step(n, "type", null, null, default, 0, t.GetString());
            }
            default:
            {
                var e = s.GetProperty("expect");
                if (e.ValueKind != JsonValueKind.String || e.GetString() is not ("nextScene" or "scene"))
                    throw Bad("\"expect\" must be \"nextScene\" or \"scene\"");
                if (e.GetString() == "scene") return new Step(n, "expect", "scene", Name("scene"), default, Seconds("within", 10f), null);
                return new Step(n, "expect", "nextScene", null, default, Seconds("within", 10f), null);
            }
        }
    }
}

/// <summary>A walkthrough file that cannot be used; the message is one line naming the file and the step.</summary>
public sealed class WalkthroughException(string file, int step, string reason)
    : FormatException(step > 0 ? $"{file}: step {step}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;
    /// <summary>The step's number from 1, or 0 when the fault is in the file as a whole.</summary>
    public int Step { get; } = step;
    public string Reason { get; } = reason;
}

/// <summary>
/// Plays a walkthrough through the real input path: pointer events at the screen positions of the
/// named objects, one action per frame. Call <see cref="Tick"/> once before every frame step.
/// </summary>
public sealed class WalkthroughPlayer
{
    private readonly Runtime rt;
    private readonly Walkthrough wt;
    private int index;
    private double waitUntil;
    private readonly Queue<Action> pending = new();
    private int loadRequestsAtStart;
    private double expectDeadline = -1;
    private bool prefsApplied;

    public WalkthroughPlayer(Runtime runtime, Walkthrough walkthrough)
    {
        rt = runtime;
        wt = walkthrough;
        loadRequestsAtStart = rt.Scenes.LoadRequests.Count;
    }

    public bool Done { get; private set; }
    public bool Failed { get; private set; }
    public string Message { get; private set; } = "";
    public int CurrentStep => index < wt.Steps.Count ? wt.Steps[index].Number : -1;
    /// <summary>Load requests made before the scene the walkthrough is now in (its start, or the last scene an "expect" reached).</summary>
    public int LoadRequestsBaseline => loadRequestsAtStart;

    /// <summary>
    /// Runs before each step is carried out (the hint check hooks in here): null lets the step go,
    /// <see cref="Hold"/> keeps it waiting and asks again before the next frame, any other text fails it.
    /// </summary>
    public Func<Walkthrough.Step, string?>? BeforeStep { get; set; }

    /// <summary>What <see cref="BeforeStep"/> returns to hold the step for a frame (it may be driving input meanwhile).</summary>
    public static readonly string Hold = new('\0', 1);

    /// <summary>Seconds to let the room settle after each tap or drag.</summary>
    public float SettleSeconds { get; set; } = 0.25f;

    /// <summary>Where the walkthrough's "files" go (the game's data folder); a walkthrough with files fails without one.</summary>
    public string? DataFolder { get; set; }

    private InputSystem Input => InputSystem.For(rt);

    public void Tick()
    {
        if (Done || Failed) return;
        if (!prefsApplied) ApplyPrefs();
        if (pending.Count > 0) { pending.Dequeue()(); return; }
        if (rt.Time.GameTime < waitUntil) return;
        if (expectDeadline >= 0)
        {
            var expect = wt.Steps[index];
            bool met = expect.Object == "scene"
                ? rt.Scenes.ActiveScene.Name == expect.Target && rt.Scenes.PendingLoad == null
                : rt.Scenes.LoadRequests.Count > loadRequestsAtStart;
            if (met)
            {
                expectDeadline = -1;
                index++;
                // A walkthrough that goes on in the scene it reached waits for that scene's own next request.
                if (expect.Object == "scene") loadRequestsAtStart = rt.Scenes.LoadRequests.Count;
                return;
            }
            if (rt.Time.GameTime > expectDeadline)
            {
                Fail(expect, expect.Object == "scene"
                    ? $"scene \"{expect.Target}\" was not reached in time (active: \"{rt.Scenes.ActiveScene.Name}\")"
                    : "the room did not request the next scene in time");
                return;
            }
            return;
        }
        if (index >= wt.Steps.Count) { Done = true; Message = "walkthrough complete"; return; }
        var step = wt.Steps[index];
        if (BeforeStep != null)
        {
            var err = BeforeStep(step);
            if (ReferenceEquals(err, Hold)) return;
            if (err != null) { Fail(step, err); return; }
        }
        switch (step.Kind)
        {
            case "wait":
                waitUntil = rt.Time.GameTime + step.Seconds;
                index++;
                break;
            case "tap":
                if (!TryAim(step.Object!, AimUse.Tap, step, out var p, out var err1)) { Fail(step, err1); return; }
                Input.PointerDown(0, p);
                pending.Enqueue(() => Input.PointerUp(0, p));
                waitUntil = rt.Time.GameTime + SettleSeconds;
                index++;
                break;
            case "drag":
                if (!TryAim(step.Object!, AimUse.DragFrom, step, out var from, out var err2)) { Fail(step, err2); return; }
                if (!TryAim(step.Target!, AimUse.Drop, step, out var to, out var err3)) { Fail(step, err3); return; }
                var aimer = rt.Services.Get<IStepAimer>();
                QueueDrag(from, to, 10, aimer == null ? null : at => rt.Find(step.Target!) is { } t ? aimer.BeforeRelease(t, step, at) : at);
                waitUntil = rt.Time.GameTime + SettleSeconds;
                index++;
                break;
            case "look":
                var start = new Vector2(rt.ScreenWidth * 0.5f, rt.ScreenHeight * 0.5f);
                QueueDrag(start, start + step.Look, 10);
                waitUntil = rt.Time.GameTime + SettleSeconds;
                index++;
                break;
            case "code":
                foreach (char c in step.Code ?? "")
                {
                    var name = "CodeKey" + c;
                    Vector2 kp = default;
                    // Down, up, a quiet frame: each key is released before the next one is pressed.
                    pending.Enqueue(() =>
                    {
                        if (!TryAim(name, AimUse.Tap, step, out kp, out var e)) { Fail(step, e); return; }
                        Input.PointerDown(0, kp);
                    });
                    pending.Enqueue(() => Input.PointerUp(0, kp));
                    pending.Enqueue(() => { });
                }
                waitUntil = rt.Time.GameTime + SettleSeconds;
                index++;
                break;
            case "type":
                foreach (char c in step.Code ?? "")
                {
                    pending.Enqueue(() => Input.Char(c));
                    pending.Enqueue(() => { });
                }
                waitUntil = rt.Time.GameTime + SettleSeconds;
                index++;
                break;
            case "hover":
                if (!TryAim(step.Object!, AimUse.Hover, step, out var hp, out var err4)) { Fail(step, err4); return; }
                Input.PointerMove(0, hp);
                index++;
                break;
            case "hold" or "release":
                var key = Enum.Parse<Key>(step.Object!, ignoreCase: true);
                if (step.Kind == "hold") Input.KeyDown(key);
                else Input.KeyUp(key);
                index++;
                break;
            case "expect":
                if (step.Object is not ("nextScene" or "scene")) { Fail(step, "unknown expectation " + step.Object); return; }
                if (step.Object == "scene" && string.IsNullOrEmpty(step.Target)) { Fail(step, "\"expect\": \"scene\" needs a \"scene\" name"); return; }
                expectDeadline = rt.Time.GameTime + step.Seconds;
                break;
        }
    }

    /// <summary>Writes the walkthrough's files and preferences and starts its scene again with them.</summary>
    private void ApplyPrefs()
    {
        prefsApplied = true;
        if (wt.Files.Count > 0 && !CopyFiles()) return;
        if (wt.Prefs.Count == 0) return;
        var store = rt.Services.Get<Storage.PrefsStore>();
        if (store == null) { Fail(wt.Steps.Count > 0 ? wt.Steps[0] : new Walkthrough.Step(0, "prefs", null, null, default, 0, null), "no preference store"); return; }
        foreach (var (key, value) in wt.Prefs)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string t: store.SetString(key, t); break;
            }
        }
        var scene = rt.Scenes.ActiveScene.Name;
        if (!rt.Scenes.LoadNow(scene)) Fail(new Walkthrough.Step(0, "prefs", null, null, default, 0, null), $"scene \"{scene}\" could not be loaded again");
        loadRequestsAtStart = rt.Scenes.LoadRequests.Count;
    }

    private bool CopyFiles()
    {
        var at = new Walkthrough.Step(0, "files", null, null, default, 0, null);
        if (string.IsNullOrEmpty(DataFolder)) { Fail(at, "no data folder for the walkthrough's files"); return false; }
        if (rt.Scenes.Source is not ContentLibrary lib) { Fail(at, "no content folder for the walkthrough's files"); return false; }
        var root = Path.GetFullPath(DataFolder);
        foreach (var (dest, source) in wt.Files)
        {
            var to = Path.GetFullPath(Path.Combine(root, dest));
            if (!to.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Fail(at, $"\"{dest}\" leaves the data folder");
                return false;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(lib.FullPath(source), to, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(at, $"cannot put \"{source}\" at \"{dest}\": {ex.Message}");
                return false;
            }
        }
        return true;
    }

    /// <param name="release">where to lift the finger, asked just before (the drawn-aim proof checks the drop there)</param>
    private void QueueDrag(Vector2 from, Vector2 to, int moves, Func<Vector2, Vector2>? release = null)
    {
        Input.PointerDown(0, from);
        for (int i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            pending.Enqueue(() => Input.PointerMove(0, p));
        }
        pending.Enqueue(() => Input.PointerUp(0, release?.Invoke(to) ?? to));
    }

    private void Fail(Walkthrough.Step step, string why)
    {
        Failed = true;
        Message = $"walkthrough failed at {step}: {why}";
    }

    /// <summary>The screen point at which a tap selects the object, or why there is none.</summary>
    public bool TryAim(string name, out Vector2 point, out string error) => Aim.TryAim(rt, name, out point, out error);

    private bool TryAim(string name, AimUse use, Walkthrough.Step step, out Vector2 point, out string error) =>
        Aim.TryAim(rt, name, use, step, out point, out error);
}

/// <summary>What a step does at the point it aims at.</summary>
public enum AimUse { Tap, DragFrom, Drop, Hover }

/// <summary>
/// Another way to aim a step (a host service): the drawn-aim proof aims where a player would, at what is
/// drawn, and notes what a player would meet there. Null from <see cref="TryAim"/> leaves the step to the
/// collider aim of <see cref="Aim"/>.
/// </summary>
public interface IStepAimer
{
    /// <summary>True with a point to aim at; false with an error that fails the step; null to aim as usual.</summary>
    bool? TryAim(GameObject target, AimUse use, Walkthrough.Step? step, out Vector2 point, out string error);

    /// <summary>Just before a drag's finger is lifted over <paramref name="target"/>: where to lift it.</summary>
    Vector2 BeforeRelease(GameObject target, Walkthrough.Step step, Vector2 point) => point;

    /// <summary>What a player would meet on the way, one line per finding; a finding fails the room's proof.</summary>
    IReadOnlyList<string> Findings => [];

    /// <summary>The figures of every aimed step, for the proof's report.</summary>
    IReadOnlyList<string> Measures => [];
}

/// <summary>Screen positions of named objects, and whether something else covers them there.</summary>
public static class Aim
{
    public static bool TryAim(Runtime rt, string name, out Vector2 point, out string error) => TryAim(rt, name, AimUse.Tap, null, out point, out error);

    /// <summary>
    /// The point a step aims at: an interface widget's rectangle centre; for a room object the host's
    /// <see cref="IStepAimer"/> when it has one, else the centre of the object's collider on the screen.
    /// </summary>
    public static bool TryAim(Runtime rt, string name, AimUse use, Walkthrough.Step? step, out Vector2 point, out string error)
    {
        point = default;
        error = "";
        var go = rt.Find(name);
        if (go == null) { error = $"no active object named \"{name}\""; return false; }
        if (go.GetComponent<RectLayout>() == null && rt.Services.Get<IStepAimer>() is { } aimer
            && aimer.TryAim(go, use, step, out point, out error) is bool aimed)
            return aimed;
        return ColliderAim(rt, go, out point, out error);
    }

    /// <summary>A widget's rectangle centre, else the centre of the object's collider (its position without one) on the screen.</summary>
    public static bool ColliderAim(Runtime rt, GameObject go, out Vector2 point, out string error)
    {
        point = default;
        error = "";
        string name = go.Name;
        var rect = go.GetComponent<RectLayout>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            point = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            var top = InputSystem.For(rt).Ui.HitTest(point);
            if (top == null || (top.GameObject != go && !IsUnder(top.GameObject, go)))
            {
                error = $"\"{name}\" is covered by {(top == null ? "nothing that takes input" : top.GameObject.Path)} at {Fmt(point)}";
                return false;
            }
            return true;
        }
        var cam = CameraFor(rt, go);
        if (cam == null) { error = $"no camera draws \"{name}\" (layer {go.Layer})"; return false; }
        var world = go.GetComponent<BoxCollider>() is { } box ? go.Transform.TransformPoint(box.Center) : go.Transform.Position;
        var sp = cam.WorldToScreenPoint(world);
        if (sp.Z <= 0 || sp.X < 0 || sp.Y < 0 || sp.X > rt.ScreenWidth || sp.Y > rt.ScreenHeight)
        {
            error = $"\"{name}\" is off the screen at {Fmt(new Vector2(sp.X, sp.Y))}";
            return false;
        }
        point = new Vector2(sp.X, sp.Y);
        if (go.GetComponent<Collider>() is null) return true;
        if (!Physics.Raycast(rt, cam.ScreenPointToRay(point), out var hit, 1000f, cam.CullingMask) || hit.GameObject != go)
        {
            error = $"\"{name}\" is covered by {(hit.Collider == null ? "nothing (no hit)" : hit.GameObject.Path)} at {Fmt(point)}";
            return false;
        }
        return true;
    }

    private static bool IsUnder(GameObject g, GameObject ancestor)
    {
        for (var p = g.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The main camera when it draws the object's layer, else the deepest other camera that does.</summary>
    public static Camera? CameraFor(Runtime rt, GameObject go)
    {
        int bit = 1 << go.Layer;
        var main = Camera.Main(rt);
        if (main != null && (main.CullingMask & bit) != 0) return main;
        Camera? best = null;
        foreach (var c in rt.RawComponentsOf(typeof(Camera)))
        {
            var cam = (Camera)c;
            if (!cam.IsActiveAndEnabled || (cam.CullingMask & bit) == 0) continue;
            if (best == null || cam.Depth > best.Depth) best = cam;
        }
        return best;
    }

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");
}
