/*
 * Exercises the player's options for aiming, zooming and key bindings by feeding simulated input
 * to a world, stepping its frames and reading the result. Aim and zoom tests use a small shooting
 * rig, binding tests mostly need a bare world with its settings, and the restart and photo keys
 * are tried in the full game. Input is queued first and takes effect when the frames are stepped,
 * so an assertion comes after a step. Options are reached through the world they belong to, so a
 * fresh world keeps one case from leaking into the next.
 */
using System.Numerics;
using Cubefall.Engine.Input;
using Cubefall.Engine.Rendering;
using Cubefall.Game.Options;
using Cubefall.Game.Player;
using Cubefall.Game.Tests.Shooting;

namespace Cubefall.Game.Tests.Options;

public class AimOptionsTests
{
    /// <summary>Screen pixels that a point at the screen centre moves after one horizontal drag of <paramref name="pixels"/>.</summary>
    private static float ScreenTravel(float fov, bool zoomed, float pixels, float scopeMultiplier = 1f, float sensitivity = GameOptions.DefaultMouseSensitivity)
    {
        // A new rig per call keeps the turn of one measurement out of the next, so two calls can
        // be compared directly.
        var rig = new ShootingRig();
        var options = GameOptions.Of(rig.World);
        options.SetMouseSensitivity(sensitivity);
        options.SetScopeMultiplier(scopeMultiplier);
        // With smoothing this fast and no shake, the single step below shows the whole drag and
        // nothing else. Without these two lines the distance would depend on frame timing.
        rig.Aim.smoothness = 1e6f;
        rig.Aim.shakeAmplitude = 0f;
        var camera = Camera.GetMain(rig.World)!;
        camera.FieldOfView = fov;
        rig.Attack.IsZoomIn = zoomed;
        var centre = new Vector2(rig.World.ScreenWidth * 0.5f, rig.World.ScreenHeight * 0.5f);
        // Fixes a world point 100 units ahead before the view turns. Projecting the same point
        // afterwards gives the travel in pixels, which takes the field of view into account, where
        // an angle would not.
        var target = camera.ScreenPointToRay(centre).GetPoint(100f);
        rig.Input.Look(new Vector2(pixels, 0f));
        rig.Step(1);
        var moved = camera.WorldToScreenPoint(target);
        return Vector2.Distance(new Vector2(moved.X, moved.Y), centre);
    }

