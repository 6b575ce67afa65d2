/*
 * Checks the harness's bounded wait. Each run steps a fresh world until a condition holds or the
 * frame limit is reached; a timeout must name the awaited thing and the limit, and a success must
 * return the number of frames stepped.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

public sealed class HarnessTimeoutTests
{
    public static TheoryData<string, Func<SceneHarness, int>> Waits => new()
    {
        { "the success screen", h => h.Until(() => false, "the success screen", 30) },
        { "() => false", h => h.Until(() => false, 30) },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_that_times_out_names_what_it_waited_for_after_exactly_its_frames(string awaited, Func<SceneHarness, int> wait)
    {
        var h = new SceneHarness(new World());

        var ex = Assert.Throws<TimeoutException>(() => wait(h));

        Assert.Contains(awaited, ex.Message, StringComparison.Ordinal);
        Assert.Contains("30 frames", ex.Message, StringComparison.Ordinal);
        Assert.Equal(30, h.Frames);
    }

    [Fact]
    public void A_wait_returns_the_frames_it_took()
    {
        var h = new SceneHarness(new World());
        int start = h.World.Time.FrameCount;

        // The returned count and the harness's own frame counter must agree.
        Assert.Equal(5, h.Until(() => h.World.Time.FrameCount - start >= 5, "five frames"));
        Assert.Equal(5, h.Frames);
    }
}
