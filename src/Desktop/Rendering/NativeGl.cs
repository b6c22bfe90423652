using System.Runtime.InteropServices;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The one OpenGL call rlgl does not expose: clearing only the depth buffer (a camera that draws over
/// the previous one, keeping its picture). glClear is exported by every platform's GL library and acts
/// on the context current on this thread, the one Raylib created.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> glClear;
    private static bool tried;

    public static bool ClearDepth()
    {
        if (!tried)
        {
            tried = true;
            foreach (var name in LibraryNames())
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glClear", out var f))
                {
                    glClear = (delegate* unmanaged<uint, void>)f;
                    break;
                }
            }
        }
        if (glClear == null) return false;
        glClear(DepthBufferBit);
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
