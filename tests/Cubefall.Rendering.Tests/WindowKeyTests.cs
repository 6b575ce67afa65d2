using System.Runtime.InteropServices;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

/// <summary>Keys pressed on the display as the window sees them.</summary>
[Collection("window")]
public sealed class WindowKeyTests
{
    private readonly WindowFixture _window;

    public WindowKeyTests(WindowFixture window) => _window = window;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, nint window, int revertTo, nuint time);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    private const int PointerRoot = 1;

    /// <summary>At one frame, presses and lets go of F on the display, so both reach the window before the next poll.</summary>
    private sealed class KeyTapper : Component
    {
        public IntPtr Display;
        public int TapAt;
        public int SeenDown, SeenUp;

        protected override void Update()
        {
            var input = World.Input;
            if (input.GetKeyDown(Key.F)) SeenDown++;
            if (input.GetKeyUp(Key.F)) SeenUp++;
            if (World.Time.FrameCount != TapAt) return;
            // Keys go to the window under the pointer.
            var at = Raylib_cs.Raylib.GetWindowPosition();
            _ = XSetInputFocus(Display, PointerRoot, PointerRoot, 0);
            _ = XTestFakeMotionEvent(Display, -1, (int)at.X + 20, (int)at.Y + 20, 0);
            uint f = XKeysymToKeycode(Display, 0x66);
            _ = XTestFakeKeyEvent(Display, f, 1, 0);
            _ = XTestFakeKeyEvent(Display, f, 0, 0);
            _ = XSync(Display, 0);
            // Both events are in the window's queue before raylib polls again; the pointer then leaves the window,
            // so other tests' clicks do not land on it.
            Thread.Sleep(50);
            _ = XTestFakeMotionEvent(Display, -1, 4000, 4000, 0);
            _ = XSync(Display, 0);
        }
    }

    [SkippableFact]
    public void A_key_tapped_between_two_frames_is_seen_once()
    {
        _window.SkipWithoutWindow();
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Skip.If(display == IntPtr.Zero, "no X11 display for the test's own key presses");
        try
        {
            var world = new World();
            KeyTapper? tapper = null;
            world.RegisterScene("keys", () =>
            {
                new SceneObject("Camera").AddComponent<Camera>();
                tapper = new SceneObject("Tapper").AddComponent<KeyTapper>();
                tapper.Display = display;
                tapper.TapAt = 4;
            });
            world.LoadSceneNow("keys");
            new RaylibHost().Run(world, new RaylibHostOptions { MaxFrames = 10 });
            Assert.Equal((1, 1), (tapper!.SeenDown, tapper.SeenUp));
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
