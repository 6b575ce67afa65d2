/*
 * Covers the aiming camera: how angles are clamped, how a drag past the limit is remembered, and
 * how much the view sways when zoomed. The drag and sway tests each build a fresh ShootingRig,
 * feed it input or settings, and step it frame by frame.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tests.Shooting;

public class AimTests
{
    /// <summary>
    /// Whole turns come off first: 370 becomes 10 and 725 becomes 5, both inside the limits.
    /// Clamping first would turn both into 45.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-370f, -10f)]
    [InlineData(725f, 5f)]
    [InlineData(60f, 45f)]
    [InlineData(-100f, -45f)]
    public void ClampAngle_wraps_whole_turns_before_clamping(float angle, float expected) =>
        Assert.Equal(expected, FPSCamera.ClampAngle(angle, -45f, 45f), 3);

    [Fact]
    public void Dragging_past_the_limit_holds_the_view_until_dragged_back_as_far()
    {
        var rig = new ShootingRig();
        // 10 px × 0.1 axis scale × 2.5 sensitivity = 2.5° per frame; 26 frames = 65°, 20° past the limit.
        rig.Input.Look(new Vector2(10f, 0f), 26);
        rig.Step(26);
        // The raw sum keeps the full 65° while only the resulting view is held at 45°.
        Assert.Equal(65f, rig.Aim.rotationSum.X, 2);
        Assert.Equal(45f, rig.Aim.average.X, 2);

        // Eight frames back take off 20°, from 65 to 45, so the view has not moved yet; the ninth
        // brings it to 42.5.
        rig.Input.Look(new Vector2(-10f, 0f), 8);
        rig.Step(8);
        Assert.Equal(45f, rig.Aim.average.X, 2);
        rig.Input.Look(new Vector2(-10f, 0f));
        rig.Step(1);
        Assert.Equal(42.5f, rig.Aim.average.X, 2);
    }

    /// <summary>
    /// Returns the angle in degrees that the view turns in one frame with no look input, so what it
    /// measures is the sway alone.
    /// </summary>
    private static float SwayDegrees(float stability, bool zoomed)
    {
        var rig = new ShootingRig();
        rig.Aim.smoothness = 0f;
        rig.Aim.stabiltyUpgrade = new Cubefall.Engine.Scene.SceneObject("Stability").AddComponent<FixedUpgrade>();
        ((FixedUpgrade)rig.Aim.stabiltyUpgrade).Value = stability;
        rig.Attack.IsZoomIn = zoomed;
        rig.StepSeconds(0.05f);
        var before = rig.Aim.Transform.Rotation;
        rig.Step(1);
        var after = rig.Aim.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; the clamp
        // keeps rounding from pushing the dot above 1, where Acos gives NaN.
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(before, after)), 0f, 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void Sway_is_proportional_to_one_minus_stability_and_absent_unzoomed()
    {
        float full = SwayDegrees(0f, true);
        Assert.True(full > 0.01f);
        Assert.Equal(full * 0.5f, SwayDegrees(0.5f, true), 3);
        Assert.Equal(0f, SwayDegrees(1f, true), 4);
        Assert.Equal(0f, SwayDegrees(0f, false), 4);
    }
}
