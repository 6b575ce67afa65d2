/*
 * Moves a capsule character controller through simple scenes and checks where it stops and which
 * contact sides it reports. Each test places a walker, steps the scene once so that the colliders
 * are in place, then makes a single Move, whose effect on position, flags and velocity can be read
 * at once.
 */
using System.Numerics;
using Cubefall.Engine.Physics;

namespace Cubefall.Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private CharacterController Walker(Vector3 at)
    {
        var c = _s.Object("Walker", at).AddComponent<CharacterController>();
        c.Radius = 0.5f;
        c.Height = 2f;
        // Half the height, so the transform's position is at the capsule's feet.
        c.Center = new Vector3(0f, 1f, 0f);
        return c;
    }

    [Fact]
    public void It_stops_at_a_wall_a_skin_short_of_touching_and_reports_the_side()
    {
        _s.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(10f, 4f, 1f));
        var c = Walker(new Vector3(0f, 0.1f, 0f));
        _s.Step();
        var flags = c.Move(new Vector3(0f, 0f, 10f));
        // The wall's near face is at z 4.5; the capsule's radius keeps its centre 0.5 before it.
        Assert.InRange(c.Transform.Position.Z, 4f - c.SkinWidth - 0.01f, 4f);
        Assert.Equal(CollisionSides.Sides, flags);
        // The walker starts 0.1 up and there is no ground, so side contact alone must not count as
        // standing.
        Assert.False(c.IsGrounded);
    }

    [Fact]
    public void A_slanted_push_into_a_wall_slides_along_it()
    {
        _s.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(40f, 4f, 1f));
        var c = Walker(new Vector3(0f, 0.1f, 3f));
        _s.Step();
        c.Move(new Vector3(3f, 0f, 3f));
        var p = c.Transform.Position;
        Assert.True(p.Z < 4.01f, $"went into the wall: {p}");
        // Of the forward 3 only about 1 fits before the wall; the sideways 3 must survive almost
        // whole.
        Assert.True(p.X > 2.5f, $"did not slide: {p}");
    }

    [Fact]
    public void Falling_onto_the_ground_lands_on_it_grounded()
    {
        _s.Ground();
        var c = Walker(new Vector3(0f, 3f, 0f));
        _s.Step();
        // The move is far longer than the 3 to the ground, so the sweep has to stop it.
        var flags = c.Move(new Vector3(0f, -10f, 0f));
        Assert.Equal(CollisionSides.Below, flags);
        Assert.True(c.IsGrounded);
        // It rests a skin width above the surface.
        Assert.InRange(c.Transform.Position.Y, 0f, c.SkinWidth + 0.005f);
    }

    [Fact]
    public void Open_ground_moves_the_full_way_and_velocity_is_the_move_over_frame_time()
    {
        var c = Walker(Vector3.Zero);
        _s.Step();
        c.Move(new Vector3(1f, 0f, 2f));
        // Exact equality: nothing is in the way, and Move adds no gravity of its own.
        Assert.Equal(new Vector3(1f, 0f, 2f), c.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 2f) / _s.World.Time.DeltaTime, c.Velocity);
        Assert.Equal(CollisionSides.None, c.Flags);
    }

    [Fact]
    public void A_controller_started_inside_a_box_walks_out_of_it()
    {
        _s.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var c = Walker(Vector3.Zero);
        _s.Step();
        // The crate encloses the whole capsule at the start, so an overlap already present must
        // not block the way out.
        c.Move(new Vector3(0f, 0f, 5f));
        Assert.Equal(5f, c.Transform.Position.Z, 3);
    }
}
