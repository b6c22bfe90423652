using System.Diagnostics;
using System.Numerics;
using System.Text;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

// Quick figures of the engine's hot paths, one "name: value" line each.
//   dotnet run -c Release --project bench -- quick
//   dotnet run -c Release --project bench -- micro    (BenchmarkDotNet: message, frame, PNG encoders)
//   dotnet run -c Release --project bench -- render   (needs a display; runs the tools' render benchmark)
var mode = args.Length > 0 ? args[0] : "quick";
if (mode == "render")
{
    Environment.Exit(Bench.RunRender(args.Skip(1).ToArray()));
}
if (mode == "micro")
{
    Environment.Exit(Roomlock.Bench.Micro.Run(args.Skip(1).ToArray()));
}
if (mode != "quick")
{
    Console.Error.WriteLine("usage: bench quick | micro | render");
    Environment.Exit(2);
}
var content = Bench.MakeContent(300);
try
{
    Bench.Quick(content);
}
finally
{
    Directory.Delete(content, true);
}
Bench.LoadScaling();
Bench.EmptyObjectLoads();

/// <summary>
/// Reached by name from strings: the scene JSON names the type and OnTapped, and SendMessage names
/// Bump, so a rename must be made there too. Hits mixes taps with Bump values, which is why Quick
/// counts taps as a difference.
/// </summary>
public sealed class BenchTarget : Component
{
    public int Hits;
    public void OnTapped(TapGesture g) => Hits++;
    public void Bump(int v) => Hits += v;
}

public static class Bench
{
    /// <summary>Writes a content folder with one scene of about n objects: furniture boxes, lamps, animated props, a camera and a tap recogniser.</summary>
    public static string MakeContent(int n)
    {
        // The random suffix keeps concurrent runs apart. The caller owns the folder and must
        // delete it.
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [ { \"index\": 0, \"name\": \"Bench\", \"file\": \"scenes/Bench.json\" } ] }");
        var sb = new StringBuilder("{ \"objects\": [\n");
        sb.Append("{ \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 1.6, -4], \"components\": [ { \"type\": \"Camera\" } ] },\n");
        sb.Append("{ \"name\": \"Target\", \"position\": [0, 1.6, 0], \"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"BenchTarget\" } ] },\n");
        sb.Append("{ \"name\": \"_TouchInputObj\", \"components\": [ { \"type\": \"GestureRecognizer\", \"Gesture\": \"Tap\", \"Cameras\": [\"@Main Camera\"], \"Target\": \"@Target\", \"Method\": \"OnTapped\" } ] },\n");
        sb.Append("{ \"name\": \"Room\", \"children\": [\n");
        // Four objects are already written or opened above (camera, target, recogniser, Room), so
        // n = 300 gives 296 props.
        for (int i = 0; i < n - 4; i++)
        {
            // Rows of 20, using integer division for the row: i = 45 gives x = 5 - 10 = -5 and z =
            // 2 - 5 = -3, written below as 7. The added 10 starts the first row at z = 5, so no
            // prop stands between the camera at -4 and the target at 0.
            float x = (i % 20) - 10, z = (i / 20) - 5;
            // Each run of ten props holds one light, one spinning cylinder and eight boxes with
            // colliders.
            string comps = (i % 10) switch
            {
                0 => "{ \"type\": \"Light\", \"Kind\": \"Point\" }",
                1 => "{ \"type\": \"Animation\", \"PlayAutomatically\": true, \"Clip\": { \"Name\": \"spin\", \"Wrap\": \"Loop\", \"Curves\": [ { \"Path\": \"\", \"Property\": \"Rotation\", \"Keys\": [ { \"T\": 0, \"V\": [0, 0, 0] }, { \"T\": 2, \"V\": [0, 180, 0] } ] } ] } }, { \"type\": \"MeshRenderer\", \"Shape\": \"Cylinder\" }",
                _ => "{ \"type\": \"MeshRenderer\", \"Shape\": \"Box\", \"Material\": { \"Color\": \"#8B5A2B\", \"Texture\": \"Wood\" } }, { \"type\": \"BoxCollider\" }",
            };
            // The last prop has index n - 5 and gets no comma, which keeps the JSON array valid.
            sb.Append($"  {{ \"name\": \"Prop{i}\", \"position\": [{x}, 0.5, {z + 10}], \"components\": [ {comps} ] }}{(i < n - 5 ? "," : "")}\n");
        }
        sb.Append("] }\n] }\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Bench.json"), sb.ToString());
        return dir;
    }

