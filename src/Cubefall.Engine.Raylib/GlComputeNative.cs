using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// GL entry points for the context raylib made current: raylib's own loader stops at GL 3.3, so compute
/// and indirect-draw functions come from the platform loader.
/// </summary>
internal static partial class GlComputeNative
{
    private static GL? _api;

    public static GL Api => _api ??= GL.GetApi(GetProcAddress);

    /// <summary>True when a GL context is current on this thread.</summary>
    public static bool HasCurrentContext()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return wglGetCurrentContext() != 0;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return glXGetCurrentContext() != 0;
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static nint GetProcAddress(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            nint p = wglGetProcAddress(name);
            // wgl returns small sentinels for GL 1.1 functions, which live in opengl32 itself.
            if (p is > 3 or < -1) return p;
            return NativeLibrary.TryLoad("opengl32.dll", out var lib) && NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0;
        }
        return glXGetProcAddressARB(name);
    }

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentContext();

    [LibraryImport("opengl32.dll", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint wglGetProcAddress(string name);

    [LibraryImport("opengl32.dll")]
    private static partial nint wglGetCurrentContext();
}
