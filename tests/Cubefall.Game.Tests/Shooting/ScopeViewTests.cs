/*
 * Checks how the sniper scope, the rifle's renderers, the sight overlay and the camera's field of
 * view follow the input and the state of the level. Each test loads a small level, starts play,
 * waits 2.5 seconds and then presses the input to zoom. The zoom is ended by releasing the input
 * or by ending the level, and the view must then return to normal. Time passes only through the
 * harness's step calls.
 */
using Cubefall.Engine.Rendering;
using Cubefall.Game.Core;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Shooting;

public class ScopeViewTests
{
    [Fact]
    public void The_rifle_is_hidden_while_the_scope_is_up_and_shown_again_after_the_shot()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;
        var models = weapon.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so without this check a weapon with no renderers
        // would make the later checks meaningless.
        Assert.NotEmpty(models);
        Assert.All(models, m => Assert.True(m.Enabled));

        h.Input.Press();
        h.StepSeconds(0.6f);
        Assert.All(models, m => Assert.False(m.Enabled));
        // Play is still going on, so it is the scope that hides the rifle and not the end of the
        // level.
        Assert.Equal(GameManager.GameStatus.PLAY, h.Game.gameStatus);

        h.Input.Release();
        h.StepSeconds(0.4f);
        Assert.All(models, m => Assert.True(m.Enabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_that_ends_while_zoomed_lowers_the_scope_without_firing(bool won)
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        var attack = h.World.FindFirstObjectByType<PlayerAttack>()!;
        int fired = 0;
        attack.OnFired += () => fired++;
        h.Input.Press();
        h.StepSeconds(0.6f);
        Assert.True(attack.IsZoomIn);

        // The input is still held down here, so only the end of the level can lower the scope, and
        // no release is there to cause a shot.
        if (won) h.Game.Success(); else h.Game.Fail();
        h.StepSeconds(0.6f);

        Assert.False(attack.IsZoomIn);
        Assert.Equal(0, fired);
        Assert.Equal(45f, h.World.FindFirstObjectByType<Camera>()!.FieldOfView, 1);
        Assert.All(attack.CurrentWeapon!.GetComponentsInChildren<MeshRenderer>(includeInactive: true), m => Assert.True(m.Enabled));
    }

    /// <summary>
    /// Returns a level in play with the start delay already over, so the caller can press to zoom
    /// at once.
    /// </summary>
    private static (GameHarness H, PlayerAttack Attack) Playing()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        h.Step();
        h.Game.StartGame();
        h.StepSeconds(2.5f);
        return (h, h.World.FindFirstObjectByType<PlayerAttack>()!);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("release")]
    public void A_zoom_that_ends_before_the_view_narrows_leaves_the_normal_field_of_view(string how)
    {
        var (h, attack) = Playing();
        h.Input.Press();
        // Six frames are enough for IsZoomIn to be set but far less than the 0.6 seconds the other
        // tests give the zoom, so it is cut off while still starting.
        h.Step(6);
        Assert.True(attack.IsZoomIn);

        if (how == "win") h.Game.Success();
        else h.Input.Release();
        h.StepSeconds(1f);

        Assert.False(attack.IsZoomIn);
        Assert.Equal(45f, h.World.FindFirstObjectByType<Camera>()!.FieldOfView, 1);
    }

    [Fact]
    public void The_rifle_stays_hidden_until_the_sight_has_faded_out()
    {
        var (h, attack) = Playing();
        var models = attack.CurrentWeapon!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var overlay = ScopeController.Instance!.canvasGroup!;
        h.Input.Press();
        h.StepSeconds(0.6f);
        // Confirms that the sight is nearly opaque before the release, so that there is a fade to
        // watch.
        Assert.True(overlay.Alpha > 0.9f);

        h.Input.Release();
        bool sawFade = false;
        for (int frame = 0; frame < 30; frame++)
        {
            h.Step();
            if (overlay.Alpha > 0.001f) sawFade = true;
            // Checked on each frame, since the rule ties the rifle to the overlay: while any
            // visible alpha is left, above 0.001, no renderer may be on.
            if (overlay.Alpha > 0.001f) Assert.All(models, m => Assert.False(m.Enabled));
        }
        // If the overlay had vanished at once, the check inside the loop would never have run;
        // this proves that it did.
        Assert.True(sawFade);
        Assert.All(models, m => Assert.True(m.Enabled));
    }
}
