using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Joystick;

/// <summary>Turns an object toward the on-screen stick's direction, at most <see cref="Speed"/> degrees a second, each time <see cref="Turn"/> is called.</summary>
public sealed class TurnJoystick : Component, ITurnable
{
    public OnScreenJoystick? _joystick;
    public float speed = 1000f;
    public Transform? _transform;
    /// <summary>Steps by unscaled frame time, so it turns while game time is frozen.</summary>
    public bool useUnscaledTime;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public Vector3 Direction { get; set; }

    protected override void Start()
    {
        if (_joystick is null)
        {
            var sticks = new List<OnScreenJoystick>();
            World.FindObjectsByType(sticks);
            _joystick = sticks.Count > 0 ? sticks[0] : null;
        }
        _transform ??= Transform;
    }

    public void Turn()
    {
        var t = _transform ?? Transform;
        Direction = new Vector3(_joystick?.Horizontal ?? 0f, 0f, _joystick?.Vertical ?? 0f);
        if (Direction.LengthSquared() < 1e-10f) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(Direction), Vector3.UnitY);
        float dt = useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        t.Rotation = RotateTowards(t.Rotation, target, speed * dt);
    }

    /// <summary>Rotates <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>, landing on it when within reach.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) / MathUtil.Deg2Rad;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, Math.Max(0f, maxDegrees) / angle);
    }
}
