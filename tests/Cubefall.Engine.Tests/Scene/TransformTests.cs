/*
 * Checks transforms and the Euler angle helpers behind them: parenting, world values through a
 * hierarchy, conversions between spaces, LookAt and the axis convention. Expected values are
 * mostly worked out by hand from quarter turns, where yaw 90 takes +Z to +X and +X to -Z. Angles
 * near the poles are judged by the rotation they give, because the angles themselves are not
 * unique there.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Default distance allowed between vectors; float rotations do not land exactly on the
    /// expected values.
    /// </summary>
    private const float Eps = 1e-4f;
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // q and -q are the same rotation.
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parenting_keeps_the_world_pose_or_the_local_one_as_asked(bool worldPositionStays)
    {
        var parent = _t.Object("Parent");
        parent.Transform.Position = new Vector3(10, 0, -5);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _t.Object("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        // The child's pose is set while it has no parent, so its local and world values are equal
        // before SetParent.
        child.Transform.Rotation = MathUtil.Euler(30, 0, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Transform.Position);
            SameRotation(MathUtil.Euler(30, 0, 0), child.Transform.Rotation);
            // The parent's scale is 2, so the world scale stays 1 only if the local scale becomes
            // 0.5.
            Near(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            // (1,2,3) scaled by 2, turned 90° right (+Z goes to +X, +X to -Z), moved by the parent.
            Near(new Vector3(10 + 6, 4, -5 - 2), child.Transform.Position);
        }
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, _t.World.CurrentScene.Roots);

        // Reading the world position before the parent moves means a value kept from this read
        // would fail the next check.
        var before = child.Transform.Position;
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(before + new Vector3(0, 5, 0), child.Transform.Position);

        // Without a second argument the world pose is kept, so the child stays put while it
        // becomes a root again.
        child.Transform.SetParent(null);
        Near(before + new Vector3(0, 5, 0), child.Transform.Position);
        Assert.Contains(child, _t.World.CurrentScene.Roots);
    }

    [Fact]
    public void World_values_of_a_grandchild_follow_every_ancestor_change()
    {
        var a = _t.Object("A");
        var b = _t.Object("B", a);
        var c = _t.Object("C", b);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 2), c.Transform.Position);

        // A's yaw turns the whole chain: the offset (0,0,2) becomes (2,0,0).
        a.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        Near(new Vector3(2, 0, 0), c.Transform.Position);
        // B sits at (1,0,0) and now faces 180° in the world, so C's offset of one along +Z points
        // to -Z and gives (1,0,-1).
        b.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        Near(new Vector3(1, 0, -1), c.Transform.Position);
        Near(new Vector3(0, 0, -1), c.Transform.Forward);
        a.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(6, 0, -1), c.Transform.Position);
    }

    [Fact]
    public void Local_and_world_conversions_invert_each_other()
    {
        var parent = _t.Object("Parent");
        parent.Transform.Position = new Vector3(3, -1, 2);
        parent.Transform.Rotation = MathUtil.Euler(20, 40, 60);
        // Three different scales and a turn about three axes, so that a swapped axis or a wrong
        // order of steps shows up.
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        var child = _t.Object("Child", parent);
        var t = parent.Transform;

        var p = new Vector3(0.5f, -2, 7);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.TransformPoint(t.InverseTransformPoint(p)));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(d, t.InverseTransformDirection(t.TransformDirection(d)));
        // Directions are only turned: with the parent's scale applied, the length would not stay
        // 1.
        Assert.Equal(1f, t.TransformDirection(d).Length(), 4);
        // A vector is turned and scaled but not moved, so it equals the transformed point less the
        // parent's position.
        Near(t.TransformPoint(new Vector3(1, 0, 0)) - t.Position, t.TransformVector(new Vector3(1, 0, 0)));

        // World setters on a child go through the parent; the value read back must be the one set,
        // and the local value its inverse.
        child.Transform.Position = new Vector3(9, 8, 7);
        Near(new Vector3(9, 8, 7), child.Transform.Position);
        Near(t.InverseTransformPoint(new Vector3(9, 8, 7)), child.Transform.LocalPosition);
        child.Transform.Rotation = MathUtil.Euler(0, 10, 0);
        SameRotation(MathUtil.Euler(0, 10, 0), child.Transform.Rotation);
    }

    /// <summary>
    /// The last case looks straight up and the fourth almost straight down, where forward and world
    /// up nearly line up and give no clear right direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-3f, 4f, -2f)]
    [InlineData(0f, -10f, 0.001f)]
    [InlineData(0f, 10f, 0f)]
    public void LookAt_points_forward_at_the_target_and_keeps_right_level(float x, float y, float z)
    {
        var o = _t.Object("Eye");
        o.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(1 + x, 2 + y, 3 + z);

        o.Transform.LookAt(target);

        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        Assert.Equal(0f, o.Transform.Right.Y, 3);
        Assert.Equal(0f, Vector3.Dot(o.Transform.Forward, o.Transform.Up), 4);
        // Up must not point below the horizon. Looking straight up it is level, with Y at 0, so a
        // rounding error below 0 is allowed.
        Assert.True(o.Transform.Up.Y >= -Eps);
    }

    /// <summary>
    /// Positive pitch looks down, so 90 gives -Y; roll turns about the forward axis and leaves it
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    public void Forward_follows_the_left_handed_convention(float ex, float ey, float ez, float fx, float fy, float fz)
    {
        var o = _t.Object("O");
        o.Transform.EulerAngles = new Vector3(ex, ey, ez);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void Yaw_90_turns_right_and_up_stays_up()
    {
        var o = _t.Object("O");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    /// <summary>
    /// ToEuler gives angles from 0 up to 360, so -30 comes back as 330 and 400 as 40. Pitch beyond
    /// the poles is kept in that range as well: 271 stays 271, and -90 becomes 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, 10f, 0f, 330f, 10f, 0f)]
    [InlineData(10f, -170f, -20f, 10f, 190f, 340f)]
    [InlineData(89f, 200f, 5f, 89f, 200f, 5f)]
    [InlineData(271f, 359f, 1f, 271f, 359f, 1f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(-90f, 300f, 0f, 270f, 300f, 0f)]
    [InlineData(400f, 0f, 0f, 40f, 0f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
        SameRotation(q, MathUtil.Euler(e));
    }

    [Theory]
    // Pitch at or near ±90° (gimbal lock): angles are not unique, the rotation must still come back.
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 10f, 70f)]
    [InlineData(89.9f, 50f, 40f)]
    [InlineData(-89.8f, 120f, -60f)]
    [InlineData(90.5f, 0f, 15f)]
    public void Euler_angles_give_back_the_same_rotation_near_gimbal_lock(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // A vector with three different parts off the axes moves under any turn, so a wrong
        // rotation cannot hide behind it.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Vector3.Transform(v, q), Vector3.Transform(v, back), 2e-3f);
    }

    [Fact]
    public void Euler_angles_give_back_the_same_rotation_over_every_pitch()
    {
        // The fixed seed gives the same yaw and roll values, each between -360 and 360, on every
        // run with the same runtime.
        var random = new Random(7);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // About 3600 pitches from pole to pole, so the change between normal and near-pole
        // handling is crossed at both ends.
        for (float x = -90f; x <= 90f; x += 0.05f)
        {
            var q = MathUtil.Euler(x, random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f);
            var back = MathUtil.Euler(MathUtil.ToEuler(q));
            // Float quaternions limit yaw and roll near the poles to a few hundredths of a degree.
            float error = Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, back));
            Assert.True(error < 5e-4f, $"pitch {x}: {error}");
        }
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_descendant()
    {
        var a = _t.Object("A");
        var b = _t.Object("B", a);
        // Accepting this would make a loop, and a walk up the parents would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
