using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// Plays the real Prison by its walkthrough and compares what the player sees with a Prison rebuilt from
/// the saved preferences alone. Also resumes a walkthrough from whatever a run saved, so that a restored
/// chapter can be played on to the walkthrough's end.
/// </summary>
public static class PrisonPlay
{
    public const string Scene = "Prison";

    /// <summary>The saved progress and place, as one comparable line.</summary>
    public static string Progress(PrefsStore s) => string.Join("; ", SavedKeys.PrisonProgress.Select(k => k.Name).Concat([SavedKeys.WasInPrison.Name, SavedKeys.PrisonJumpPoint.Name])
        .Where(s.HasKey).OrderBy(k => k, StringComparer.Ordinal)
        .Select(k => k + "=" + (k == SavedKeys.Switches.Name || k == SavedKeys.PrisonJumpPoint.Name ? s.GetString(k) : s.GetInt(k).ToString(CultureInfo.InvariantCulture))));

    /// <summary>The saved progress of a data folder's file, read the way the game reads it.</summary>
    public static string Progress(string dataDir) => Progress(PrefsStore.Open(dataDir));

    /// <summary>How far a saved progress is: items taken and used, then switches on, code bars, password.</summary>
    public static int Rank(PrefsStore s)
    {
        if (!s.HasKey(SavedKeys.Gadget_number.Name))
        {
            if (s.HasKey(SavedKeys.WasInPrison.Name)) return Finished; // the end deletes the progress keys
            return s.HasKey(SavedKeys.FirstTaken.Name) ? 1 : 0;
        }
        return 10 + s.GetInt(SavedKeys.Gadget_number.Name) * 2 + s.GetInt(SavedKeys.Used.Name);
    }

    /// <summary>The rank of a finished chapter.</summary>
    public const int Finished = 100;

    /// <summary>
    /// What the player sees of the Prison: every object in the room with its place (the camera's own
    /// objects, jump-point arrows and the interface excepted), the item in hand, the switches, the code
    /// bars and the password monitor.
    /// </summary>
    public static string Snapshot(Runtime rt)
    {
        var list = rt.Find("!!init")!.GetComponent<GadgetsList_Prison>()!;
        var menu = rt.Find("!!initGUI")!.GetComponent<Pleyer_Menu_Prison>()!;
        var cam = Camera.Main(rt)!.GameObject;
        var seen = new List<string>();
        foreach (var go in rt.AllObjects)
        {
            if (!go.ActiveInHierarchy || rt.IsPersistent(go) || go.Layer == Layers.Interface) continue;
            if (Under(go, cam) || UnderTag(go, "CameraChangePosition") || go.Name is "MyPIVOT" or "ElsePivot") continue;
            var mr = go.GetComponent<MeshRenderer>();
            bool visible = mr != null && mr.Enabled;
            if (!visible && go.GetComponent<Collider>() == null && go.GetComponent<TextLabel3D>() == null) continue;
            var p = go.Transform.Position;
            if (p.Y > 50) continue;
            var e = go.Transform.EulerAngles;
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{go.Path} {p.X:0.00},{p.Y:0.00},{p.Z:0.00} {Angle(e.X)},{Angle(e.Y)},{Angle(e.Z)}{(visible ? "" : " (hidden)")}"));
        }
        seen.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.AppendLine("in hand: " + InHand(list, menu));
        sb.AppendLine("switches: " + string.Concat(list.Switches.Select(s => s.SwitchOnOF ? '1' : '0')));
        sb.AppendLine("code bars: " + string.Concat(list.CodeBarText.Select(GadgetsList_Prison.TextOf)) + (menu.CodeBarsOpen ? " open" : ""));
        sb.AppendLine("password: " + (menu.PassworBrocken ? "entered" : "not entered"));
        var (marker, need) = menu.MapTarget();
        sb.AppendLine("map hint: " + (marker?.Name ?? "no marker") + ", \"" + need + "\"");
        // Where the player stands: the jump point, and the camera on it (a return from a zoom ends within 0.2).
        int at = menu.arownumber;
        bool onIt = at >= 0 && at < menu.ArrPointofChangaPosition.Length && Vector3.Distance(cam.Transform.Position, menu.ArrPointofChangaPosition[at]) < 0.35f;
        sb.AppendLine($"stands at: jump point {at}{(onIt ? "" : " (the camera is elsewhere)")}");
        for (int i = 0; i < menu.ArrOfArrows.Length; i++)
            if (menu.ArrOfArrows[i] is { } arrow && !arrow.ActiveSelf) sb.AppendLine($"arrow {i} hidden");
        foreach (var s in seen) sb.AppendLine(s);
        return sb.ToString();
    }

