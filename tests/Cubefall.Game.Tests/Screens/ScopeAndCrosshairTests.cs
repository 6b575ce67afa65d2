/*
 * Steps a small level in play and samples alpha values at chosen moments to pin down the timing of
 * the scope overlay and the crosshair mark. Playing brings the harness to a running level; each
 * test then triggers a fade and looks at it midway, after its end, or both. The samples leave some
 * slack around the fade times, so they depend on the harness stepping in small, even frames.
 */
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Screens;

public class ScopeAndCrosshairTests
{
    private static GameHarness Playing()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.Step();
        return h;
    }

    [Fact]
    public void The_overlay_starts_invisible_fades_in_and_out_in_its_fade_time_and_hides_the_crosshair_meanwhile()
    {
        var h = Playing();
        var scope = ScopeController.Instance!;
        var overlay = scope.canvasGroup!;
        var crosshairGroup = h.World.FindByName("Crosshair Group")!.GetComponent<CanvasGroup>()!;
        Assert.Same(h.World.FindByName("Scope")!.GetComponent<CanvasGroup>(), overlay);
        Assert.Equal(0f, overlay.Alpha);
        Assert.Equal(1f, crosshairGroup.Alpha);

        scope.SetActive(1f);
        h.StepSeconds(0.075f);
        Assert.InRange(overlay.Alpha, 0.3f, 0.95f);
        h.StepSeconds(0.1f);
        Assert.Equal(1f, overlay.Alpha);
        Assert.Equal(0f, crosshairGroup.Alpha);

        // Already at 1: the fade runs and keeps it there.
        scope.SetActive(1f);
        // A fade from 1 to 1 shows no change in alpha, so the count of running tweens is the only
        // sign that it was started.
        Assert.True(Tweens.ActiveCount > 0);
        h.StepSeconds(0.1f);
        Assert.Equal(1f, overlay.Alpha);

        scope.SetActive(0f);
        h.StepSeconds(0.2f);
        Assert.Equal(0f, overlay.Alpha);
        Assert.Equal(1f, crosshairGroup.Alpha);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void The_crosshair_flash_fades_in_real_time_but_waits_in_game_time(float timeScale)
    {
        var h = Playing();
        var crosshair = h.World.FindFirstObjectByType<Crosshair>()!;
        var mark = crosshair.crosshairImage!;
        h.World.Time.TimeScale = timeScale;

        crosshair.SetActive();
        Assert.Equal(new Engine.Mathematics.Color(1f, 0f, 0f, 1f), mark.Color);
        h.StepSeconds(0.26f);
        Assert.Equal(0f, mark.Color.A);

        // The wait is 0.6 s of game time: 0.6 s real at scale 1, but 3 s at scale 0.2. The mark is
        // still clear 0.05 s before that point and fully back 0.26 s after it, so the fades
        // themselves do not stretch with the scale.
        float pause = 0.6f / timeScale;
        h.StepSeconds(pause - 0.26f - 0.05f);
        Assert.Equal(0f, mark.Color.A);
        h.StepSeconds(0.05f + 0.26f);
        Assert.Equal(1f, mark.Color.A);
        Assert.Equal(1f, mark.Color.R);
        Assert.Equal(0f, mark.Color.G);
    }

    [Fact]
    public void A_second_flash_finishes_the_running_fade_before_starting_over()
    {
        var h = Playing();
        var crosshair = h.World.FindFirstObjectByType<Crosshair>()!;
        var mark = crosshair.crosshairImage!;
        crosshair.SetActive();
        h.StepSeconds(0.1f);
        Assert.InRange(mark.Color.A, 0.3f, 0.8f);

        crosshair.SetActive();
        Assert.Equal(1f, mark.Color.A);
        // Only the new fade is left running on the mark.
        Assert.Equal(1, Tweens.Kill(mark));
    }
}