    /// <summary>
    /// Sorts the caller's list in place. For an even count it takes the upper of the two middle
    /// values, e.g. the 11th smallest of 20; an empty list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>The engine's component types and the bench's own.</summary>
    public static readonly TypeRegistry Types = new(typeof(BenchTarget).Assembly);

    /// <summary>A runtime whose log keeps no lines (a timed frame allocates nothing for it) unless given one that does.</summary>
    public static Runtime NewRuntime(Log? log = null) => new(new ManualClock(), 1280, 720, log ?? new Log(), Types);

    /// <summary>A runtime with the generated scene loaded, and its tap target.</summary>
    public static (Runtime Runtime, GameObject Target) LoadScene(string contentDir)
    {
        var log = new Log { Capture = true };
        var rt = NewRuntime(log);
        rt.Scenes.Source = new ContentLibrary(contentDir, Types);
        InputSystem.For(rt);
        TweenSystem.For(rt);
        if (!rt.Scenes.LoadNow("Bench")) throw new InvalidOperationException(string.Join("\n", log.Lines));
        log.Capture = false;
        return (rt, rt.Find("Target")!);
    }

    /// <summary>A file of the game's content folder (the nearest content/ with build.json above this program or the current folder).</summary>
    public static string ContentFile(string relative)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "build.json"))) return Path.Combine(d.FullName, "content", relative);
        throw new DirectoryNotFoundException("no content/build.json above the bench or the current folder");
    }

    public static void Quick(string contentDir)
    {
        var (rt, _) = LoadScene(contentDir);
        Console.WriteLine($"objects: {rt.AllObjects.Count}");

        for (int i = 0; i < 300; i++) rt.Step(1 / 60f);
        var frames = new List<double>(1000);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(1 / 60f);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"frame_us_median: {Median(frames):0.0}");
        Console.WriteLine($"frame_alloc_bytes: {alloc / 1000}");

        var loads = new List<double>();
        for (int i = 0; i < 25; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadNow("Bench");
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 5) loads.Add(ms);
        }
        Console.WriteLine($"scene_load_ms_median: {Median(loads):0.00}");

        var target = rt.Find("Target")!;
        for (int i = 0; i < 1000; i++) target.SendMessage("Bump", 1);
        const int sends = 2_000_000;
        long m0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < sends; i++) target.SendMessage("Bump", 1);
        Console.WriteLine($"message_ns: {Stopwatch.GetElapsedTime(m0).TotalNanoseconds / sends:0.0}");

        var input = InputSystem.For(rt);
        var cam = Camera.Main(rt)!;
        var sp = cam.WorldToScreenPoint(target.Transform.Position);
        var p = new Vector2(sp.X, sp.Y);
        for (int i = 0; i < 50; i++) { input.PointerDown(0, p); rt.Step(1 / 60f); input.PointerUp(0, p); rt.Step(1 / 60f); }
        int hitsBefore = target.GetComponent<BenchTarget>()!.Hits;
        // Measure the input path only: the same frames without input are subtracted.
        long g0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { input.PointerDown(0, p); rt.Step(1 / 60f); input.PointerUp(0, p); rt.Step(1 / 60f); }
        long withInput = GC.GetAllocatedBytesForCurrentThread() - g0;
        long q0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) rt.Step(1 / 60f);
        long idle = GC.GetAllocatedBytesForCurrentThread() - q0;
        int taps = target.GetComponent<BenchTarget>()!.Hits - hitsBefore;
        if (taps < 200) Console.Error.WriteLine($"warning: only {taps} of 200 taps reached their callback");
        Console.WriteLine($"gesture_alloc_bytes: {Math.Max(0, withInput - idle) / 400}");

        var prefsDir = Path.Combine(Path.GetTempPath(), "roomlock-bench-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = PrefsStore.Open(prefsDir);
            for (int i = 0; i < 50; i++) store.SetInt("key" + i, i);
            store.Flush();
            var flushes = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                store.SetInt("key7", 1000 + i);
                long t0 = Stopwatch.GetTimestamp();
                store.Flush();
                flushes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"prefs_flush_ms_median: {Median(flushes):0.000}");
        }
        finally
        {
            Directory.Delete(prefsDir, true);
        }
    }

    /// <summary>
    /// Scene change time with ten times the objects: about 10 when loading and teardown are linear. The two
    /// sizes are loaded in turn, each after a collection, so a busy machine or a collection left over from
    /// the other size weighs on both alike.
    /// </summary>
    public static void LoadScaling()
    {
        int[] sizes = [300, 3000];
        var dirs = sizes.Select(n => MakeContent(n)).ToArray();
        try
        {
            var rts = dirs.Select(d =>
            {
                var rt = NewRuntime();
                rt.Scenes.Source = new ContentLibrary(d, Types);
                return rt;
            }).ToArray();
            var loads = sizes.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < 45; i++)
                for (int k = 0; k < sizes.Length; k++)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    long t0 = Stopwatch.GetTimestamp();
                    rts[k].Scenes.LoadNow("Bench");
                    if (i >= 5) loads[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            var ms = loads.Select(Median).ToArray();
            Console.WriteLine($"scene_load_ms_median_3000: {ms[1]:0.00}");
            Console.WriteLine($"scene_load_scaling_10x: {ms[1] / ms[0]:0.0}");
        }
        finally
        {
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }

    /// <summary>Writes a content folder with one scene of n empty objects side by side, as a generated level might.</summary>
    public static string MakeEmptyObjects(int n)
    {
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-bench-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [ { \"index\": 0, \"name\": \"Empty\", \"file\": \"scenes/Empty.json\" } ] }");
        using (var w = new StreamWriter(Path.Combine(dir, "scenes", "Empty.json")))
        {
            w.Write("{ \"objects\": [\n");
            for (int i = 0; i < n; i++) w.Write($"  {{ \"name\": \"Object{i}\" }}{(i < n - 1 ? "," : "")}\n");
            w.Write("] }\n");
        }
        return dir;
    }

    /// <summary>
    /// A first load (the file read, parsed and built) of scenes of empty objects, up to 200,000 of them, and the
    /// content check of the largest.
    /// </summary>
    public static void EmptyObjectLoads()
    {
        // The first size pays for compiling the loader; a small scene pays it instead, untimed.
        foreach (var n in new[] { 1_000, 10_000, 20_000, 40_000, 200_000 })
        {
            var dir = MakeEmptyObjects(n);
            try
            {
                GC.Collect();
                var rt = NewRuntime();
                long t0 = Stopwatch.GetTimestamp();
                rt.Scenes.Source = new ContentLibrary(dir, Types);
                if (!rt.Scenes.LoadNow("Empty")) throw new InvalidOperationException($"the scene of {n} empty objects did not load");
                if (n > 1_000) Console.WriteLine($"empty_objects_load_ms_{n}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0}");
                if (n == 200_000)
                {
                    t0 = Stopwatch.GetTimestamp();
                    var problems = new ContentLibrary(dir, Types).CheckAll();
                    if (problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
                    Console.WriteLine($"empty_objects_check_ms_{n}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0}");
                }
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>
    /// Plays the game's rooms in a window in this process (it needs a display, e.g. under xvfb-run), with
    /// the plain Raylib peer drawing the same rooms; saves go to a temporary folder. Room names after
    /// "render" limit the run to those rooms.
    /// </summary>
    public static int RunRender(IReadOnlyList<string> rooms)
    {
        var data = Path.Combine(Path.GetTempPath(), "roomlock-bench-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            if (rooms.Count > 0) Roomlock.Desktop.Rendering.RenderBench.RoomFilter = rooms;
            Roomlock.Desktop.Rendering.RenderBench.PeerFactory = () => new Roomlock.Bench.PlainRaylibRoom();
            return Roomlock.Tools.ToolProgram.Main(["--bench-render", "--data-dir", data]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
