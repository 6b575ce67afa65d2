/*
 * Checks the pure arithmetic that fits a window's size to its monitor and places it there.
 */
using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Tests.Hosting;

public class DisplayStateTests
{
    /// <summary>
    /// The monitor outranks the minimum: on 640 × 480, the 800 × 600 minimum gives way.
    /// </summary>
    [Theory]
    // wanted, monitor, minimum → opened
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 800, 600, 800, 600)]
    [InlineData(3000, 2000, 1366, 768, 1366, 768)]
    [InlineData(300, 200, 1920, 1080, 800, 600)]
    [InlineData(300, 200, 640, 480, 640, 480)]
    public void A_window_opens_no_larger_than_its_monitor_and_no_smaller_than_the_minimum_that_fits(
        int wantW, int wantH, int monW, int monH, int expectW, int expectH)
    {
        Assert.Equal((expectW, expectH), DisplayState.FitToMonitor(wantW, wantH, monW, monH, 800, 600));
    }

    /// <summary>
    /// Centring gives (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180. X = 5000 is pulled back
    /// to 640, the last place where the whole width fits.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, int.MinValue, 320, 180)]
    [InlineData(100, 50, 100, 50)]
    [InlineData(5000, -40, 640, 0)]
    public void A_remembered_place_is_kept_on_the_monitor_and_an_unknown_one_is_centred(int x, int y, int expectX, int expectY)
    {
        Assert.Equal((expectX, expectY), DisplayState.PlaceOnMonitor(x, y, 1280, 720, 1920, 1080));
    }
}
