/*
 * Drives the on-screen stick, the walker it moves and the turret it turns in a small scene built
 * by hand. Rig wires the game manager, camera, canvas, stick and walker together and puts the game
 * into play. A test then sets the stick or a key, steps frames, and reads back position, measured
 * speed or the animator's speed parameter. Each test builds its own Rig, so no state passes from
 * one to another.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Input;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Joystick;

namespace Cubefall.Game.Tests.Joystick;

public class JoystickTests
{
    /// <summary>
    /// The smallest scene in which the walker can move. The speed bounds and camera yaw are the
    /// only things a test chooses up front; the rest is changed through the public fields
    /// afterwards.
    /// </summary>
    private sealed class Rig
    {
        private readonly SceneHarness _harness = new(new World(1));
        public readonly GameManager Game;
        public readonly OnScreenJoystick Stick;
        public readonly MoveJoystick Mover;
        public readonly AnimatorStateMachine Animator;
        public readonly SceneObject Walker;

        public Rig(float minSpeed = 0f, float maxSpeed = 5f, float cameraYaw = 0f)
        {
            World.InputSource = Input;
            // Everything up to EndConstruction is assigned before the first frame runs, so the
            // mover already has its stick and speed bounds by then.
            World.BeginConstruction();
            Game = new SceneObject("GameManager").AddComponent<GameManager>();
            var cam = new SceneObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Rotation = MathUtil.Euler(0f, cameraYaw, 0f);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var stick = new SceneObject("Stick", canvas.Transform);
            stick.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(200f, 200f));
            Stick = stick.AddComponent<OnScreenJoystick>();
            // Without a dead zone the value a test writes is the value the mover works with, which
            // keeps the expected distances exact.
            Stick.DeadZone = 0f;
            Walker = new SceneObject("Walker");
            Walker.AddComponent<CharacterController>();
            Animator = Walker.AddComponent<AnimatorStateMachine>();
            Animator.AddParameter(MoveJoystick.SpeedParameter, AnimatorParameterType.Float);
            Mover = Walker.AddComponent<MoveJoystick>();
            Mover.joystick = Stick;
            Mover.minSpeed = minSpeed;
            Mover.maxSpeed = maxSpeed;
            World.EndConstruction();
            // The walker stands still in any status tested outside play, so this must be set
            // before a test expects movement.
            Game.gameStatus = GameManager.GameStatus.PLAY;
            Step();
        }

        public World World => _harness.World;
        public TestInput Input => _harness.Input;

        public void Step(int frames = 1) => _harness.Step(frames);
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, true, 1f)]
    [InlineData(1f, true, 2f)]
    [InlineData(-1f, true, 0f)]
    public void Stick_and_keys_add_up_unclamped_while_the_measured_speed_stays_within_its_bounds(float stick, bool key, float factor)
    {
        var rig = new Rig();
        rig.Stick.SetValue(new Vector2(0f, stick));
        if (key) rig.Input.Do(s => s.SetKey(Key.W, true));
        rig.Step();
        // The distance is taken over the second frame, once a whole frame has run with the input
        // in place.
        var before = rig.Walker.Transform.Position;
        rig.Step();

        float step = rig.Mover.startSpeed * HeadlessHost.FrameDelta;
        // Stick 1 plus key W gives a factor of 2, so the walker covers twice the normal step.
        // Stick -1 plus W cancels to 0 and it stays put.
        Assert.Equal(factor * step, (rig.Walker.Transform.Position - before).Z, 4);
        Assert.InRange(rig.Mover.currentSpeed, rig.Mover.minSpeed, rig.Mover.maxSpeed);
        // The measured speed does not double with the distance: it is capped at maxSpeed, which is
        // 5 here, for factor 1 and factor 2 alike.
        Assert.Equal(factor == 0f ? 0f : rig.Mover.maxSpeed, rig.Mover.CurrentSpeed, 3);
    }

    [Fact]
    public void The_walk_follows_the_view_and_a_tilted_view_gives_it_height()
    {
        var rig = new Rig(cameraYaw: 90f);
        // Yaw 90 turns forward to +X and pitch -30 tips it upward, so the step gains height and
        // loses no length.
        Camera.GetMain(rig.World)!.Transform.Rotation = MathUtil.Euler(-30f, 90f, 0f);
        rig.Stick.SetValue(new Vector2(0f, 1f));
        var before = rig.Walker.Transform.Position;
        rig.Step();
        var moved = rig.Walker.Transform.Position - before;

        Assert.True(moved.X > 0f && moved.Y > 0f && MathF.Abs(moved.Z) < 1e-4f, $"moved {moved}");
        Assert.Equal(rig.Mover.startSpeed * HeadlessHost.FrameDelta, moved.Length(), 4);
    }

    [Fact]
    public void With_equal_bounds_the_speed_parameter_decays_toward_zero_even_at_full_stick()
    {
        // Equal bounds leave a range of zero. NormalizeValue must then be 0 and not the result of
        // a division by zero, and that 0 is what the animator parameter moves toward.
        var rig = new Rig(minSpeed: 3f, maxSpeed: 3f);
        rig.Animator.SetFloat(MoveJoystick.SpeedParameter, 1f);
        rig.Stick.SetValue(new Vector2(1f, 0f));
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            seen.Add(rig.Animator.GetFloat(MoveJoystick.SpeedParameter));
        }

        Assert.Equal(0f, rig.Mover.NormalizeValue);
        Assert.Equal(3f, rig.Mover.CurrentSpeed);
        // Strictly smaller on each frame means the parameter is smoothed down from 1 and does not
        // jump to its target.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] < seen[i - 1]);
        Assert.True(seen[^1] < 0.01f);
    }

    [Fact]
    public void Outside_play_the_walker_stands_and_its_speed_is_zero()
    {
        var rig = new Rig();
        rig.Stick.SetValue(new Vector2(1f, 0f));
        rig.Step(5);
        Assert.True(rig.Animator.GetFloat(MoveJoystick.SpeedParameter) > 0f);
        rig.Game.gameStatus = GameManager.GameStatus.SUCCESS;
        var at = rig.Walker.Transform.Position;
        // A single frame must bring the parameter to exactly 0. The gradual smoothing used during
        // play would still leave a remainder here.
        rig.Step();

        Assert.Equal(at, rig.Walker.Transform.Position);
        Assert.Equal(0f, rig.Animator.GetFloat(MoveJoystick.SpeedParameter));
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(9f, 5f)]
    public void A_written_speed_is_clamped_to_the_bounds(float written, float read)
    {
        var rig = new Rig();
        rig.Mover.CurrentSpeed = written;
        Assert.Equal(read, rig.Mover.CurrentSpeed);
        // With bounds 0 and 5, a written 9 reads back as 5 and normalizes to 1, 2.5 gives 0.5, and
        // -2 gives 0.
        Assert.Equal(read / 5f, rig.Mover.NormalizeValue);
    }

    [Fact]
    public void A_wall_stops_the_walker_and_its_measured_speed_drops()
    {
        var rig = new Rig();
        var wall = new SceneObject("Wall");
        // The wall is 0.2 thick around Z 1.2, so its near face is at 1.1 and the walker has to
        // stop short of that.
        wall.Transform.Position = new Vector3(0f, 1f, 1.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 0.2f);
        rig.Stick.SetValue(new Vector2(0f, 1f));
        rig.Step(60);

        Assert.True(rig.Walker.Transform.Position.Z < 0.7f, $"walked to {rig.Walker.Transform.Position}");
        // The stick is still fully forward, so a low value here shows that speed comes from the
        // distance really covered and not from the input.
        Assert.True(rig.Mover.CurrentSpeed < 0.5f);
    }

    [Fact]
    public void TurnJoystick_at_rest_keeps_its_rotation_and_otherwise_turns_at_its_rate_landing_exactly()
    {
        var rig = new Rig();
        var o = new SceneObject("Turret");
        o.Transform.Rotation = MathUtil.Euler(0f, 10f, 0f);
        var turn = o.AddComponent<TurnJoystick>();
        turn._joystick = rig.Stick;
        turn.Speed = 600f;
        rig.Step();
        var start = o.Transform.Rotation;

        // A centred stick gives no direction to face, so Turn must leave the rotation untouched,
        // to the last bit.
        turn.Turn();
        Assert.Equal(start, o.Transform.Rotation);
        Assert.Equal(Vector3.Zero, turn.Direction);

        // Stick to the right: face +X, 80 degrees away, at 10 degrees a frame.
        rig.Stick.SetValue(new Vector2(1f, 0f));
        turn.Turn();
        Assert.Equal(20f, o.Transform.EulerAngles.Y, 2);
        // From 20 degrees the target at 90 is seven turns away. The three calls left over must not
        // overshoot, and the exact comparison requires the last turn to land on the target itself.
        for (int i = 0; i < 10; i++) turn.Turn();
        Assert.Equal(MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY), o.Transform.Rotation);
    }
}