    [Fact]
    public void By_default_a_scoped_drag_moves_the_view_as_far_on_screen_as_an_unscoped_one()
    {
        // The same 10-pixel drag is measured at a 45 degree and a 30 degree field of view. The
        // narrower view magnifies any turn, so equal travel means that the scoped turn was made
        // smaller to match. The tolerance is 1% of the unscoped distance.
        float unscoped = ScreenTravel(45f, zoomed: false, 10f);
        float scoped = ScreenTravel(30f, zoomed: true, 10f);
        Assert.Equal(unscoped, scoped, unscoped * 0.01f);
        // The tuned default: a 10-pixel drag moves the view well under the 50 pixels it used to, on a 720-line screen.
        Assert.InRange(scoped, 8f, 20f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_scope_multiplier_scales_the_matched_distance(float multiplier)
    {
        // Measured with the multiplier left at 1, this is the baseline: 0.5 must halve it and 2
        // must double it, within 2% of the baseline.
        float matched = ScreenTravel(30f, zoomed: true, 10f);
        Assert.Equal(matched * multiplier, ScreenTravel(30f, zoomed: true, 10f, multiplier), matched * 0.02f);
    }

    [Fact]
    public void Invert_vertical_turns_the_view_the_other_way()
    {
        // Builds its own rig for each setting, because the rotation is a running sum and a shared
        // rig would add the second drag to the first.
        float Pitch(bool invert)
        {
            var rig = new ShootingRig();
            GameOptions.Of(rig.World).SetInvertY(invert);
            rig.Input.Look(new Vector2(0f, 10f));
            rig.Step(1);
            return rig.Aim.rotationSum.Y;
        }
        // Pins the sign as well as the symmetry: the comparison below alone would also pass if the
        // view did not turn at all.
        Assert.True(Pitch(false) > 0f);
        Assert.Equal(-Pitch(false), Pitch(true), 4);
    }

    /// <summary>
    /// Beyond the 0.15 edge the rest of the range is stretched to run from 0 to 1: 0.575 gives
    /// (0.575 - 0.15) / (1 - 0.15) = 0.425 / 0.85 = 0.5. The edge itself still gives 0, so there is
    /// no jump there, and the sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(1.00f, 0f, 1f)]
    [InlineData(0.575f, 0f, 0.5f)]
    [InlineData(-1.00f, 0f, -1f)]
    public void The_dead_zone_hides_small_deflections_and_rescales_the_rest_from_zero(float x, float y, float expectedX)
    {
        var v = AimMath.ApplyDeadZone(new Vector2(x, y), 0.15f);
        Assert.Equal(expectedX, v.X, 3);
        Assert.Equal(0f, v.Y, 3);
    }

    [Fact]
    public void The_right_stick_aims_only_outside_its_dead_zone_and_at_the_mouse_sensitivity()
    {
        float TurnAfterOneSecond(float deflection, float sensitivity)
        {
            var rig = new ShootingRig();
            GameOptions.Of(rig.World).SetMouseSensitivity(sensitivity);
            // Queues one pad state per frame for the 60 frames stepped below, which holds the
            // stick over for one second.
            for (int i = 0; i < 60; i++) rig.Input.Do(s => s.SetPad(true, Vector2.Zero, new Vector2(deflection, 0f), 0f));
            rig.Step(60);
            return rig.Aim.rotationSum.X;
        }
        // Compared without a tolerance: a deflection of 0.1 lies inside the dead zone, so no drift
        // may build up over the 60 frames.
        Assert.Equal(0f, TurnAfterOneSecond(0.1f, 0.4f));
        float full = TurnAfterOneSecond(1f, 0.4f);
        // One second at full deflection should turn by the pad's rate times the sensitivity, give
        // or take one degree. Doubling the sensitivity from 0.4 to 0.8 must then double the turn.
        Assert.Equal(AimMath.PadDegreesPerSecond * 0.4f, full, 1f);
        Assert.Equal(full * 2f, TurnAfterOneSecond(1f, 0.8f), 1f);
    }
}

public class ZoomModeTests
{
    [Fact]
    public void In_toggle_mode_the_first_press_zooms_and_holds_without_firing_and_the_second_press_fires()
    {
        var rig = new ShootingRig();
        GameOptions.Of(rig.World).SetToggleZoom(true);
        rig.Input.Press();
        rig.Input.Release();
        rig.Step(2);
        // The button has been up for over a second by the end of this wait, so a zoom that still
        // stands is held by the toggle and not by the button.
        rig.StepSeconds(1.2f);
        Assert.True(rig.Attack.IsZoomIn);
        Assert.Equal(0, rig.Weapon.Launched);

        rig.Input.Press();
        rig.Step(1);
        // Gives the shot time to leave after the second press, which is not released here: in this
        // mode the press itself fires.
        rig.StepSeconds(0.2f);
        Assert.False(rig.Attack.IsZoomIn);
        Assert.Equal(1, rig.Weapon.Launched);
    }

    [Fact]
    public void The_right_trigger_zooms_on_pull_and_fires_on_let_go()
    {
        var rig = new ShootingRig();
        // The last argument is the trigger's pull, from 0 to 1. Both sticks stay at zero so that
        // nothing but the trigger can cause the zoom.
        rig.Input.Do(s => s.SetPad(true, Vector2.Zero, Vector2.Zero, 1f));
        rig.Step(1);
        Assert.True(rig.Attack.IsZoomIn);
        rig.StepSeconds(1.1f);
        rig.Input.Do(s => s.SetPad(true, Vector2.Zero, Vector2.Zero, 0f));
        rig.Step(1);
        rig.StepSeconds(0.2f);
        Assert.Equal(1, rig.Weapon.Launched);
    }

    [Fact]
    public void A_press_the_rifle_cannot_take_says_why()
    {
        var rig = new ShootingRig();
        var reasons = new List<string>();
        rig.Attack.OnPressRefused += reasons.Add;
        // This press and release fire a shot, which starts the lock-out that the next press runs
        // into.
        rig.Input.Press();
        rig.Input.Release();
        rig.Step(2);
        // Inside the zoom lock-out after the shot.
        rig.Input.Press();
        rig.Step(1);
        // Comparing the whole list also proves that the first press was accepted, since a refusal
        // of it would have added an entry.
        Assert.Equal(new[] { PlayerAttack.CoolingDownText }, reasons);

        rig.Input.Release();
        // Waits out the lock-out so that the next refusal can come from the inactive weapon alone.
        rig.StepSeconds(1.2f);
        rig.Weapon.IsActive = false;
        rig.Input.Press();
        rig.Step(1);
        Assert.Equal(PlayerAttack.ReloadingText, reasons[^1]);
    }
}

public class KeyBindingTests
{
    [Fact]
    public void A_key_another_action_holds_is_refused_and_both_bindings_stay()
    {
        var world = new Cubefall.Engine.Scene.World(1);
        var options = GameOptions.Of(world);
        // Escape belongs to Pause, and the refusal names that action so that the player can be
        // told which one holds the key.
        Assert.False(options.TryBind(GameAction.Restart, Key.Escape, out var why));
        Assert.Contains("Pause", why);
        Assert.Equal(Key.F, options.GetBinding(GameAction.Restart));
        Assert.Equal(Key.Escape, options.GetBinding(GameAction.Pause));
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.F11)]
    [InlineData(Key.Enter)]
    public void Keys_the_game_answers_to_itself_cannot_be_bound(Key key)
    {
        var options = GameOptions.Of(new Cubefall.Engine.Scene.World(1));
        // These keys are refused although no entry in the bindings holds them, and the action
        // keeps its default, Space.
        Assert.False(options.TryBind(GameAction.ReloadTiming, key, out _));
        Assert.Equal(Key.Space, options.GetBinding(GameAction.ReloadTiming));
    }

    [Fact]
    public void A_free_key_binds_persists_and_reset_brings_the_defaults_back()
    {
        using var store = new StoredSettings();
        // The options are opened a second time from the world that the restart hands back, so the
        // bindings checked below have come through storage and not from the object used inside the
        // callback.
        var reopened = GameOptions.Of(store.Restart(world =>
        {
            var options = GameOptions.Of(world);
            Assert.True(options.TryBind(GameAction.Restart, Key.R, out _));
            // The key is stored as its enum number, so renumbering the enum would change the
            // meaning of saved bindings.
            Assert.Equal((int)Key.R, world.Settings.GetInt("opt.key.restart"));
            // Swapping through a free key: the old key is free once it moved.
            Assert.True(options.TryBind(GameAction.Pause, Key.F, out _));
        }));
        Assert.Equal(Key.R, reopened.GetBinding(GameAction.Restart));
        Assert.Equal(Key.F, reopened.GetBinding(GameAction.Pause));

        reopened.ResetBindings();
        Assert.Equal(Key.F, reopened.GetBinding(GameAction.Restart));
        Assert.Equal(Key.Escape, reopened.GetBinding(GameAction.Pause));
    }

    [Fact]
    public void Stored_bindings_that_clash_fall_back_to_the_defaults()
    {
        var world = new Cubefall.Engine.Scene.World(1);
        // Writing to the settings directly gets past the clash check in TryBind. It has to happen
        // before the options are opened for this world. Neither action keeps P: both go back to
        // their defaults.
        world.Settings.SetInt("opt.key.restart", (int)Key.P);
        world.Settings.SetInt("opt.key.pause", (int)Key.P);
        var options = GameOptions.Of(world);
        Assert.Equal(Key.F, options.GetBinding(GameAction.Restart));
        Assert.Equal(Key.Escape, options.GetBinding(GameAction.Pause));
    }

    [Fact]
    public void The_rebound_restart_key_restarts_and_the_old_one_no_longer_does()
    {
        var h = new GameHarness();
        h.World.Settings.SetInt("level", 3);
        h.LoadGame();
        h.Step(3);
        Assert.True(GameOptions.Of(h.World).TryBind(GameAction.Restart, Key.R, out _));
        h.Input.Tap(Key.F);
        h.Step(2);
        // No scene waiting and a single one in the history show that the old key started no
        // reload. The new key must then bring the history to two.
        Assert.Null(h.World.PendingScene);
        Assert.Single(h.World.SceneHistory);
        h.Input.Tap(Key.R);
        h.Step(2);
        Assert.Equal(2, h.World.SceneHistory.Count);
    }
}

public class PhotoKeyTests
{
    [Fact]
    public void A_rebound_photo_key_opens_photo_mode_and_the_old_one_does_not()
    {
        var h = new GameHarness().PlayAtLevel();
        Assert.True(GameOptions.Of(h.World).TryBind(GameAction.PhotoMode, Key.O, out _));
        var photo = h.World.FindFirstObjectByType<Cubefall.Game.Photo.PhotoMode>()!;
        h.Input.Tap(Key.P);
        h.Step(2);
        Assert.False(photo.IsActive);
        h.Input.Tap(Key.O);
        h.Step(2);
        Assert.True(photo.IsActive);
        // The hint on screen has to name the rebound key, as this key is also the way out.
        Assert.EndsWith("O: back", photo.hintLabel!.Text);
        h.Input.Tap(Key.O);
        h.Step(2);
        Assert.False(photo.IsActive);
        Assert.False(h.World.Time.Paused);
        Assert.True(h.World.Input.CursorLocked, "back in play the cursor is captured again");
    }
}
