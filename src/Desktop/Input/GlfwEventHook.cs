using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roomlock.Desktop.Input;

/// <summary>One window event as the window system reported it, in the order it came.</summary>
public struct WindowEvent
{
    public enum Kinds : byte { MouseButton, CursorPos, CursorEnter, Key, Char, Focus }

    public Kinds Kind;
    /// <summary>Mouse button or key code (Raylib's codes are the window library's); a character's code point.</summary>
    public int Code;
    /// <summary>0 release, 1 press, 2 repeat; for enter and focus 1 in, 0 out.</summary>
    public int Action;
    /// <summary>The cursor in window screen units (for buttons: where it was last reported).</summary>
    public double X, Y;
    /// <summary><see cref="Stopwatch.GetTimestamp"/> when the event reached the game.</summary>
    public long Timestamp;
}

/// <summary>
/// Takes the window's events from the window library (GLFW, built into Raylib's native library) as they
/// come, so that none is lost between two frames: a press and its release inside one frame, a key's
/// repeat and release, several keys typed in one frame all arrive, in order. Raylib reads buttons and
/// keys by their state once a frame, which loses them.
/// <para>
/// Raylib does not export the library's functions; they are found in the native library's symbol
/// table (<see cref="NativeSymbols"/>) at their distance from exported Raylib functions, once the file
/// the process loaded is proven to be the file read (the exported functions lie at the same distances).
/// Each callback hands the event to the game and then to Raylib's own callback, which keeps Raylib's
/// state and the rest of the window working as before. Where this cannot be done (a library built
/// without its symbol table, an unknown file format), <see cref="TryInstall"/> says why and nothing is
/// changed.
/// </para>
/// Everything runs on the main thread: the library calls back from inside Raylib's frame end.
/// </summary>
public static unsafe class GlfwEventHook
{
    /// <summary>Events kept between two reads; more in one frame are dropped (and counted).</summary>
    public const int Capacity = 4096;

    private static readonly WindowEvent[] events = new WindowEvent[Capacity];
    private static int count;
    private static int dropped;
    private static double cursorX, cursorY;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> prevMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> prevCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, int, void> prevCursorEnter;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> prevKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> prevChar;
    private static delegate* unmanaged[Cdecl]<nint, int, void> prevFocus;
    private static delegate* unmanaged[Cdecl]<nint, void> prevRefresh;
    private static delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private static bool refreshWanted;

    /// <summary>The hook is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Exported Raylib functions whose places prove the file read is the library loaded.</summary>
    public static readonly string[] Anchors = ["InitWindow", "GetWindowHandle", "PollInputEvents", "IsMouseButtonDown", "GetKeyPressed"];

    /// <summary>The window library's functions the hook calls.</summary>
    public static readonly string[] Needed =
    [
        "glfwGetCurrentContext", "glfwGetCursorPos",
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetCursorEnterCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetWindowFocusCallback",
        "glfwSetWindowRefreshCallback", "glfwWaitEventsTimeout",
    ];

