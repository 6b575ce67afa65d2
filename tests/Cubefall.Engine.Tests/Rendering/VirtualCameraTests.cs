/*
 * Exercises a brain that drives the real camera from whichever virtual camera is live. The
 * constructor puts the camera and its brain on one object, each test adds virtual cameras, and
 * stepping the world lets the brain pick one, blend or cut to it, and write position, rotation and
 * field of view to the real camera. The tests read those results back, including the effect of
 * noise and the allocations of steady frames.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Tests.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Camera _camera;
    private readonly VirtualCameraBrain _brain;

    public VirtualCameraTests()
    {
        var cam = _t.Object("Main Camera");
        _camera = cam.AddComponent<Camera>();
        _brain = cam.AddComponent<VirtualCameraBrain>();
        // Linear easing over one second makes blend progress proportional to elapsed frames, so
        // halfway values can be worked out by hand.
        _brain.BlendEase = Ease.Linear;
        _brain.DefaultBlendTime = 1f;
    }

    public void Dispose() => _t.Dispose();

    private VirtualCamera Virtual(string name, Vector3 position, float fov, int priority = 10, bool active = true)
    {
        var o = _t.Object(name, active: active);
        o.Transform.Position = position;
        // The yaw in degrees is taken from x, so cameras at different x positions also differ in
        // rotation and a blend has to turn the view as well as move it.
        o.Transform.Rotation = MathUtil.Euler(0f, position.X, 0f);
        var v = o.AddComponent<VirtualCamera>();
        v.Lens.FieldOfView = fov;
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void The_brain_cuts_to_the_first_camera_then_blends_to_each_newly_live_one()
    {
        var a = Virtual("A", new Vector3(0f, 0f, 0f), 45f);
        _t.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(45f, _camera.FieldOfView);

        // Same priority: the one activated last wins.
        var b = Virtual("B", new Vector3(10f, 0f, 0f), 25f);
        // Thirty frames of a sixtieth of a second are half the blend: x is midway from 0 to 10 and
        // the field of view midway from 45 to 25. One frame moves x by about 0.17 and the field of
        // view by about 0.33, so the tolerances allow roughly one frame of slack.
        _t.Step(30);
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        Assert.Equal(5f, _camera.Transform.Position.X, 0.2f);
        Assert.Equal(35f, _camera.FieldOfView, 0.5f);

        // This makes 61 frames in total, one past the 60-frame blend, so the end pose must be
        // reached exactly.
        _t.Step(31);
        Assert.False(_brain.IsBlending);
        Assert.Equal(b.Transform.Position, _camera.Transform.Position);
        Assert.Equal(25f, _camera.FieldOfView);
        Assert.True(Quaternion.Dot(b.Transform.Rotation, _camera.Transform.Rotation) > 0.99999f);

        // A lower-priority camera going live changes nothing; hiding the followed one falls back to the best left.
        Virtual("Low", new Vector3(-50f, 0f, 0f), 90f, priority: 1);
        _t.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        b.SceneObject.SetActive(false);
        _t.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void With_no_live_camera_the_real_one_stays_and_a_zero_blend_time_cuts()
    {
        var a = Virtual("A", new Vector3(3f, 4f, 5f), 40f);
        _t.Step();
        a.SceneObject.SetActive(false);
        // With nothing to follow, the brain leaves the real camera at its last pose instead of
        // resetting it.
        _t.Step(5);
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(3f, 4f, 5f), _camera.Transform.Position);

        _brain.DefaultBlendTime = 0f;
        var b = Virtual("B", new Vector3(-8f, 0f, 0f), 60f);
        // A single step is enough, because a zero blend time lands on B in the frame it goes live.
        _t.Step();
        Assert.Equal(b.Transform.Position, _camera.Transform.Position);
        Assert.Equal(60f, _camera.FieldOfView);
    }

    [Fact]
    public void Noise_moves_the_view_within_its_amplitude_and_a_zero_gain_is_still()
    {
        var a = Virtual("A", Vector3.Zero, 45f);
        var noise = a.SceneObject.AddComponent<VirtualCameraNoise>();
        noise.Profile = new VirtualCameraNoiseProfile { PositionAmplitude = new Vector3(0.5f), RotationAmplitude = new Vector3(2f), Frequency = 3f };
        // Gain multiplies both amplitudes, giving limits of 0.5 x 2 = 1 unit and 2 x 2 = 4 degrees
        // on each axis.
        noise.AmplitudeGain = 2f;

        float largestOffset = 0f, largestTurn = 0f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            _t.Step();
            var p = _camera.Transform.Position;
            largestOffset = MathF.Max(largestOffset, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
            // A unit quaternion's w is the cosine of half the turn. The absolute value treats q
            // and -q as the same rotation, and the clamp keeps rounding just above 1 from making
            // Acos return NaN.
            float turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(_camera.Transform.Rotation.W), 0f, 1f)) * MathUtil.Rad2Deg;
            largestTurn = MathF.Max(largestTurn, turn);
            seen.Add(p);
        }
        Assert.True(largestOffset is > 0.05f and <= 1f, $"offset {largestOffset} outside (0, amplitude 0.5 x gain 2]");
        // Three axes at 4 degrees each combine to about 4 x sqrt(3) = 6.9 degrees, hence the bound
        // of 7.
        Assert.True(largestTurn is > 0.1f and <= 7f, $"turn {largestTurn}° outside (0, 4° per axis]");
        Assert.True(seen.Count > 100, "the noise should change every frame");

        noise.AmplitudeGain = 0f;
        _t.Step();
        // The virtual camera sits at the origin with zero yaw, so without noise the view must be
        // exactly zero and identity, with no leftover offset.
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, _camera.Transform.Rotation);
    }

    [Fact]
    public void Steady_frames_of_a_noisy_camera_and_its_brain_allocate_nothing()
    {
        var a = Virtual("A", Vector3.Zero, 45f);
        a.SceneObject.AddComponent<VirtualCameraNoise>();
        Virtual("B", Vector3.One, 30f, priority: 1);
        // Waking, starting and the first cut happen in these frames, outside the measured stretch.
        _t.Step(10);

        AllocationAssert.None(() => _t.Step(120), "120 frames of a noisy camera");
    }
}
