/*
 * Checks two components that tie one object's transform to another's. FollowOffset keeps its
 * object at a fixed distance from a target, and LookAtCamera gives its object the main camera's
 * orientation. Both act during frames, so each test sets up the objects, steps the harness and
 * reads the transforms.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Effects;

public sealed class FollowerTests
{
    private readonly SceneHarness _harness = new(new World());
    private readonly World _world;

    public FollowerTests()
    {
        _world = _harness.World;
        _world.RegisterScene("s", () => { });
        _world.LoadSceneNow("s");
    }

    [Fact]
    public void A_follower_keeps_its_first_frame_offset_for_good_and_ignores_the_targets_turns()
    {
        var target = new SceneObject(_world, "Monster", null);
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        var marker = new SceneObject(_world, "Marker", null);
        marker.Transform.Position = new Vector3(5f, 12f, 3f);
        var follow = marker.AddComponent<FollowOffset>();
        follow.target = target.Transform;
        // This frame fixes the offset at (5, 12, 3) - (5, 0, 5) = (0, 12, -2), so it must run
        // before the target moves.
        _harness.Step();

        target.Transform.Position = new Vector3(-20f, 4f, 40f);
        target.Transform.Rotation = MathUtil.Euler(0f, 120f, 0f);
        _harness.Step(3);

        Assert.Equal(new Vector3(0f, 12f, -2f), follow.offset);
        // The target's new place plus the offset: (-20, 4, 40) + (0, 12, -2). Had the offset
        // turned with the target by 120 degrees, X and Z would differ.
        Assert.Equal(new Vector3(-20f, 16f, 38f), marker.Transform.Position);
        Assert.Equal(Quaternion.Identity, marker.Transform.Rotation);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_main_camera_faces()
    {
        var cam = new SceneObject(_world, "Main Camera", null);
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathUtil.Euler(20f, -35f, 0f);
        var sign = new SceneObject(_world, "Sign", null);
        // Well off the camera's axis, so a sign turned towards the camera's position would fail;
        // it has to copy the direction.
        sign.Transform.Position = new Vector3(30f, 2f, 50f);
        sign.AddComponent<LookAtCamera>();

        _harness.Step(2);

        Assert.True(Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward) < 1e-4f);
        // Forward alone would leave roll open; with up as well, the whole rotation is pinned.
        Assert.True(Vector3.Distance(cam.Transform.Up, sign.Transform.Up) < 1e-4f);
    }
}
