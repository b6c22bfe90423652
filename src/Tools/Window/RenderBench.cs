using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Roomlock.Desktop.Input;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// A plain program drawing a room's content its own way, for comparison with the game's renderer in the
/// same run. <see cref="Prepare"/> is called once per room (untimed), <see cref="Draw"/> once per frame
/// between BeginDrawing and EndDrawing.
/// </summary>
public interface IPeerRoom : IDisposable
{
    void Prepare(Runtime rt);
    void Draw(Runtime rt);
}

/// <summary>
/// <c>--bench-render</c>: plays every room of the build list that has a walkthrough in the window, in one
/// process, and prints per room the frame times while its walkthrough plays, the room-change frame, the
/// bytes allocated per frame and the game's frame over a plain peer program's frame for the same view;
/// then the worst over all rooms, the start-up time and the growth of peak resident memory.
/// </summary>
public static class RenderBench
{
    public const int Warmup = 10, PeerPairs = 60;
    /// <summary>Longest walkthrough played per room, in frames: twelve minutes of play (the Prison's takes about nine).</summary>
    public const int MaxWalkthroughFrames = 60 * 60 * 12;

    /// <summary>The walkthrough cap of this run: ROOMLOCK_BENCH_MAX_FRAMES cuts the walkthroughs short (room changes and memory only).</summary>
    public static int WalkthroughFrames { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_MAX_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? Math.Min(n, MaxWalkthroughFrames) : MaxWalkthroughFrames;

    /// <summary>Makes the peer program; when null, no peer ratio is measured.</summary>
    public static Func<IPeerRoom>? PeerFactory { get; set; }

    /// <summary>Only the start views are measured (no walkthroughs): ROOMLOCK_BENCH_START_VIEWS=1, for quick comparisons.</summary>
    public static bool StartViewsOnly { get; set; } = Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_START_VIEWS") == "1";

    /// <summary>Room names to play (all with a walkthrough when empty); ROOMLOCK_BENCH_ROOMS, comma separated.</summary>
    public static IReadOnlyList<string> RoomFilter { get; set; } =
        (Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_ROOMS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private sealed class RoomFigures
    {
        public required string Name;
        public double ChangeMs, ChangeStepMs, Median, P99, Max, GameIdle, PeerIdle, Ratio, RoomIdle, EmptyIdle;
        public double GameCpu, PeerCpu, EmptyCpu, CpuRatio, RoomCpu, UiCpu;
        public long AllocPerFrame, StepAllocPerFrame;
        public int AllocFrames;
        public string AllocFirst = "";
        public int Frames, Draws, Triangles;
        public string Result = "";
        public readonly List<LongFrame> Longest = new();
    }

    private readonly record struct LongFrame(int Frame, double Ms, double DriverMs, double StepMs, double DrawMs, int Gcs, int NewTextures, int NewLabels, int FontLoads, int Draws, int Rebuilt, int Relit, double RebuildMs);

    /// <summary>Keeps the three longest frames.</summary>
    private static void Keep(List<LongFrame> longest, LongFrame f)
    {
        if (longest.Count == 3 && longest[2].Ms >= f.Ms) return;
        if (longest.Count == 3) longest.RemoveAt(2);
        int i = 0;
        while (i < longest.Count && longest[i].Ms >= f.Ms) i++;
        longest.Insert(i, f);
    }

    /// <summary>Seconds of the still view measured for processor time, focused and not.</summary>
    public const double StillSeconds = 10;

    /// <summary>The room whose start view is measured still: the first of the build list's rooms after the menu.</summary>
    public static string StillRoom { get; set; } = Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_STILL_ROOM") ?? "Level_01";

    /// <summary>Longest wait for a room's opening to be over before its start view is measured, in frames.</summary>
    public const int SettleFrames = 8 * 60;

    /// <summary>Something moves, or a delayed call or routine falls due within the time the 60 measured pairs take.</summary>
    private static bool Settling(Runtime rt) => rt.Stillness.Moving || rt.Stillness.SecondsToNextDue < 3.0;

    /// <summary><paramref name="drawFrame"/> is the game's whole frame (room and canvases); <paramref name="walkthrough"/> the active room's.</summary>
    public static int Run(Runtime rt, SceneRenderer renderer, Action drawFrame, Func<IWalkthroughDriver?> walkthrough, IInputSink sink,
        Func<double, bool, (long Drawn, long Skipped)>? playStill = null, Action? interfaceOnly = null)
    {
        using var sampler = Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_ALLOCS") == "1" ? new Platform.AllocationSampler() : null;
        var sw = new Stopwatch();
        sw.Start();
        rt.Step(GameHost.FixedFrame);
        Frame(drawFrame);
        double firstFrame = sw.Elapsed.TotalMilliseconds;
        double startup = WindowedGame.StartupMs();

        var rooms = rt.Scenes.BuildList.OrderBy(e => e.Index)
            .Where(e => RoomFilter.Count == 0 || RoomFilter.Contains(e.Name))
            .Where(e => HasWalkthrough(rt, e)).ToList();
        if (rooms.Count == 0)
        {
            Console.Error.WriteLine("bench: no room of the build list has a walkthrough");
            return Program.ExitFailed;
        }
        // The rating prompt counts scene loads and would pop up over some room part way through the run;
        // the walkthroughs are written for rooms as a first-time player meets them, so it is answered for good.
        Roomlock.Game.SavedKeys.Of(rt).rteStop.SetInt(1);
        var peer = PeerFactory?.Invoke();
        var figures = new List<RoomFigures>();
        double memFirst = 0, memPeak = 0;
        double changeNext = -1, changeNextStep = 0;
        try
        {
            for (int r = 0; r < rooms.Count; r++)
            {
                var entry = rooms[r];
                var f = new RoomFigures { Name = entry.Name };
                if (rt.Scenes.ActiveScene.Name == entry.Name && (r == 0 || changeNext >= 0))
                {
                    f.ChangeMs = r == 0 && changeNext < 0 ? firstFrame : changeNext;
                    f.ChangeStepMs = r == 0 && changeNext < 0 ? 0 : changeNextStep;
                }
                else
                {
                    // A room that ended on the game-over panel (the Prison) is left as a player leaves it, by the
                    // panel's menu button: the panel lives on the kept HUD and would pause and cover the next room.
                    if (rt.Instance<Roomlock.Game.CanvasGame>() is { GameOverContent.ActiveInHierarchy: true } hud)
                    {
                        hud.GameOverToMenuButtonPressed();
                        rt.Step(GameHost.FixedFrame);
                        Frame(drawFrame);
                    }
                    rt.Scenes.LoadScene(entry.Name);
                    sw.Restart();
                    rt.Step(GameHost.FixedFrame);
                    f.ChangeStepMs = sw.Elapsed.TotalMilliseconds;
                    Frame(drawFrame);
                    f.ChangeMs = sw.Elapsed.TotalMilliseconds;
                }
                changeNext = -1;
                if (rt.Scenes.ActiveScene.Name != entry.Name)
                {
                    Console.Error.WriteLine($"bench: scene \"{entry.Name}\" did not load (see the log)");
                    return Program.ExitFailed;
                }

                // Game and peer frames in turn on the room's start view, so both see the same load.
                // The start view once its opening moves are over (at most eight seconds more): the frames measured are
                // the room standing, not its first tweens, the name banner's stay and fade, and their calls.
                for (int i = 0; i < Warmup || (i < Warmup + SettleFrames && Settling(rt)); i++) TimedFrame(rt, drawFrame, sw);
                // The interface's kept picture is made on its second unchanged frame: made before the count starts.
                for (int i = 0; i < 3; i++) TimedFrame(rt, drawFrame, sw);
                if (r > 0) ReportLeft(rooms[r - 1].Name, entry.Name);
                var game = new double[PeerPairs];
                var peerTimes = new double[PeerPairs];
                var roomTimes = new double[PeerPairs];
                var emptyTimes = new double[PeerPairs];
                peer?.Prepare(rt);
                long alloc = 0, stepAlloc = 0;
                // Processor time of the whole process (all of the rasteriser's threads) per frame: on a loaded
                // machine it moves far less than the wall clock, so the ratio of the two programs holds.
                double cpuGame = 0, cpuPeer = 0, cpuEmpty = 0;
                using var proc = Process.GetCurrentProcess();
                for (int i = 0; i < PeerPairs; i++)
                {
                    double c0 = CpuMs(proc);
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    rt.Step(GameHost.FixedFrame);
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    Frame(drawFrame);
                    game[i] = sw.Elapsed.TotalMilliseconds;
                    long a2 = GC.GetAllocatedBytesForCurrentThread();
                    double c1 = CpuMs(proc);
                    cpuGame += c1 - c0;
                    alloc += a2 - a0;
                    stepAlloc += a1 - a0;
                    if (a2 > a0)
                    {
                        if (f.AllocFrames++ < 4) f.AllocFirst += $" frame {i}: {a1 - a0} B step, {a2 - a1} B drawing;";
                    }
                    if (peer != null)
                    {
                        sw.Restart();
                        Raylib.BeginDrawing();
                        peer.Draw(rt);
                        Raylib.EndDrawing();
                        peerTimes[i] = sw.Elapsed.TotalMilliseconds;
                        cpuPeer += CpuMs(proc) - c1;
                    }
                    // Where the game's frame goes: the room's 3D passes alone, the canvases alone, and a frame with nothing drawn.
                    double c1b = CpuMs(proc);
                    sw.Restart();
                    Raylib.BeginDrawing();
                    renderer.Draw(rt);
                    Raylib.EndDrawing();
                    roomTimes[i] = sw.Elapsed.TotalMilliseconds;
                    double c2 = CpuMs(proc);
                    f.RoomCpu += c2 - c1b;
                    if (interfaceOnly != null)
                    {
                        Raylib.BeginDrawing();
                        interfaceOnly();
                        Raylib.EndDrawing();
                        double c3 = CpuMs(proc);
                        f.UiCpu += c3 - c2;
                        c2 = c3;
                    }
                    sw.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                    emptyTimes[i] = sw.Elapsed.TotalMilliseconds;
                    cpuEmpty += CpuMs(proc) - c2;
                }
                f.AllocPerFrame = alloc / PeerPairs;
                f.StepAllocPerFrame = stepAlloc / PeerPairs;
                f.GameIdle = Percentile(game, 0.5);
                f.PeerIdle = peer != null ? Percentile(peerTimes, 0.5) : 0;
                f.RoomIdle = Percentile(roomTimes, 0.5);
                f.EmptyIdle = Percentile(emptyTimes, 0.5);
                f.GameCpu = cpuGame / PeerPairs;
                f.PeerCpu = cpuPeer / PeerPairs;
                f.EmptyCpu = cpuEmpty / PeerPairs;
                f.RoomCpu /= PeerPairs;
                f.UiCpu /= PeerPairs;
                f.CpuRatio = cpuPeer > 0 ? cpuGame / cpuPeer : 0;
                f.Triangles = renderer.Triangles;
                f.Ratio = f.PeerIdle > 0 ? f.GameIdle / f.PeerIdle : 0;
                f.Draws = renderer.DrawCalls;

                // The walkthrough: every frame timed, input, engine step and drawing.
                var driver = StartViewsOnly ? null : walkthrough();
                var times = new List<double>(4096);
                var scene = rt.Scenes.ActiveScene;
                if (driver == null) f.Result = StartViewsOnly ? "not played (start views only)" : "no walkthrough";
                else
                {
                    for (int frame = 0; frame < WalkthroughFrames; frame++)
                    {
                        sw.Restart();
                        var state = driver.Tick(rt, sink);
                        if (state != WalkthroughState.Running)
                        {
                            f.Result = state == WalkthroughState.Passed ? "passed" : "failed: " + driver.Failure;
                            break;
                        }
                        int gc0 = GC.CollectionCount(0), tex0 = renderer.TextureCount, lab0 = renderer.LabelCount, font0 = renderer.Fonts.Loads;
                        double tickMs = sw.Elapsed.TotalMilliseconds;
                        rt.Step(GameHost.FixedFrame);
                        double stepMs = sw.Elapsed.TotalMilliseconds;
                        Frame(drawFrame);
                        double ms = sw.Elapsed.TotalMilliseconds;
                        var now = rt.Scenes.ActiveScene;
                        if (now == scene)
                        {
                            times.Add(ms);
                            Keep(f.Longest, new LongFrame(frame, ms, tickMs, stepMs - tickMs, ms - stepMs, GC.CollectionCount(0) - gc0,
                                renderer.TextureCount - tex0, renderer.LabelCount - lab0, renderer.Fonts.Loads - font0, renderer.DrawCalls, renderer.Rebuilt, renderer.Relit, renderer.RebuildMs));
                            continue;
                        }
                        // A scene change inside the walkthrough: the room again with its preset, or the way out.
                        scene = now;
                        if (now.Name == entry.Name) continue;
                        if (r + 1 < rooms.Count && now.Name == rooms[r + 1].Name) { changeNext = ms; changeNextStep = stepMs; }
                        f.Result = "passed";
                        break;
                    }
                    if (f.Result.Length == 0) f.Result = $"not finished in {WalkthroughFrames} frames";
                }
                var arr = times.ToArray();
                f.Frames = arr.Length;
                f.Median = Percentile(arr, 0.5);
                f.P99 = Percentile(arr, 0.99);
                f.Max = arr.Length > 0 ? arr.Max() : 0;
                figures.Add(f);
                Report(f);
                ReportMemory(renderer, sampler);
                // The room's own peak (its change and its walkthrough); the peak is then counted afresh.
                double roomPeak = PeakResidentMb();
                memPeak = Math.Max(memPeak, roomPeak);
                if (r == 0) memFirst = roomPeak;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  room_peak_resident_mb: {roomPeak:0.0}"));
                Platform.ProcessMemory.ResetPeak();
            }
        }
        finally
        {
            peer?.Dispose();
        }

        var inv = CultureInfo.InvariantCulture;
        var still = playStill != null ? MeasureStill(rt, drawFrame, playStill, rooms[^1].Name) : null;
        Console.WriteLine("worst over all rooms:");
        Line("frame_ms_median", figures.Max(x => x.Median));
        Line("frame_ms_p99", figures.Max(x => x.P99));
        Line("frame_ms_max", figures.Max(x => x.Max));
        Line("room_change_ms", figures.Skip(1).Select(x => x.ChangeMs).DefaultIfEmpty(0).Max());
        Line("peer_ratio", figures.Max(x => x.Ratio));
        Line("peer_cpu_ratio", figures.Max(x => x.CpuRatio));
        Console.WriteLine($"  window_frame_alloc_bytes: {figures.Max(x => x.AllocPerFrame)}");
        double memAll = Math.Max(memPeak, PeakResidentMb());
        Console.WriteLine(string.Create(inv, $"startup_ms: {startup:0}"));
        Console.WriteLine(string.Create(inv, $"memory_peak_first_room_mb: {memFirst:0.0}"));
        Console.WriteLine(string.Create(inv, $"memory_peak_all_rooms_mb: {memAll:0.0}"));
        Console.WriteLine(string.Create(inv, $"memory_growth_mb: {memAll - memFirst:0.0}"));
        if (still is { } s)
        {
            Console.WriteLine(string.Create(inv, $"idle_cpu_percent: {s.Focused:0.0} ({s.Room}'s start view, {StillSeconds:0} s, {s.FocusedFrames})"));
            Console.WriteLine(string.Create(inv, $"unfocused_cpu_percent: {s.Unfocused:0.0} ({s.UnfocusedFrames})"));
            Console.WriteLine(string.Create(inv, $"drawing_cpu_percent: {s.Drawing:0.0} (the same view drawn every frame, for comparison)"));
        }
        Console.WriteLine(string.Create(inv, $"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        return figures.All(x => x.Result == "passed" || StartViewsOnly) ? Program.ExitOk : Program.ExitFailed;
    }

    /// <summary>Resident memory once a room was left and the next one drawn a few frames (its memory given back).</summary>
    private static void ReportLeft(string left, string now)
    {
        var (resident, _) = Platform.ProcessMemory.Resident();
        var gc = GC.GetGCMemoryInfo();
        var heap = Platform.ProcessMemory.NativeHeap();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"room {left} left: resident_mb {resident / Platform.ProcessMemory.Mb:0.0} in {now} ({gc.HeapSizeBytes / Platform.ProcessMemory.Mb:0.0} MB managed, {(heap?.InUse ?? 0) / Platform.ProcessMemory.Mb:0.0} MB C heap in use)"));
    }

    private sealed record StillFigures(string Room, double Focused, string FocusedFrames, double Unfocused, string UnfocusedFrames, double Drawing);

    /// <summary>
    /// Processor time of the game's own loop on a still room view, as a share of one core: focused with the
    /// pointer off the window, then without focus; and, for comparison, the same view drawn every frame.
    /// </summary>
    private static StillFigures? MeasureStill(Runtime rt, Action drawFrame, Func<double, bool, (long Drawn, long Skipped)> playStill, string lastRoom)
    {
        var room = rt.Scenes.BuildList.FirstOrDefault(e => e.Name == StillRoom) ?? rt.Scenes.BuildList.OrderBy(e => e.Index).Skip(1).FirstOrDefault();
        if (room == null) return null;
        if (rt.Instance<Roomlock.Game.CanvasGame>() is { GameOverContent.ActiveInHierarchy: true } hud)
        {
            hud.GameOverToMenuButtonPressed();
            rt.Step(GameHost.FixedFrame);
            Frame(drawFrame);
        }
        rt.Scenes.LoadScene(room.Name);
        for (int i = 0; i < 120; i++)
        {
            rt.Step(GameHost.FixedFrame);
            Frame(drawFrame);
        }
        if (rt.Scenes.ActiveScene.Name != room.Name) return null;
        ReportLeft(lastRoom, room.Name);
        using var proc = Process.GetCurrentProcess();
        double Share(double cpu0, double seconds) => (CpuMs(proc) - cpu0) / (seconds * 10.0);
        playStill(1, true); // settles whatever the first frames of the loop do
        double c0 = CpuMs(proc);
        var f = playStill(StillSeconds, true);
        double focused = Share(c0, StillSeconds);
        c0 = CpuMs(proc);
        var u = playStill(StillSeconds, false);
        double unfocused = Share(c0, StillSeconds);
        // The same view drawn every frame for a third of the time: what the still loop saves.
        c0 = CpuMs(proc);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < StillSeconds / 3)
        {
            rt.Step(GameHost.FixedFrame);
            Frame(drawFrame);
        }
        double drawing = Share(c0, sw.Elapsed.TotalSeconds);
        return new StillFigures(room.Name, focused, $"{f.Drawn} frames drawn, {f.Skipped} not", unfocused, $"{u.Drawn} frames drawn, {u.Skipped} not", drawing);
    }

    private static void Report(RoomFigures f)
    {
        Console.WriteLine($"room {f.Name}: walkthrough {f.Result}, {f.Frames} frames, {f.Draws} mesh draws and {f.Triangles} triangles on its start view");
        Line("frame_ms_median", f.Median);
        Line("frame_ms_p99", f.P99);
        Line("frame_ms_max", f.Max);
        Line("room_change_ms", f.ChangeMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  room change: {f.ChangeStepMs:0.0} ms in the engine's frame (the scene load), {f.ChangeMs - f.ChangeStepMs:0.0} ms drawing the first picture"));
        Line("game_start_view_ms_median", f.GameIdle);
        Line("peer_start_view_ms_median", f.PeerIdle);
        Line("room_passes_ms_median", f.RoomIdle);
        Line("empty_frame_ms_median", f.EmptyIdle);
        Line("peer_ratio", f.Ratio);
        Line("game_cpu_ms", f.GameCpu);
        Line("peer_cpu_ms", f.PeerCpu);
        Line("empty_frame_cpu_ms", f.EmptyCpu);
        Line("room_passes_cpu_ms", f.RoomCpu);
        Line("interface_cpu_ms", f.UiCpu);
        Line("peer_cpu_ratio", f.CpuRatio);
        Console.WriteLine($"  window_frame_alloc_bytes: {f.AllocPerFrame}");
        Console.WriteLine($"  step_alloc_bytes: {f.StepAllocPerFrame} (the engine's share of the above)");
        if (f.AllocFrames > 0) Console.WriteLine($"  frames_allocating: {f.AllocFrames} of {PeerPairs} ({f.AllocFirst.TrimEnd(';')})");
        foreach (var l in f.Longest)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  long frame {l.Frame}: {l.Ms:0.0} ms (walkthrough {l.DriverMs:0.0}, step {l.StepMs:0.0}, draw {l.DrawMs:0.0}; {l.Gcs} collections, {l.NewTextures} new patterns, {l.NewLabels} new labels, {l.FontLoads} font atlases made, {l.Draws} mesh draws, {l.Rebuilt} merged meshes rebuilt and {l.Relit} relit in {l.RebuildMs:0.0} ms)"));
    }

    /// <summary>
    /// Where the room's memory is: resident pages (now and peak), the managed heap as the last collection left
    /// it, the C heap (the software GL's textures and buffers live there) and what the renderer holds. With
    /// ROOMLOCK_BENCH_FULLGC=1 the managed heap is also measured after a full collection (which changes the
    /// peaks that follow).
    /// </summary>
    private static void ReportMemory(SceneRenderer renderer, Platform.AllocationSampler? sampler)
    {
        var inv = CultureInfo.InvariantCulture;
        var (now, peak) = Platform.ProcessMemory.Resident();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(inv,
            $"  resident_mb: {now / Platform.ProcessMemory.Mb:0.0} (peak {peak / Platform.ProcessMemory.Mb:0.0}; {renderer.TextureCount} patterns, {renderer.LabelCount} labels, {renderer.MergedMeshCount} merged meshes, {renderer.Fonts.Count} font atlases held)"));
        Console.WriteLine(string.Create(inv,
            $"  renderer_held_mb: {renderer.PatternBytes / Platform.ProcessMemory.Mb:0.0} patterns, {renderer.LabelBytes / Platform.ProcessMemory.Mb:0.0} labels, {renderer.Fonts.Pixels * 2 / Platform.ProcessMemory.Mb:0.0} font atlases"));
        Console.WriteLine(string.Create(inv,
            $"  managed_mb: {gc.HeapSizeBytes / Platform.ProcessMemory.Mb:0.0} heap, {gc.TotalCommittedBytes / Platform.ProcessMemory.Mb:0.0} committed, {gc.FragmentedBytes / Platform.ProcessMemory.Mb:0.0} fragmented ({GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections)"));
        if (Platform.ProcessMemory.ResidentByKind() is { } k)
            Console.WriteLine(string.Create(inv, $"  resident_kind_mb: {k.Anon / Platform.ProcessMemory.Mb:0.0} anonymous, {k.File / Platform.ProcessMemory.Mb:0.0} files, {k.Shmem / Platform.ProcessMemory.Mb:0.0} shared"));
        if (Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_SMAPS") == "1")
            foreach (var (name, bytes, count) in Platform.ProcessMemory.LargestMappings(8))
                Console.WriteLine(string.Create(inv, $"    {bytes / Platform.ProcessMemory.Mb,7:0.0} MB in {count,4} mappings of {name}"));
        if (Platform.ProcessMemory.NativeHeap() is { } c)
            Console.WriteLine(string.Create(inv, $"  native_heap_mb: {c.InUse / Platform.ProcessMemory.Mb:0.0} in use, {c.FreeHeld / Platform.ProcessMemory.Mb:0.0} held free"));
        if (sampler != null)
            foreach (var (type, large, bytes) in sampler.TakeTop(8))
                Console.WriteLine(string.Create(inv, $"    {bytes / Platform.ProcessMemory.Mb,7:0.0} MB of {type} ({(large ? "large" : "small")} objects)"));
        if (Environment.GetEnvironmentVariable("ROOMLOCK_BENCH_FULLGC") == "1")
            Console.WriteLine(string.Create(inv, $"  managed_live_mb: {GC.GetTotalMemory(true) / Platform.ProcessMemory.Mb:0.0} after a full collection"));
    }

    private static void Line(string name, double v) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {v:0.00}"));

    private static bool HasWalkthrough(Runtime rt, BuildEntry e) =>
        rt.Scenes.Source is ContentLibrary lib && File.Exists(Walkthrough.FileFor(lib, e));

    private static void Frame(Action drawFrame)
    {
        Raylib.BeginDrawing();
        drawFrame();
        Raylib.EndDrawing();
    }

    private static double TimedFrame(Runtime rt, Action drawFrame, Stopwatch sw)
    {
        sw.Restart();
        rt.Step(GameHost.FixedFrame);
        Frame(drawFrame);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Processor time of the whole process so far, in ms.</summary>
    private static double CpuMs(Process self)
    {
        self.Refresh();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Peak resident set of this process so far, in MB (VmHWM on Linux).</summary>
    public static double PeakResidentMb()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    public static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        var s = (double[])values.Clone();
        Array.Sort(s);
        int i = (int)Math.Ceiling(q * s.Length) - 1;
        return s[Math.Clamp(i, 0, s.Length - 1)];
    }

    public static double Median(double[] values) => Percentile(values, 0.5);
}
