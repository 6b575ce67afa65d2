/*
 * Checks that opening a window on Linux with no display set fails with a clear message and leaves
 * no window open.
 */
using Cubefall.Engine.Raylib;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

public sealed class NoDisplayTests
{
    [SkippableFact]
    public void Run_without_a_display_fails_with_one_line_that_points_to_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display detection by environment is Linux-only");
        Skip.If(RaylibWindow.IsOpen, "the shared test window is open");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Environment variables belong to the whole process, so the finally block puts them back
        // even when an assertion fails. Setting null removes a variable, which also restores one
        // that was not set before.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var ex = Assert.Throws<DisplayUnavailableException>(() => new RaylibHost().Run(new World(), new RaylibHostOptions { MaxFrames = 1 }));
            Assert.Equal(
                "cannot open a window: no display is available (DISPLAY is not set); run with --headless to play without a window",
                ex.Message);
            Assert.False(RaylibWindow.IsOpen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
