using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// The process's one raylib window. The host opens it unless it is already open (tests share one
/// window across runs) and closes it only if it opened it.
/// </summary>
public static class RaylibWindow
{
    public static bool IsOpen { get; private set; }

    /// <summary>Why no window can be opened here, or null when a display looks available.</summary>
    public static string? MissingDisplayCause()
    {
        if (!OperatingSystem.IsLinux()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : "no display is available (DISPLAY is not set)";
    }

    /// <summary>Opens the window (resizable, optionally with 4x MSAA) or throws <see cref="DisplayUnavailableException"/>.</summary>
    public static void Open(int width, int height, string title, bool msaa = true, bool resizable = true)
    {
        if (IsOpen) return;
        if (MissingDisplayCause() is { } cause) throw DisplayUnavailableException.Because(cause);
        try
        {
            // raylib reports every loaded resource at INFO; keep the console for our own lines.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (resizable) flags |= ConfigFlags.ResizableWindow;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        }
        catch (DllNotFoundException ex)
        {
            throw DisplayUnavailableException.Because("the native raylib library could not be loaded", ex);
        }
        catch (BadImageFormatException ex)
        {
            throw DisplayUnavailableException.Because("the native raylib library does not match this platform", ex);
        }
        if (!RL.IsWindowReady())
            throw DisplayUnavailableException.Because("the window system refused to create an OpenGL 3.3 window");
        // Escape belongs to the game (pause), not to raylib's built-in quit.
        RL.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
    }

    public static void Close()
    {
        if (!IsOpen) return;
        RL.CloseWindow();
        IsOpen = false;
    }
}
