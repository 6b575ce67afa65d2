/*
 * Runs rigid bodies through a small physics scene and checks how they fall, slide, respond to
 * forces and explosions, and share or take over colliders. Tests build boxes, attach bodies
 * through scene helpers and then advance by steps of 0.02 s, on which the expected numbers rest.
 * Forces change velocity as soon as they are added, so those tests read it before stepping. Most
 * of the force tests turn gravity off first, so that only the force under test shows up.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;

namespace Cubefall.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void A_dynamic_box_falls_onto_static_ground_and_comes_to_rest_on_it()
    {
        _s.Ground();
        var box = _s.Box("Crate", V(0, 3, 0), V(1, 1, 1));
        var rb = _s.Body(box);

        _s.Seconds(0.5f);
        // Free fall for half a second: about g t² / 2 = 1.23 down.
        Assert.InRange(box.Transform.Position.Y, 1.6f, 1.9f);
        // Speed after half a second is g t = 9.81 × 0.5, about 4.9 downwards.
        Assert.InRange(rb.Velocity.Y, -5.2f, -4.6f);

        _s.Seconds(3f);
        // The ground's top is at y = 0 and the box is 1 high, so it rests with its centre near
        // 0.5; contacts may let it sink up to 0.03.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X) + MathF.Abs(box.Transform.Position.Z), 0f, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // q and -q are the same rotation, so the absolute value of the dot product is compared
        // with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) > 0.9999f);
        // The body's pose is what queries see.
        Assert.True(_s.Physics.Raycast(V(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.Everything, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 0.03f);
    }

    [Theory]
    [InlineData(true, 0f, -9.81f, 0f, false)]
    [InlineData(false, 0f, -9.81f, 0f, true)]
    [InlineData(true, 0f, 0f, 0f, true)]
    [InlineData(true, 0f, 9.81f, 0f, false)]
    public void Gravity_pulls_only_bodies_that_use_it(bool useGravity, float gx, float gy, float gz, bool staysPut)
    {
        _s.Physics.Gravity = V(gx, gy, gz);
        var box = _s.Box("Crate", V(0, 3, 0), V(1, 1, 1));
        var rb = _s.Body(box, gravity: useGravity);

        _s.Seconds(0.5f);

        // One comparison covers both outcomes: the box must stay within 1e-4 of its start exactly
        // when the case says so. The upward gravity case then shows that the direction is followed
        // and not assumed to be down.
        Assert.Equal(staysPut, MathF.Abs(box.Transform.Position.Y - 3f) < 1e-4f);
        if (!staysPut) Assert.Equal(MathF.Sign(gy), MathF.Sign(rb.Velocity.Y));
    }

    [Fact]
    public void Drag_slows_a_sliding_body_in_proportion_to_its_setting()
    {
        _s.Physics.Gravity = Vector3.Zero;
        // The two bodies are 5 apart in y and travel along parallel lines, so they never touch and
        // drag is their only difference.
        var free = _s.Body(_s.Box("Free", V(0, 0, 0), V(1, 1, 1)));
        var dragged = _s.Body(_s.Box("Dragged", V(0, 5, 0), V(1, 1, 1)));
        dragged.Drag = 2f;
        free.Velocity = V(4, 0, 0);
        dragged.Velocity = V(4, 0, 0);

        _s.Seconds(1f);

        Assert.Equal(4f, free.Velocity.X, 0.01f);
        // Each 0.02 s step keeps 1 / (1 + 2 × 0.02) of the speed: about e^-2 after a second.
        Assert.InRange(dragged.Velocity.X, 0.45f, 0.65f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kinematic_bodies_and_colliders_moved_by_code_follow_their_transform(bool withKinematicBody)
    {
        var wall = _s.Box("Wall", V(0, 0, 10), V(4, 4, 1));
        if (withKinematicBody) _s.Body(wall, kinematic: true);
        // Stepping first puts the wall into the simulation at its old pose, so the later raycast
        // proves that the change was picked up.
        _s.Step();

        wall.Transform.Position = V(0, 0, 6);
        wall.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        wall.Transform.LocalScale = V(1, 1, 3);
        _s.Step(2);

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, out var hit));
        // Turned a quarter and stretched along its own z, which now runs along world x: 4 units deep.
        Assert.Equal(4f, hit.Distance, 2e-3f);
        // The simulation must not write its own pose back over a transform that code controls.
        Assert.Equal(V(0, 0, 6), wall.Transform.Position);
        // The box's own z is 1 × 3 = 3 and now lies along world x, while its 4 along x gives the
        // depth: the near face is at 6 - 2 = 4, as the ray found.
        Assert.Equal(3f, wall.Bounds.Size.X, 2e-3f);
    }

    [Fact]
    public void A_kinematic_body_sweeping_along_shoves_a_resting_dynamic_body()
    {
        _s.Ground();
        var crate = _s.Box("Crate", V(2, 0.5f, 0), V(1, 1, 1));
        _s.Body(crate);
        var pusher = _s.Box("Pusher", V(0, 0.5f, 0), V(1, 1, 1));
        _s.Body(pusher, kinematic: true);
        // Half a second lets the crate settle, so the push starts from rest.
        _s.Seconds(0.5f);

        for (int i = 0; i < 90; i++)
        {
            // Moves of 0.05 per step, 2.5 a second, are small against the boxes, so the pusher
            // meets the crate through contact instead of jumping into it.
            pusher.Transform.Position += V(0.05f, 0, 0);
            _s.Step();
        }

        // The pusher's front face ends at x = 5; the crate is ahead of it, not inside it or left behind.
        Assert.InRange(crate.Transform.Position.X, 5.45f, 7f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(4.5f, pusher.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_fading_with_distance_and_lifting_with_the_upwards_modifier()
    {
        _s.Physics.Gravity = Vector3.Zero;
        var near = _s.Body(_s.Box("Near", V(2, 0, 0), V(1, 1, 1)));
        var far = _s.Body(_s.Box("Far", V(-4, 0, 0), V(1, 1, 1)));
        var outside = _s.Body(_s.Box("Outside", V(0, 0, 20), V(1, 1, 1)));
        var lifted = _s.Body(_s.Box("Lifted", V(0, 0, 2), V(1, 1, 1)));
        var anywhere = _s.Body(_s.Box("Anywhere", V(0, 30, 0), V(1, 1, 1)), mass: 2f);

        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(100f, Vector3.Zero, 10f);
        lifted.AddExplosionForce(100f, Vector3.Zero, 10f, upwardsModifier: 1.5f);
        // A radius of 0 means no limit and no fading, so the full force acts 30 away: 100 × 0.02 /
        // 2 = 1 for the mass of 2.
        anywhere.AddExplosionForce(100f, Vector3.Zero, 0f);

        // Force × step / mass, scaled by 1 − d / radius where d runs to the nearest point of the box.
        Assert.Equal(100f * (1f - 1.5f / 10f) * 0.02f, near.Velocity.X, 1e-3f);
        // The near box has its face at 1.5, giving 2 × 0.85 = 1.7; the far one has it at 3.5,
        // giving 2 × 0.65 = 1.3 the other way. The box at 20 is beyond the radius and gets
        // nothing.
        Assert.Equal(-100f * (1f - 3.5f / 10f) * 0.02f, far.Velocity.X, 1e-3f);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.Equal(100f * 0.02f / 2f, anywhere.Velocity.Y, 1e-3f);
        Assert.True(lifted.Velocity.Y > 0.5f * lifted.Velocity.Z && lifted.Velocity.Z > 0f, $"got {lifted.Velocity}");

        var before = near.Transform.Position.X;
        _s.Seconds(0.5f);
        // At 1.7 a second the box covers about 0.85 in half a second.
        Assert.True(near.Transform.Position.X > before + 0.5f);
    }

    [Fact]
    public void Forces_follow_their_mode_and_mass()
    {
        _s.Physics.Gravity = Vector3.Zero;
        var rb = _s.Body(_s.Box("Crate", Vector3.Zero, V(1, 1, 1)), mass: 4f);

        // Force is scaled by step and mass, 100 × 0.02 / 4 = 0.5; Impulse by mass alone, 8 / 4 =
        // 2. VelocityChange ignores both, and Acceleration uses only the step, adding 1 to the 3
        // already there.
        rb.AddForce(V(100, 0, 0));
        Assert.Equal(100f * 0.02f / 4f, rb.Velocity.X, 1e-4f);
        rb.AddForce(V(0, 8, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Y, 1e-4f);
        rb.AddForce(V(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Z, 1e-4f);
        rb.AddForce(V(0, 0, 50), ForceMode.Acceleration);
        Assert.Equal(3f + 50f * 0.02f, rb.Velocity.Z, 1e-4f);
        // The push is upwards, one unit along x from the centre, so its lever arm turns the box
        // about z.
        rb.AddForceAtPosition(V(0, 10, 0), V(1, 0, 0), ForceMode.Impulse);
        Assert.True(MathF.Abs(rb.AngularVelocity.Z) > 0.1f, $"no spin from an off-centre push: {rb.AngularVelocity}");
    }

    [Fact]
    public void A_body_turns_about_the_centre_of_its_colliders_not_about_its_pivot()
    {
        _s.Physics.Gravity = Vector3.Zero;
        // Pivot at the bottom face, as models often are.
        var box = _s.Object("Crate", Vector3.Zero).AddComponent<BoxCollider>();
        box.Center = V(0, 0.5f, 0);
        var rb = box.SceneObject.AddComponent<Rigidbody>();

        // The impulse passes through the box's centre, half a unit above the pivot. If the pivot
        // were taken as the centre of mass, that arm would set the box spinning and its position
        // would swing.
        rb.AddForceAtPosition(V(2, 0, 0), V(0, 0.5f, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 1e-4f);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spins: {rb.AngularVelocity}");

        _s.Seconds(0.5f);
        // Speed 2 for half a second is a distance of 1.
        Assert.InRange(box.Transform.Position.X, 0.9f, 1.1f);
        Assert.Equal(0f, box.Transform.Position.Y, 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void Colliders_on_children_move_with_their_rigid_body()
    {
        _s.Ground();
        var root = _s.Object("Cart", V(0, 3, 0));
        var rb = root.AddComponent<Rigidbody>();
        var wheel = _s.Object("Wheel", V(2, 2.5f, 0), parent: root).AddComponent<SphereCollider>();
        var body = root.AddComponent<BoxCollider>();

        _s.Seconds(3f);

        Assert.Same(rb, wheel.AttachedRigidbody);
        Assert.Same(rb, body.AttachedRigidbody);
        // The ground accounts for the one subtracted, so both colliders have to share a single
        // body, whether they were added on the root or on a child.
        Assert.Equal(1, _s.Physics.BodyCount - 1);
        Assert.InRange(root.Transform.Position.Y, 0.3f, 1.2f);
        Assert.True(wheel.Transform.Position.Y < 1.5f, $"wheel left behind at {wheel.Transform.Position}");
    }

    [Fact]
    public void A_rigid_body_added_later_takes_over_a_static_collider()
    {
        _s.Ground();
        var prop = _s.Box("Prop", V(0, 2, 0), V(1, 1, 1), trigger: true);
        _s.Seconds(0.5f);
        // As a static trigger the box hangs at y = 2 with no body attached, although gravity is
        // on.
        Assert.Null(prop.AttachedRigidbody);
        int bodies = _s.Physics.BodyCount;

        prop.IsTrigger = false;
        var rb = prop.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 75f;
        // The box's bottom is at 1.5, 0.3 above the blast, so the speed is about 3000 × 0.94 ×
        // 0.02 / 75 = 0.75. No step comes between adding the body and the blast, so the collider
        // must already belong to it.
        rb.AddExplosionForce(3000f, V(0, 1.2f, 0), 5f);

        Assert.True(rb.Velocity.Y > 0.1f, $"the knock did not lift it: {rb.Velocity}");
        Assert.Same(rb, prop.AttachedRigidbody);
        // An equal count shows the static body was replaced, not left behind as a second one in
        // the same place.
        Assert.Equal(bodies, _s.Physics.BodyCount);
        _s.Seconds(3f);
        Assert.InRange(prop.Transform.Position.Y, 0.3f, 0.6f);
    }
}