    private static string Angle(float a)
    {
        float r = MathF.Round(MathX.Wrap360(a) / 2f) * 2f % 360f;
        return r.ToString("0", CultureInfo.InvariantCulture);
    }

    private static string InHand(GadgetsList_Prison list, Pleyer_Menu_Prison menu)
    {
        if (menu.Showing) return "item " + menu.Gadget_Number;
        var bar = menu.Menu_Plane.Transform.Position + new Vector3(0, 0, -5);
        for (int i = 0; i < list.Gadget.Length; i++)
            if (list.Gadget[i].Menu_Gadget is { } icon && Vector3.Distance(icon.Transform.Position, bar) < 0.5f) return "item " + i;
        return "nothing";
    }

    private static bool Under(GameObject g, GameObject root)
    {
        for (var p = g; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool UnderTag(GameObject g, string tag)
    {
        for (var p = g; p != null; p = p.Parent)
            if (p.CompareTag(tag)) return true;
        return false;
    }

    /// <summary>Nothing moves: no clip is playing, the camera is still, no close-up, no zoom.</summary>
    public static bool AtRest(Runtime rt)
    {
        var menu = rt.Find("!!initGUI")!.GetComponent<Pleyer_Menu_Prison>()!;
        var cam = rt.Find("!!init")!.GetComponent<Camera_Move_Prison>()!;
        if (menu.Showing || menu.Scaling || menu.SetTitan || menu.MenuDragging) return false;
        if (cam.ScalingCamera || cam.UscalingCamera || cam.MovingCamera || cam.CameraChangingPosition) return false;
        foreach (var a in rt.ComponentsOf<Animation>())
            if (a.IsActiveAndEnabled && a.IsPlaying()) return false;
        return true;
    }

    /// <summary>One moment of a reference run: after which step, what was saved, and where the player stood.</summary>
    public sealed record Moment(int StepsDone, string Saved, string Seen, Vector3 CamPos, Quaternion CamRot, int JumpPoint);

    /// <summary>
    /// Plays the walkthrough in a fresh game and records, before every step, the saved progress and (when
    /// the scene is at rest) what the player sees, the map's hint included. <paramref name="dataDir"/> receives the saves.
    /// </summary>
    public static (List<Moment> Moments, WalkthroughPlayer Player) Reference(string dataDir, float maxSeconds = 1200f) =>
        Reference(dataDir, null, maxSeconds);

    /// <summary>As above; <paramref name="savesByProgress"/> also gets a copy of the saves for every progress the run reached.</summary>
    public static (List<Moment> Moments, WalkthroughPlayer Player) Reference(string dataDir, Dictionary<string, string>? savesByProgress, float maxSeconds = 1200f)
    {
        GameTypes.Register();
        using var game = HeadlessGame.Start(new HarnessOptions { DataDir = dataDir });
        Assert.True(game.LoadScene(Scene), string.Join("\n", game.LogLines));
        var wt = Walkthrough.Load(WalkthroughFile(game.Content));
        var moments = new List<Moment>();
        var player = new WalkthroughPlayer(game.Runtime, wt);
        int done = 0;
        player.BeforeStep = step =>
        {
            done = step.Number - 1;
            Record(game, moments, done);
            var saved = moments[^1].Saved;
            if (savesByProgress != null && !savesByProgress.ContainsKey(saved)) savesByProgress[saved] = CopyOf(dataDir);
            return null;
        };
        game.Step();
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && !player.Done && !player.Failed; i++)
        {
            player.Tick();
            game.Step();
        }
        game.StepSeconds(3f);
        Record(game, moments, wt.Steps.Count);
        if (savesByProgress != null && !savesByProgress.ContainsKey(moments[^1].Saved)) savesByProgress[moments[^1].Saved] = CopyOf(dataDir);
        return (moments, player);
    }

    private static void Record(HeadlessGame game, List<Moment> moments, int done)
    {
        var rt = game.Runtime;
        var menu = rt.Find("!!initGUI")!.GetComponent<Pleyer_Menu_Prison>()!;
        var cam = Camera.Main(rt)!.Transform;
        moments.Add(new Moment(done, Progress(game.Prefs), AtRest(rt) ? Snapshot(rt) : "", cam.Position, cam.Rotation, menu.arownumber));
    }

    public static string WalkthroughFile(ContentLibrary content) =>
        Walkthrough.FileFor(content, content.BuildList.First(b => b.Name == Scene));

    /// <summary>A Prison rebuilt from a data folder's saves; what the player sees once it has settled.</summary>
    public static string Restored(string dataDir)
    {
        GameTypes.Register();
        using var game = HeadlessGame.Start(new HarnessOptions { DataDir = CopyOf(dataDir) });
        Assert.True(game.LoadScene(Scene), string.Join("\n", game.LogLines));
        game.StepSeconds(4f);
        Assert.True(AtRest(game.Runtime), "the restored Prison did not settle");
        return Snapshot(game.Runtime);
    }

    /// <summary>A copy of a data folder's saved preferences in a new folder.</summary>
    public static string CopyOf(string dataDir)
    {
        var to = Path.Combine(Path.GetTempPath(), "roomlock-prison-copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(to);
        // The files a starting game reads: the main file, else its backup.
        foreach (var name in new[] { PrefsStore.FileName, PrefsStore.FileName + ".bak" })
        {
            var f = Path.Combine(dataDir, name);
            try { if (File.Exists(f)) File.Copy(f, Path.Combine(to, name)); }
            catch (FileNotFoundException) { } // replaced by a save at this moment: the other file is whole
        }
        return to;
    }

    /// <summary>
    /// Opens the Prison on a data folder's saves and plays the walkthrough on from the first moment of the
    /// reference run that saved the same progress and place and stood still out of any zoom. The restored
    /// game must stand at that moment's jump point; the camera is then turned as the reference player had
    /// turned it (the heading is saved at arrivals only, and the walkthrough's looks are relative).
    /// </summary>
    public static (bool Done, string Message) Resume(string dataDir, List<Moment> reference, float maxSeconds = 1200f)
    {
        var store = PrefsStore.Open(dataDir);
        string saved = Progress(store);
        if (Rank(store) == Finished) return (true, "the chapter was finished: the next opening starts a new one");
        bool ending = store.GetInt(SavedKeys.Gadget_number.Name, -1) == 16 && store.GetInt(SavedKeys.Used.Name) == 1;
        var from = ending ? null : reference.FirstOrDefault(m => m.Saved == saved && m.Seen.Length > 0)
            ?? throw new Xunit.Sdk.XunitException($"the saves ({saved}) match no resting moment of the walkthrough");
        GameTypes.Register();
        using var game = HeadlessGame.Start(new HarnessOptions { DataDir = dataDir });
        Assert.True(game.LoadScene(Scene), string.Join("\n", game.LogLines));
        if (ending)
        {
            // The last item was used: the restored chapter ends again by itself.
            int loads = game.Runtime.Scenes.LoadRequests.Count;
            game.StepSeconds(7f);
            bool ended = game.Runtime.Scenes.LoadRequests.Count > loads || CanvasGame.instance?.GameOverContent is { ActiveInHierarchy: true };
            return (ended, ended ? "the chapter ended again" : "the restored chapter did not end");
        }
        game.StepSeconds(4f);
        var rt = game.Runtime;
        // A new chapter shows the intro panel; the player starts from it.
        if (rt.Find("IntroStart") != null && Aim.TryAim(rt, "IntroStart", out _, out _))
        {
            game.Tap("IntroStart");
            game.StepSeconds(0.5f);
        }
        var menu = rt.Find("!!initGUI")!.GetComponent<Pleyer_Menu_Prison>()!;
        var cam = rt.Find("!!init")!.GetComponent<Camera_Move_Prison>()!;
        var camT = Camera.Main(rt)!.Transform;
        if (menu.arownumber != from!.JumpPoint || Vector3.Distance(camT.Position, from.CamPos) > 0.35f)
            return (false, $"the restart stands at jump point {menu.arownumber} ({camT.Position}), the player stood at {from.JumpPoint} ({from.CamPos})");
        camT.SetPositionAndRotation(from.CamPos, from.CamRot);
        cam.Pivot!.Transform.SetPositionAndRotation(from.CamPos, from.CamRot);

        var rest = Path.Combine(Path.GetTempPath(), "roomlock-prison-rest-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(rest, RestOf(WalkthroughFile(game.Content), from.StepsDone));
        var player = new WalkthroughPlayer(rt, Walkthrough.Load(rest));
        File.Delete(rest);
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && !player.Done && !player.Failed; i++)
        {
            player.Tick();
            game.Step();
        }
        game.StepSeconds(3f);
        return (player.Done, player.Message);
    }

    /// <summary>The walkthrough file without its first steps.</summary>
    private static string RestOf(string path, int skip)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var steps = doc.RootElement.GetProperty("steps").EnumerateArray().Skip(skip).Select(s => s.GetRawText());
        return "{ \"scene\": \"" + Scene + "\", \"steps\": [" + string.Join(",", steps) + "] }";
    }
}
