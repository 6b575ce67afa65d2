/*
 * Checks how a click or key press that starts and ends between two input polls is still reported.
 * The two theories are truth tables for the pure decision functions in RaylibInputSource, and one
 * fact drives InputState directly to see what a tap looks like to its readers. The last test uses
 * a real X11 display: it sends synthetic clicks over its own connection and reads them back
 * through X11ButtonWatcher, and is skipped when either cannot be opened.
 */
using System.Runtime.InteropServices;
using Cubefall.Engine.Input;
using Cubefall.Engine.Raylib;

namespace Cubefall.Rendering.Tests;

public class PointerTapTests
{
    /// <summary>
    /// With all four flags false the press count alone decides: 1 and 2 both give a tap, 0 gives
    /// none. The later rows show that a count of 1 is not enough once a flag is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 1, true)]
    [InlineData(false, false, false, false, 2, true)]
    [InlineData(false, false, false, false, 0, false)]
    // raylib saw the press or the release itself: an ordinary click.
    [InlineData(true, true, false, false, 1, false)]
    [InlineData(false, false, true, true, 0, false)]
    [InlineData(false, false, true, true, 1, false)]
    public void A_press_and_release_between_two_polls_is_a_tap(bool down, bool pressed, bool released, bool wasHeld, int presses, bool tap) =>
        Assert.Equal(tap, RaylibInputSource.IsLostTap(down, pressed, released, wasHeld, presses));

    /// <summary>
    /// A key has no press count, so a tap is a press reported while the key is up now and was up at
    /// the last poll.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    // Still held, or let go after being held at the last poll: an ordinary press or release.
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, true, false)]
    public void A_key_pressed_and_let_go_between_two_polls_is_a_tap(bool down, bool pressed, bool wasDown, bool tap) =>
        Assert.Equal(tap, RaylibInputSource.IsLostKeyTap(down, pressed, wasDown));

    [Fact]
    public void A_tap_reports_both_edges_and_leaves_the_button_up()
    {
        // Both edges show in the same frame while held stays false, so code that looks only at
        // PointerHeld does not see a tap.
        var state = new InputState();
        state.BeginFrame(100, 100);
        state.TapPointer();
        Assert.True(state.PointerPressed);
        Assert.True(state.PointerReleased);
        Assert.False(state.PointerHeld);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [SkippableFact]
    public void The_display_watcher_counts_a_click_made_between_two_reads()
    {
        using var watcher = X11ButtonWatcher.TryCreate(out string reason);
        Skip.If(watcher is null, reason);
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Skip.If(display == IntPtr.Zero, "no X11 display for the test's own clicks");
        try
        {
            // Take hands over the counts since the last read, so this first call throws away
            // earlier clicks that would spoil the exact comparison below.
            watcher!.Take();
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 1, 1, 0));
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 1, 0, 0));
            // A right click is not the pointer button.
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 3, 1, 0));
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 3, 0, 0));
            // XSync sends the buffered requests and waits until the server has handled them;
            // otherwise the clicks could still sit in this process.
            _ = XSync(display, 0);
            (int Presses, int Releases) seen = (0, 0);
            // Waits up to about half a second (50 reads, 10 ms apart). The reads are summed
            // because the press and the release may arrive in different ones.
            for (int i = 0; i < 50 && seen.Releases == 0; i++)
            {
                Thread.Sleep(10);
                var t = watcher.Take();
                seen = (seen.Presses + t.Presses, seen.Releases + t.Releases);
            }
            Assert.Equal((1, 1), seen);
            // A further read must be empty, which shows that Take consumes what it returns.
            Assert.Equal((0, 0), watcher.Take());
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