    /// <summary>
    /// Puts the hook in place for Raylib's open window; false with the reason when it cannot, leaving
    /// everything as it was. Call once, after the window is open.
    /// </summary>
    public static bool TryInstall(out string reason)
    {
        if (Installed) { reason = ""; return true; }
        if (!Raylib.IsWindowReady()) { reason = "no window"; return false; }
        if (!TryLocate(out var at, out reason)) return false;

        var current = (delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"];
        nint window = current();
        if (window == 0) { reason = "the window library has no current window"; return false; }

        double x, y;
        ((delegate* unmanaged[Cdecl]<nint, double*, double*, void>)at["glfwGetCursorPos"])(window, &x, &y);
        cursorX = x;
        cursorY = y;
        count = 0;
        dropped = 0;

        prevMouseButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)at["glfwSetMouseButtonCallback"])(window, &OnMouseButton);
        prevCursorPos = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)at["glfwSetCursorPosCallback"])(window, &OnCursorPos);
        prevCursorEnter = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)at["glfwSetCursorEnterCallback"])(window, &OnCursorEnter);
        prevKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)at["glfwSetKeyCallback"])(window, &OnKey);
        prevChar = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)at["glfwSetCharCallback"])(window, &OnChar);
        prevFocus = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)at["glfwSetWindowFocusCallback"])(window, &OnFocus);
        prevRefresh = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)at["glfwSetWindowRefreshCallback"])(window, &OnRefresh);
        waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)at["glfwWaitEventsTimeout"];
        Installed = true;
        reason = "";
        return true;
    }

    /// <summary>
    /// The addresses of <see cref="Needed"/> in this process: the loaded Raylib library's file is found
    /// and read, and its exported functions must lie where the file says, relative to one another.
    /// </summary>
    internal static bool TryLocate(out Dictionary<string, nint> at, out string reason)
    {
        at = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (OperatingSystem.IsWindows())
        {
            reason = "Raylib's Windows library carries no symbol table to find the window library's functions in";
            return false;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib))
        {
            reason = "the Raylib library cannot be opened by name";
            return false;
        }
        var exported = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var a in Anchors)
        {
            if (!NativeLibrary.TryGetExport(lib, a, out var p)) { reason = $"Raylib does not export {a}"; return false; }
            exported[a] = p;
        }
        if (!LoadedFile(exported[Anchors[0]], out var path, out reason)) return false;
        if (!NativeSymbols.TryRead(path, [.. Anchors, .. Needed], out var table, out reason))
        {
            reason = $"{Path.GetFileName(path)}: {reason}";
            return false;
        }
        if (table.Machine != RuntimeInformation.ProcessArchitecture)
        {
            reason = $"{Path.GetFileName(path)} is not for this processor ({table.Machine?.ToString() ?? "unknown"})";
            return false;
        }
        return Resolve(table.Functions, exported, Needed, out at, out reason);
    }

    /// <summary>
    /// Places the <paramref name="needed"/> file symbols in memory by their distance from the exported
    /// <paramref name="anchors"/>; false unless every anchor sits at the same distance from its file value.
    /// </summary>
    public static bool Resolve(IReadOnlyDictionary<string, ulong> file, IReadOnlyDictionary<string, nint> anchors, IEnumerable<string> needed,
        out Dictionary<string, nint> at, out string reason)
    {
        at = new Dictionary<string, nint>(StringComparer.Ordinal);
        long? slide = null;
        foreach (var (name, address) in anchors)
        {
            if (!file.TryGetValue(name, out var value)) { reason = $"the symbol table has no {name}"; return false; }
            long s = (long)address - (long)value;
            if (slide != null && s != slide) { reason = "the library file read is not the one loaded (its functions lie elsewhere)"; return false; }
            slide = s;
        }
        if (slide == null) { reason = "no exported function to measure from"; return false; }
        foreach (var name in needed)
        {
            if (!file.TryGetValue(name, out var value)) { reason = $"the symbol table has no {name} (a library built without the window library's symbols)"; return false; }
            at[name] = (nint)((long)value + slide.Value);
        }
        reason = "";
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>The file the code at <paramref name="address"/> was loaded from (dladdr).</summary>
    private static bool LoadedFile(nint address, out string path, out string reason)
    {
        path = "";
        string[] libs = OperatingSystem.IsLinux() ? ["libc.so.6", "libdl.so.2"]
            : OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.B.dylib"]
            : [];
        foreach (var name in libs)
        {
            if (!NativeLibrary.TryLoad(name, out var h)) continue;
            if (!NativeLibrary.TryGetExport(h, "dladdr", out var f)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)f)(address, &info) == 0 || info.FileName == 0) continue;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            if (path.Length > 0)
            {
                reason = "";
                return true;
            }
        }
        reason = libs.Length == 0 ? $"no way to find the loaded library's file on {RuntimeInformation.OSDescription}" : "the loaded library's file cannot be found";
        return false;
    }

    /// <summary>
    /// Sleeps until the window has an event or <paramref name="seconds"/> have passed, and handles what came
    /// (the callbacks above keep every press and release for the next read); false, without waiting, when
    /// the hook is not in place.
    /// </summary>
    public static bool WaitEvents(double seconds)
    {
        if (!Installed || waitEventsTimeout == null) return false;
        if (seconds > 0) waitEventsTimeout(seconds);
        return true;
    }

    /// <summary>The window system asked for the window's picture again (uncovered, exposed) since the last call.</summary>
    public static bool TakeRefresh()
    {
        bool r = refreshWanted;
        refreshWanted = false;
        return r;
    }

    /// <summary>Moves the events received since the last call into <paramref name="into"/> (cleared first); the number dropped for want of room.</summary>
    public static int Drain(List<WindowEvent> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++) into.Add(events[i]);
        count = 0;
        int d = dropped;
        dropped = 0;
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Record(WindowEvent.Kinds kind, int code, int action)
    {
        if (count >= Capacity)
        {
            dropped++;
            return;
        }
        ref var e = ref events[count++];
        e.Kind = kind;
        e.Code = code;
        e.Action = action;
        e.X = cursorX;
        e.Y = cursorY;
        e.Timestamp = Stopwatch.GetTimestamp();
    }

    // The callbacks must not throw: an exception cannot cross back into the native library.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        Record(WindowEvent.Kinds.MouseButton, button, action);
        if (prevMouseButton != null) prevMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        cursorX = x;
        cursorY = y;
        // Moves follow one another fast: only the last of a run is kept.
        if (count > 0 && events[count - 1].Kind == WindowEvent.Kinds.CursorPos)
        {
            ref var last = ref events[count - 1];
            last.X = x;
            last.Y = y;
            last.Timestamp = Stopwatch.GetTimestamp();
        }
        else Record(WindowEvent.Kinds.CursorPos, 0, 0);
        if (prevCursorPos != null) prevCursorPos(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorEnter(nint window, int entered)
    {
        Record(WindowEvent.Kinds.CursorEnter, 0, entered);
        if (prevCursorEnter != null) prevCursorEnter(window, entered);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Record(WindowEvent.Kinds.Key, key, action);
        if (prevKey != null) prevKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Record(WindowEvent.Kinds.Char, (int)codepoint, 1);
        if (prevChar != null) prevChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        refreshWanted = true;
        if (prevRefresh != null) prevRefresh(window);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(nint window, int focused)
    {
        Record(WindowEvent.Kinds.Focus, 0, focused);
        if (prevFocus != null) prevFocus(window, focused);
    }
}
