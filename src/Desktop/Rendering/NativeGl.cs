using System.Runtime.InteropServices;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The OpenGL calls rlgl does not expose: clearing only the depth buffer (a camera that draws over
/// the previous one, keeping its picture), polygon offset (a glow drawn over a surface) and the colour
/// mask (depth alone written where the interface will cover the room). They are
/// exported by every platform's GL library and act on the context current on this thread, the one
/// Raylib created.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> glClear;
    private static delegate* unmanaged<uint, byte*> glGetString;
    private static delegate* unmanaged<uint, void> glEnable, glDisable;
    private static delegate* unmanaged<float, float, void> glPolygonOffset;
    private static delegate* unmanaged<byte, byte, byte, byte, void> glColorMask;
    private static bool tried;

    private static void Resolve()
    {
        if (tried) return;
        tried = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glClear", out var f)) continue;
            glClear = (delegate* unmanaged<uint, void>)f;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) glGetString = (delegate* unmanaged<uint, byte*>)g;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)) glEnable = (delegate* unmanaged<uint, void>)en;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var dis)) glDisable = (delegate* unmanaged<uint, void>)dis;
            if (NativeLibrary.TryGetExport(lib, "glPolygonOffset", out var po)) glPolygonOffset = (delegate* unmanaged<float, float, void>)po;
            if (NativeLibrary.TryGetExport(lib, "glColorMask", out var cm)) glColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)cm;
            break;
        }
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "".</summary>
    public static string Renderer()
    {
        Resolve();
        if (glGetString == null) return "";
        var p = glGetString(0x1F01);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>True on a CPU rasteriser (Mesa's llvmpipe/softpipe, SwiftShader, Microsoft's GDI renderer).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);


    public static bool ClearDepth()
    {
        Resolve();
        if (glClear == null) return false;
        glClear(DepthBufferBit);
        return true;
    }

    /// <summary>Pulls the following fills slightly towards the viewer (a surface drawn again over itself), or stops.</summary>
    public static void PolygonOffset(bool on)
    {
        Resolve();
        if (glEnable == null || glDisable == null || glPolygonOffset == null) return;
        const uint PolygonOffsetFill = 0x8037;
        if (on)
        {
            glPolygonOffset(-1f, -4f);
            glEnable(PolygonOffsetFill);
        }
        else glDisable(PolygonOffsetFill);
    }

    /// <summary>Turns the writing of colour on or off (depth is still written); false where the call is missing.</summary>
    public static bool ColorWrites(bool on)
    {
        Resolve();
        if (glColorMask == null) return false;
        byte b = on ? (byte)1 : (byte)0;
        glColorMask(b, b, b, b);
        return true;
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) yield return "opengl32.dll";
        else if (OperatingSystem.IsMacOS()) yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        else
        {
            yield return "libGL.so.1";
            yield return "libGL.so";
            yield return "libOpenGL.so.0";
        }
    }
}
