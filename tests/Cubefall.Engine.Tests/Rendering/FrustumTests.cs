/*
 * Checks which spheres and boxes a view frustum keeps, using planes simple enough to work out by
 * hand. Straight builds the frustum of an unturned camera from its view and projection matrices,
 * and the two tables run their shapes against it. A further test turns and moves the camera and
 * compares the frustum with the camera's own screen projection over a grid of points. The last one
 * passes a model matrix along with the sphere. In doubtful cases, such as NaN bounds, the expected
 * answer is to keep the shape.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class FrustumTests : IDisposable
{
    // A camera at the origin looking along +Z with a 90° square view: at depth z the view spans -z..z in x and y,
    // and the side planes are x ± z = 0, y ± z = 0 (normals at 45°, so a centre d units off a side plane along
    // x is d / √2 from it).
    private const float Near = 1f;
    private const float Far = 100f;
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without a target the camera keeps its default rotation, which the tables rely on to look
    /// along +Z.
    /// </summary>
    private Camera NewCamera(Vector3 position, Vector3? lookAt = null)
    {
        var o = _t.Object("camera");
        o.Transform.Position = position;
        if (lookAt is { } target) o.Transform.LookAt(target);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 90f;
        c.NearClip = Near;
        c.FarClip = Far;
        return c;
    }

    private Frustum Straight()
    {
        var camera = NewCamera(Vector3.Zero);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first. An
        // aspect ratio of 1 makes the 90° angle hold across as well as up.
        return Frustum.FromViewProjection(camera.ViewMatrix * camera.GetProjectionMatrix(1f));
    }

    /// <summary>
    /// The near row sits in front of the camera but reaches only to 0.2 + 0.4 = 0.6, short of the
    /// near plane at 1. The point at x = -49.5 is 0.35 inside the left plane: a radius of -3 taken
    /// literally would demand 3 units of clearance and cull it, while a radius of 0 keeps it.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "inside", new Vector3(0f, 0f, 50f), 1f, true },
        { "inside, larger than the view", new Vector3(0f, 0f, 50f), 30f, true },
        { "outside left", new Vector3(-60f, 0f, 50f), 1f, false },
        { "outside right", new Vector3(60f, 0f, 50f), 1f, false },
        { "outside bottom", new Vector3(0f, -60f, 50f), 1f, false },
        { "outside top", new Vector3(0f, 60f, 50f), 1f, false },
        { "outside near (in front of the camera)", new Vector3(0f, 0f, 0.2f), 0.4f, false },
        { "outside far", new Vector3(0f, 0f, 102f), 1f, false },
        { "behind the camera", new Vector3(0f, 0f, -20f), 1f, false },
        // 2 units past the left plane along x is √2 ≈ 1.41 from it: a radius of 1 stays out, 1.5 reaches in.
        { "just outside left, radius short of the plane", new Vector3(-52f, 0f, 50f), 1f, false },
        { "straddling left", new Vector3(-52f, 0f, 50f), 1.5f, true },
        { "straddling right", new Vector3(51f, 0f, 50f), 1f, true },
        { "straddling bottom", new Vector3(0f, -51f, 50f), 1f, true },
        { "straddling top", new Vector3(0f, 51f, 50f), 1f, true },
        { "straddling near", new Vector3(0f, 0f, 0.5f), 0.6f, true },
        { "straddling far", new Vector3(0f, 0f, 100.5f), 1f, true },
        { "a point inside", new Vector3(10f, -10f, 20f), 0f, true },
        { "a point outside", new Vector3(30f, 0f, 20f), 0f, false },
        // Degenerate: a negative radius is a point (an inverted bound must not cull what is plainly in view).
        { "negative radius near a side", new Vector3(-49.5f, 0f, 50f), -3f, true },
        { "negative radius outside", new Vector3(-60f, 0f, 50f), -3f, false },
        { "NaN radius", new Vector3(-60f, 0f, 50f), float.NaN, true },
        { "NaN centre", new Vector3(float.NaN, 0f, 50f), 1f, true },
        { "infinite radius", new Vector3(0f, 0f, -500f), float.PositiveInfinity, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Spheres_are_culled_only_when_wholly_outside_one_plane(string what, Vector3 centre, float radius, bool visible)
    {
        // The row's description is the failure message, as the values alone would not say which
        // case broke.
        Assert.True(visible == Straight().IntersectsSphere(centre, radius), what);
    }

    /// <summary>
    /// Sizes are full widths, not half extents. A box reaches towards a side plane by its half
    /// extents weighed by the plane's normal: a 4-unit box by (2 + 2) / √2 = 2.83, so at x = 51,
    /// 0.71 outside, it still straddles. The box enclosing the camera has all eight corners outside
    /// the view, so a test that looked only for corners in view would lose it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "inside", new Vector3(0f, 0f, 50f), new Vector3(2f), true },
        { "outside left", new Vector3(-60f, 0f, 50f), new Vector3(2f), false },
        { "outside right", new Vector3(60f, 0f, 50f), new Vector3(2f), false },
        { "outside bottom", new Vector3(0f, -60f, 50f), new Vector3(2f), false },
        { "outside top", new Vector3(0f, 60f, 50f), new Vector3(2f), false },
        { "outside near", new Vector3(0f, 0f, 0.3f), new Vector3(0.6f, 0.6f, 0.6f), false },
        { "outside far", new Vector3(0f, 0f, 105f), new Vector3(2f), false },
        // Centres 0.71 and 2.12 outside the left plane; the near corner of a 2-unit box reaches 1.41 towards it.
        { "straddling left", new Vector3(-51f, 0f, 50f), new Vector3(2f), true },
        { "just outside left", new Vector3(-53f, 0f, 50f), new Vector3(2f), false },
        { "straddling right", new Vector3(51f, 0f, 50f), new Vector3(4f), true },
        { "straddling bottom", new Vector3(0f, -51f, 50f), new Vector3(4f), true },
        { "straddling top", new Vector3(0f, 51f, 50f), new Vector3(4f), true },
        { "straddling near", new Vector3(0f, 0f, 0.5f), new Vector3(0.2f, 0.2f, 2f), true },
        { "straddling far", new Vector3(0f, 0f, 101f), new Vector3(4f), true },
        { "enclosing the camera", Vector3.Zero, new Vector3(1000f), true },
        { "a slab through the view, thin in z", new Vector3(0f, 0f, 50f), new Vector3(500f, 500f, 0f), true },
        // Degenerate bounds.
        { "zero size inside", new Vector3(5f, 5f, 20f), Vector3.Zero, true },
        { "zero size outside", new Vector3(25f, 5f, 20f), Vector3.Zero, false },
        { "negative size counts by magnitude", new Vector3(-51f, 0f, 50f), new Vector3(-4f), true },
        { "negative size outside", new Vector3(-60f, 0f, 50f), new Vector3(-4f), false },
        { "NaN centre", new Vector3(0f, float.NaN, 50f), new Vector3(2f), true },
        { "NaN size", new Vector3(-60f, 0f, 50f), new Vector3(float.NaN), true },
        { "infinite size", new Vector3(0f, 0f, -500f), new Vector3(float.PositiveInfinity), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_are_culled_only_when_wholly_outside_one_plane(string what, Vector3 centre, Vector3 size, bool visible)
    {
        Assert.True(visible == Straight().Intersects(new Bounds(centre, size)), what);
    }

    /// <summary>
    /// Two separate routes to the same answer: the planes taken from the matrix, and the projection
    /// of each point to the screen. A wrong sign or swapped axis that the symmetric, unturned view
    /// would hide shows up here.
    /// </summary>
    [Fact]
    public void A_turned_and_moved_camera_keeps_exactly_the_points_it_shows_on_screen()
    {
        // Set before the camera's matrices are read, to match the 1280 by 720 limits used in the
        // loop.
        _t.World.ScreenWidth = 1280;
        _t.World.ScreenHeight = 720;
        var camera = NewCamera(new Vector3(12f, 7f, -30f), new Vector3(-5f, 2f, 20f));
        camera.FieldOfView = 50f;
        var frustum = Frustum.FromViewProjection(camera.ViewProjectionMatrix);
        int inside = 0, outside = 0;
        // About 20,000 points, with steps that are not round numbers and differ per axis, so that
        // the grid does not line up with the view's planes.
        for (float x = -120f; x <= 120f; x += 7.3f)
            for (float y = -60f; y <= 60f; y += 6.1f)
                for (float z = -120f; z <= 120f; z += 7.9f)
                {
                    var p = new Vector3(x, y, z);
                    var s = camera.WorldToScreenPoint(p);
                    // Points on an edge could land either side through rounding.
                    float margin = 0.5f;
                    // The X and Y limits are in pixels, but Z is compared with the clip distances
                    // and so is a depth in world units. That depth also rules out points behind
                    // the camera.
                    bool onScreen = s.X > margin && s.X < 1280f - margin && s.Y > margin && s.Y < 720f - margin && s.Z > Near + 0.01f && s.Z < Far - 0.01f;
                    bool offScreen = s.X < -margin || s.X > 1280f + margin || s.Y < -margin || s.Y > 720f + margin || s.Z < Near - 0.01f || s.Z > Far + 0.01f;
                    // Points within half a pixel of an edge, or 0.01 of a clip plane, count as
                    // neither and are skipped.
                    if (!onScreen && !offScreen) continue;
                    // With radius 0 the sphere is the point itself, so the answer must match
                    // exactly.
                    Assert.True(onScreen == frustum.IntersectsSphere(p, 0f), $"{p} is at screen {s}");
                    if (onScreen) inside++;
                    else outside++;
                }
        // Without these counts the test could pass on a grid that missed the view or skipped
        // nearly everything.
        Assert.True(inside > 50 && outside > 50, $"the grid should test both sides: {inside} in, {outside} out");
    }

    [Fact]
    public void A_mesh_sphere_grows_with_the_largest_scale_of_its_model()
    {
        var frustum = Straight();
        // A unit sphere moved 8 units past the left plane along x (5.7 from it): out at scale 1 or 5, in at 10.
        var offset = Matrix4x4.CreateTranslation(-58f, 0f, 50f);
        // The model's translation alone leaves a radius of 1 against a gap of 8 / √2 = 5.66. The
        // transformed centre is handed back even when the sphere is culled.
        Assert.False(frustum.IntersectsSphere(Vector3.Zero, 1f, offset, out var centre));
        Assert.Equal(new Vector3(-58f, 0f, 50f), centre);
        // Scale stands on the left so that it applies before the move; the other way round it
        // would scale the translation as well. A radius of 5 still falls short of 5.66.
        Assert.False(frustum.IntersectsSphere(Vector3.Zero, 1f, Matrix4x4.CreateScale(5f, 1f, 1f) * offset, out _));
        // Stretched only in y, the true shape comes no nearer to the left plane, yet it is kept:
        // the largest scale enlarges the radius in every direction, which may keep too much but
        // never too little.
        Assert.True(frustum.IntersectsSphere(Vector3.Zero, 1f, Matrix4x4.CreateScale(1f, 10f, 1f) * offset, out _));
        // A centre off the mesh origin is moved by the model too.
        Assert.True(frustum.IntersectsSphere(new Vector3(8f, 0f, 0f), 0.5f, offset, out centre));
        // The offset of 8 cancels the 8 units past the plane, so the centre lands on it and even a
        // radius of 0.5 is in view.
        Assert.Equal(new Vector3(-50f, 0f, 50f), centre);
    }
}
