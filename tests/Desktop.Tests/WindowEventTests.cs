/*
 * Checks how window events become calls on the game's input, and how the window library's
 * functions are located in native library files. The event cases feed hand-built lists to a
 * WindowEventReader and compare the text a Recorder keeps; one case instead sends them through
 * EngineInputSink into a running engine and counts taps. The library cases read symbol tables from
 * the shipped files, refuse unsuitable ones and work out loaded addresses from file addresses. The
 * last case starts the game itself and reads its log. A reader remembers its previous read, so the
 * order and times of Deliver calls matter within a test.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CsCheck;
using Roomlock.Desktop.Input;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The window's events on their way to the game, without a window: the event reader's calls, the engine
/// they reach, and finding the window library's functions in the shipped native libraries.
/// </summary>
public class WindowEventTests
{
    /// <summary>
    /// Turns every call into a line of text, so one list comparison checks kind, order and
    /// arguments together. The timed overloads add "@" and the time, so the text also tells which
    /// overload was called. Coordinates are rounded to whole numbers.
    /// </summary>
    private sealed class Recorder : IInputSink
    {
        public readonly List<string> Calls = new();
        public void PointerDown(int finger, Vector2 p) => Calls.Add($"down {finger} {p.X:0},{p.Y:0}");
        public void PointerMove(int finger, Vector2 p) => Calls.Add($"move {finger} {p.X:0},{p.Y:0}");
        public void PointerUp(int finger, Vector2 p) => Calls.Add($"up {finger} {p.X:0},{p.Y:0}");
        public void PointerDown(int finger, Vector2 p, double t) => Calls.Add($"down {finger} {p.X:0},{p.Y:0} @{t:0.00}");
        public void PointerUp(int finger, Vector2 p, double t) => Calls.Add($"up {finger} {p.X:0},{p.Y:0} @{t:0.00}");
        public void Character(char c) => Calls.Add($"char {c}");
        public void KeyDown(Key key) => Calls.Add($"key {key}");
        public void KeyRepeat(Key key) => Calls.Add($"repeat {key}");
        public void KeyUp(Key key) => Calls.Add($"release {key}");
        public void FocusLost() => Calls.Add("focus lost");
    }

    /// <summary>
    /// Code 0 is the left button; Action is 1 for a press and 0 for a release. The position is in
    /// window pixels with y counted from the top.
    /// </summary>
    private static WindowEvent Button(int action, double x, double y) => new() { Kind = WindowEvent.Kinds.MouseButton, Code = 0, Action = action, X = x, Y = y };
    private static WindowEvent Cursor(double x, double y) => new() { Kind = WindowEvent.Kinds.CursorPos, X = x, Y = y };
    /// <summary>
    /// Action 2 is a key repeat, besides 1 for a press and 0 for a release.
    /// </summary>
    private static WindowEvent KeyEvent(Raylib_cs.KeyboardKey k, int action) => new() { Kind = WindowEvent.Kinds.Key, Code = (int)k, Action = action };

    /// <summary>
    /// Each row holds a name for the failure message, the events of one read, and the exact calls
    /// expected. With a height of 720, y is turned over: 50 from the top becomes 720 - 50 = 670.
    /// Code 0x1F600 does not fit one char, so it arrives as the pair D83D, DE00, while the lone
    /// surrogate 0xD800 gives no call. Gaining focus gives none either, and a pointer that leaves
    /// is moved to -1,-1.
    /// </summary>
    public static TheoryData<string, WindowEvent[], string[]> Reads => new()
    {
        {
            "a click inside one frame", [Cursor(100, 50), Button(1, 100, 50), Button(0, 100, 50)],
            ["move 0 100,670", "down 0 100,670 @1.00", "up 0 100,670 @1.00"]
        },
        {
            "a drag inside one frame", [Button(1, 100, 50), Cursor(140, 50), Cursor(180, 60), Button(0, 180, 60)],
            ["down 0 100,670 @1.00", "move 0 140,670", "move 0 180,660", "up 0 180,660 @1.00"]
        },
        {
            "a repeat and the release of Space, then a tapped Escape", [KeyEvent(Raylib_cs.KeyboardKey.Space, 2), KeyEvent(Raylib_cs.KeyboardKey.Space, 0), KeyEvent(Raylib_cs.KeyboardKey.Escape, 1), KeyEvent(Raylib_cs.KeyboardKey.Escape, 0)],
            ["repeat Space", "release Space", "key Escape", "release Escape"]
        },
        {
            "keypad digits typed fast, with their characters", [KeyEvent(Raylib_cs.KeyboardKey.Kp7, 1), new() { Kind = WindowEvent.Kinds.Char, Code = '7' }, KeyEvent(Raylib_cs.KeyboardKey.Kp3, 1), KeyEvent(Raylib_cs.KeyboardKey.Kp7, 0), KeyEvent(Raylib_cs.KeyboardKey.Five, 1)],
            ["key Digit7", "char 7", "key Digit3", "release Digit7", "key Digit5"]
        },
        {
            "keys the game does not read, and what is no character", [KeyEvent(Raylib_cs.KeyboardKey.CapsLock, 1), new() { Kind = WindowEvent.Kinds.Char, Code = 0xD800 }, new() { Kind = WindowEvent.Kinds.Char, Code = 0x1F600 }],
            ["char \uD83D", "char \uDE00"]
        },
        {
            "the focus lost, and the pointer leaving the window", [new() { Kind = WindowEvent.Kinds.Focus, Action = 0 }, new() { Kind = WindowEvent.Kinds.CursorEnter, Action = 0 }, new() { Kind = WindowEvent.Kinds.Focus, Action = 1 }],
            ["focus lost", "move 0 -1,-1"]
        },
        {
            "a right button and a press repeated without its release", [Button(1, 10, 10), new() { Kind = WindowEvent.Kinds.MouseButton, Code = 1, Action = 1, X = 10, Y = 10 }, Button(1, 10, 10), Button(0, 10, 10)],
            ["down 0 10,710 @1.00", "up 0 10,710 @1.00"]
        },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Every_event_of_a_read_reaches_the_game_in_order(string what, WindowEvent[] events, string[] expected)
    {
        var r = new Recorder();
        // A fresh reader per row has no earlier read to take a time from, so press and release
        // both carry 1.00.
        new WindowEventReader().Deliver(events, r, 1.0, 720, Vector2.One);
        Assert.True(expected.SequenceEqual(r.Calls), $"{what}: {string.Join(" | ", r.Calls)}");
    }

    [Fact]
    public void A_release_read_a_slow_frame_after_its_press_is_stamped_with_the_read_before_it()
    {
        var r = new Recorder();
        var reader = new WindowEventReader();
        reader.Deliver([Button(1, 10, 10)], r, 1.0, 720, Vector2.One);
        // An empty read makes no calls but still moves the reader's remembered time from 1.00 to
        // 1.02. The release read at 2.5 takes that 1.02, so the press counts as 0.02 s long and
        // not 1.5 s.
        reader.Deliver([], r, 1.02, 720, Vector2.One);
        reader.Deliver([Button(0, 10, 10)], r, 2.5, 720, Vector2.One);   // a frame of 1.5 s in between
        Assert.Equal(["down 0 10,710 @1.00", "up 0 10,710 @1.02"], r.Calls);
    }

    private sealed class TapCounter : Component
    {
        public int Taps;
        /// <summary>
        /// Reached by name through the recognizer's Method string, so a rename here must be made
        /// there too.
        /// </summary>
        private void OnTap(TapGesture g) => Taps++;
    }

    [Fact]
    public void Through_the_engine_a_click_inside_one_frame_and_one_spanning_a_long_frame_are_both_taps()
    {
        var rt = new Runtime();
        var input = InputSystem.For(rt);
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        var cube = rt.CreateObject("Cube");
        cube.Transform.Position = new Vector3(0, 0, 5);
        cube.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var counter = rt.CreateObject("Counter").AddComponent<TapCounter>();
        var g = rt.CreateObject("_TouchInputObj").AddComponent<GestureRecognizer>();
        g.Gesture = GestureKind.Tap;
        g.Target = counter.GameObject;
        g.Method = "OnTap";
        rt.Step(1 / 60f);
        var sink = new EngineInputSink(input);
        var reader = new WindowEventReader();
        // Events are delivered before the step, so the frame that follows is the one that handles
        // them.
        void Read(params WindowEvent[] e)
        {
            reader.Deliver(e, sink, rt.Time.RealtimeSinceStartup, 720, Vector2.One);
            rt.Step(1 / 60f);
        }
        Read(Button(1, 640, 360), Button(0, 640, 360));
        Assert.Equal(1, counter.Taps);
        Read(Button(1, 640, 360));
        // The loop steps the engine without calling Deliver, so the reader's previous read is
        // still the press's, and the release is stamped with that time.
        for (int i = 0; i < 90; i++) rt.Step(1 / 60f);           // 1.5 s: a frame that took long, read as many
        Read(Button(0, 640, 360));
        Assert.Equal(2, counter.Taps);
    }

    // ---- the window library's functions ----

    private static string Native(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);

    /// <summary>
    /// The test has no platform condition, so all three files must lie under the output's runtimes
    /// folder whatever system runs it.
    /// </summary>
    public static TheoryData<string, string, Architecture> Libraries => new()
    {
        { "linux-x64", "libraylib.so", Architecture.X64 },
        { "osx-x64", "libraylib.dylib", Architecture.X64 },
        { "osx-arm64", "libraylib.dylib", Architecture.Arm64 },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void The_shipped_libraries_hold_the_window_librarys_functions_and_raylibs_exports(string rid, string file, Architecture machine)
    {
        var path = Native(rid, file);
        Assert.True(File.Exists(path), path);
        string[] names = [.. GlfwEventHook.Needed, .. GlfwEventHook.Anchors];
        Assert.True(NativeSymbols.TryRead(path, names, out var table, out var reason), reason);
        Assert.Equal(machine, table.Machine);
        foreach (var n in names) Assert.True(table.Functions.ContainsKey(n), $"{rid}: no {n}");
        // Every name must have an address of its own; two names resolved to one address, or a name
        // listed twice, would make the distinct count smaller.
        Assert.Equal(names.Length, names.Select(n => table.Functions[n]).Distinct().Count());
    }

    [Fact]
    public void A_library_without_them_is_refused_with_a_reason()
    {
        var dll = Native("win-x64", "raylib.dll");
        // Where the DLL is not in the output, only the missing path below is checked.
        if (File.Exists(dll))
        {
            Assert.False(NativeSymbols.TryRead(dll, GlfwEventHook.Needed, out _, out var reason));
            Assert.Contains("neither ELF nor Mach-O", reason);
        }
        Assert.False(NativeSymbols.TryRead(Path.Combine(Path.GetTempPath(), "no-such-library.so"), GlfwEventHook.Needed, out _, out var missing));
        Assert.Contains("does not exist", missing);
    }

    [Fact]
    public void A_cut_or_damaged_library_file_never_throws()
    {
        var bytes = File.ReadAllBytes(Native("linux-x64", "libraylib.so"));
        var dylib = File.ReadAllBytes(Native("osx-arm64", "libraylib.dylib"));
        // The cut runs from 0 to the full length, so an empty file and a whole one can both come
        // up. The result is ignored, since a damaged file may still parse; only an exception fails
        // a sample.
        Gen.Select(Gen.Int[0, bytes.Length], Gen.Int[0, bytes.Length - 1], Gen.Byte, Gen.Bool).Sample((cut, at, value, mac) =>
        {
            var src = mac ? dylib : bytes;
            // ToArray makes a copy, so the byte changed below does not carry over into later
            // samples.
            var data = src.AsSpan(0, Math.Min(cut, src.Length)).ToArray();
            // The remainder keeps the index inside the cut data: at 250 with 100 bytes left
            // changes byte 50. Empty data is skipped, as a remainder by zero would throw.
            if (data.Length > 0) data[at % data.Length] = value;
            NativeSymbols.TryParse(data, GlfwEventHook.Needed, out _, out _);
        }, iter: 200);
    }

    [Fact]
    public void Functions_are_placed_only_when_every_export_lies_where_the_file_says()
    {
        // Both exports are loaded 0x7F000000 above their file addresses (0x7F001000 - 0x1000 and
        // 0x7F002000 - 0x2000), so the callback setter at 0x5000 must be at 0x7F005000.
        var file = new Dictionary<string, ulong> { ["InitWindow"] = 0x1000, ["GetWindowHandle"] = 0x2000, ["glfwSetKeyCallback"] = 0x5000 };
        var loaded = new Dictionary<string, nint> { ["InitWindow"] = 0x7F001000, ["GetWindowHandle"] = 0x7F002000 };
        Assert.True(GlfwEventHook.Resolve(file, loaded, ["glfwSetKeyCallback"], out var at, out var reason), reason);
        Assert.Equal((nint)0x7F005000, at["glfwSetKeyCallback"]);

        // The two exports now give different offsets, 0x7F000000 and 0x7F000010, so no single
        // shift fits and nothing may be placed.
        loaded["GetWindowHandle"] = 0x7F002010;                         // another build of the library than the file read
        Assert.False(GlfwEventHook.Resolve(file, loaded, ["glfwSetKeyCallback"], out _, out reason));
        Assert.Contains("not the one loaded", reason);

        // The matching address is put back so that the next refusal can only come from the name
        // absent from the file's table.
        loaded["GetWindowHandle"] = 0x7F002000;
        Assert.False(GlfwEventHook.Resolve(file, loaded, ["glfwSetMouseButtonCallback"], out _, out reason));
        Assert.Contains("glfwSetMouseButtonCallback", reason);
    }

    [DisplayFact]
    public void Where_the_events_cannot_be_taken_the_game_says_so_once_and_plays_on_by_states()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--scene", "Level_01", "--screenshot", tmp.File("x.png"), "--frames", "5", "--data-dir", tmp.Path],
            env: new Dictionary<string, string?> { ["ROOMLOCK_INPUT_EVENTS"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Comparing the whole filtered list, not searching it, is what proves the message is
        // written once over the five frames.
        var lines = File.ReadAllLines(Path.Combine(tmp.Path, "roomlock.log")).Where(l => l.StartsWith("Input:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Input: the window's input is read once a frame, a click or key tapped between two frames is lost (window events: turned off (ROOMLOCK_INPUT_EVENTS=0))"], lines);

        // The same data folder is used again without the variable. The log is only searched this
        // time, so lines left from the first run would not matter.
        var ok = GameProcess.Run(["--scene", "Level_01", "--screenshot", tmp.File("y.png"), "--frames", "5", "--data-dir", tmp.Path]);
        Assert.True(ok.ExitCode == 0, ok.Stdout + ok.Stderr);
        Assert.Contains("Input: window events taken as they come", File.ReadAllText(Path.Combine(tmp.Path, "roomlock.log")));
    }
}
