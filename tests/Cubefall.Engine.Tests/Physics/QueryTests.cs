/*
 * Checks the scene queries (ray, sphere cast, list of all hits, overlap, closest point and bounds)
 * against answers worked out by hand from simple shapes. Each test places its colliders through a
 * fresh PhysicsScene and queries at once, without stepping the world, so colliders have to be
 * visible to queries as soon as they are added. Make builds the single target for the ray tests;
 * the other tests place boxes whose names identify the hits. The last test repeats the queries to
 * show that they allocate nothing once warm.
 */
using System.Numerics;
using Cubefall.Engine.Physics;

namespace Cubefall.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Wide enough for expected values rounded to four decimals, such as 9.0417.
    /// </summary>
    private const float Tol = 2e-3f;
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Compares by distance between the points, so the error of all three axes together must stay
    /// within the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public enum Shape { Box, TallBoxLaidDown, ScaledOffsetBox, Sphere, StretchedSphere, CapsuleAlongX, CapsuleAlongY }

    /// <summary>
    /// Puts one collider at z = 10, in the path of rays that start at z = 0 and travel along +Z.
    /// The two capsule shapes share the default branch and differ only in their axis.
    /// </summary>
    private Collider Make(Shape shape)
    {
        var at = V(0, 0, 10);
        switch (shape)
        {
            case Shape.Box:
                return _s.Box("Target", at, V(2, 2, 2));
            case Shape.TallBoxLaidDown:
                // 4 units tall, tipped over onto the ray: its near face comes 2 units toward the caster.
                var tipped = _s.Object("Target", at, euler: V(90, 0, 0)).AddComponent<BoxCollider>();
                tipped.Size = V(1, 4, 1);
                return tipped;
            case Shape.ScaledOffsetBox:
                var o = _s.Object("Target", at);
                // The scale applies to the offset as well as the size: the centre moves 2 units to
                // z = 8, and the expected hit at z = 7 leaves a half depth of 1.
                o.Transform.LocalScale = V(2, 2, 2);
                var offset = o.AddComponent<BoxCollider>();
                offset.Center = V(0, 0, -1);
                return offset;
            case Shape.Sphere:
                var ball = _s.Object("Target", at).AddComponent<SphereCollider>();
                ball.Radius = 1f;
                return ball;
            case Shape.StretchedSphere:
                var s = _s.Object("Target", at);
                // Only y is stretched, yet the ray along z is expected to hit at 7, 3 units before
                // the centre: the sphere stays round and takes the largest axis scale for its
                // radius.
                s.Transform.LocalScale = V(1, 3, 1);
                var big = s.AddComponent<SphereCollider>();
                big.Radius = 1f;
                return big;
            default:
                var cap = _s.Object("Target", at).AddComponent<CapsuleCollider>();
                cap.Radius = 0.5f;
                // Height includes the round caps: 3 minus two radii of 0.5 leaves a straight part
                // of 2, so the cap centres sit 1 unit either side of the middle.
                cap.Height = 3f;
                cap.Axis = shape == Shape.CapsuleAlongX ? CapsuleAxis.X : CapsuleAxis.Y;
                return cap;
        }
    }

    /// <summary>
    /// Off-centre rows check the curved parts. A ray 0.6 off a unit sphere's centre meets it √(1 -
    /// 0.36) = 0.8 before the centre, at z = 9.2. At x = 1.4 the ray is 0.4 past the X capsule's
    /// cap centre, so it hits √(0.25 - 0.16) = 0.3 before z = 10, at 9.7, with normal (0.4, 0,
    /// -0.3) / 0.5 = (0.8, 0, -0.6).
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0f, 0f, 0f, 0f, 9f, 0f, 0f, -1f)]
    [InlineData(Shape.TallBoxLaidDown, 0f, 0f, 0f, 0f, 8f, 0f, 0f, -1f)]
    [InlineData(Shape.ScaledOffsetBox, 0f, 0f, 0f, 0f, 7f, 0f, 0f, -1f)]
    [InlineData(Shape.Sphere, 0f, 0f, 0f, 0f, 9f, 0f, 0f, -1f)]
    [InlineData(Shape.Sphere, 0f, 0.6f, 0f, 0.6f, 9.2f, 0f, 0.6f, -0.8f)]
    [InlineData(Shape.StretchedSphere, 0f, 0f, 0f, 0f, 7f, 0f, 0f, -1f)]
    [InlineData(Shape.CapsuleAlongX, 1f, 0f, 1f, 0f, 9.5f, 0f, 0f, -1f)]
    [InlineData(Shape.CapsuleAlongX, 1.4f, 0f, 1.4f, 0f, 9.7f, 0.8f, 0f, -0.6f)]
    [InlineData(Shape.CapsuleAlongY, 0f, 1.3f, 0f, 1.3f, 9.6f, 0f, 0.6f, -0.8f)]
    public void A_ray_reports_point_normal_and_distance_on_each_shape(Shape shape, float ox, float oy, float px, float py,
        float pz, float nx, float ny, float nz)
    {
        var target = Make(shape);
        var origin = V(ox, oy, 0);

        // The direction has length 5 on purpose: distances must come back in world units, not in
        // multiples of the direction passed in.
        Assert.True(_s.Physics.Raycast(origin, V(0, 0, 5), 100f, LayerMask.Everything, out var hit));

        Near(V(px, py, pz), hit.Point);
        Near(V(nx, ny, nz), hit.Normal);
        Assert.Equal(Vector3.Distance(origin, hit.Point), hit.Distance, 2e-3f);
        Assert.Same(target, hit.Collider);
    }

    [Fact]
    public void A_capsule_along_y_is_missed_by_a_ray_beside_its_axis_that_an_x_capsule_would_catch()
    {
        // Along y the capsule is only 0.5 wide to each side, so x = 1.4 misses; the X capsule
        // reaches 1.5 and is hit there in the table above.
        Make(Shape.CapsuleAlongY);
        Assert.False(_s.Physics.Raycast(V(1.4f, 0, 0), Vector3.UnitZ, 100f, LayerMask.Everything, out _));
    }

    /// <summary>
    /// With both boxes in line, the name returned tells which one was filtered out. Far stays on
    /// layer 0, so the row with mask 1 &lt;&lt; 2 finds nothing: Far is outside the mask and Near
    /// is skipped although its own layer's bit is set. An empty expected name means no hit.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false, "Near")]
    [InlineData(5, 1 << 0, false, "Far")]
    [InlineData(5, 1 << 5, false, "Near")]
    [InlineData(2, -1, false, "Far")]
    [InlineData(2, 1 << 2, false, "")]
    [InlineData(-1, -1, false, "Far")]
    [InlineData(-1, -1, true, "Near")]
    public void Masks_pick_layers_layer_two_is_never_hit_and_triggers_only_on_request(int nearLayer, int mask,
        bool hitTriggers, string expected)
    {
        // Layer -1 in the table: a trigger on layer 0.
        _s.Box("Near", V(0, 0, 5), V(1, 1, 1), layer: Math.Max(0, nearLayer), trigger: nearLayer < 0);
        _s.Box("Far", V(0, 0, 10), V(1, 1, 1));

        bool found = _s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, out var hit, hitTriggers);
        // The sweep is thin and runs along the same line, so both kinds of query must filter
        // alike.
        bool swept = _s.Physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, 100f, mask, out var sweep, hitTriggers);

        Assert.Equal(expected, found ? hit.Collider!.Name : "");
        Assert.Equal(expected, swept ? sweep.Collider!.Name : "");
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_within_range_and_rays_skip_colliders_they_start_in()
    {
        // Far is added before Near, so a list in creation order would fail. Near's face is at 5 -
        // 0.5 = 4.5 and Far's at 9.5; Beyond starts at 29.5, past the range of 20, and Around
        // contains the origin.
        _s.Box("Far", V(0, 0, 10), V(1, 1, 1));
        _s.Box("Near", V(0, 0, 5), V(1, 1, 1));
        _s.Box("Around", V(0, 0, 0), V(1, 1, 1));
        _s.Box("Beyond", V(0, 0, 30), V(1, 1, 1));
        var hits = new List<RaycastHit>();

        _s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, hits);

        Assert.Equal(new[] { "Near", "Far" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 4.5f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, out var first));
        Assert.Equal("Near", first.Collider!.Name);
        // A range of 4 ends before the first face at 4.5, so the limit holds for the single ray
        // too.
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, LayerMask.Everything, out _));
    }

    [Theory]
    // Centre level with the wall: the ball meets the face.
    [InlineData(0f, 9f, 0f, 0f, 9.5f, 0f, 0f, -1f)]
    // Centre 0.2 above the wall's top: the ray flies over, the ball clips the top edge.
    [InlineData(5.2f, 9.0417f, 0f, 5f, 9.5f, 0f, 0.4f, -0.9165f)]
    public void A_swept_sphere_touches_what_its_centre_ray_passes(float y, float distance, float px, float py, float pz,
        float nx, float ny, float nz)
    {
        // The wall's top is at y = 5 and its front face at z = 9.5. With the centre at y = 5.2,
        // the ball of radius 0.5 meets the edge when it is √(0.25 - 0.04) = 0.4583 short of the
        // face, at distance 9.0417. The normal runs from the edge to the ball's centre: (0, 0.2,
        // -0.4583) / 0.5 = (0, 0.4, -0.9165).
        var wall = _s.Box("Wall", V(0, 0, 10), V(10, 10, 1));
        var origin = V(0, y, 0);

        Assert.True(_s.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 50f, LayerMask.Everything, out var hit));

        Assert.Same(wall, hit.Collider);
        Assert.Equal(distance, hit.Distance, 2e-3f);
        Near(V(px, py, pz), hit.Point);
        Near(V(nx, ny, nz), hit.Normal);
        Assert.Equal(y <= 5f, _s.Physics.Raycast(origin, Vector3.UnitZ, 50f, LayerMask.Everything, out _));
        // Stopping 0.01 short must miss, which shows that the reported distance is the first
        // contact.
        Assert.False(_s.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, distance - 0.01f, LayerMask.Everything, out _));
    }

    [Fact]
    public void OverlapSphere_finds_colliders_touching_the_ball_on_the_mask()
    {
        // Touching has its near face at x = 0.9, inside the unit ball, while Apart starts at z =
        // 2.5. OtherLayer reaches x = -0.7, so only the mask can keep it out.
        _s.Box("Touching", V(1.4f, 0, 0), V(1, 1, 1));
        _s.Box("Apart", V(0, 0, 3), V(1, 1, 1));
        _s.Box("OtherLayer", V(-1.2f, 0, 0), V(1, 1, 1), layer: 4);
        // A box corner the bounding boxes would admit but the ball does not reach.
        _s.Box("CornerOnly", V(0.95f, 0.95f, 0.95f) + V(0.5f, 0.5f, 0.5f), V(1, 1, 1));
        var found = new List<Collider>();

        _s.Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 4), found);
        Assert.Equal(new[] { "Touching" }, found.Select(c => c.Name));

        // The same list is passed again without clearing it, so the query has to replace the old
        // contents; otherwise Touching would be listed twice.
        _s.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Everything, found);
        // Sorted by name because the test does not depend on the order of overlap results.
        Assert.Equal(new[] { "OtherLayer", "Touching" }, found.Select(c => c.Name).Order());
    }

    /// <summary>
    /// The box of size 2, turned 45° about y, points a corner along x: from its centre at x = 1
    /// that corner lies at 1 + √2 = 2.4142, and its bounds widen to 2√2 = 2.8284 in x and z. A
    /// query point inside the volume comes back unchanged. The capsule's straight part spans z =
    /// -1.5 to 1.5, so the point (3, 0, 1) lands on its side at (0.5, 0, 1).
    /// </summary>
    [Theory]
    [InlineData("box", 10f, 0f, 0f, 2.4142f, 0f, 0f, 2.8284f, 2f, 2.8284f)]
    [InlineData("box", 1.2f, 0.5f, 0.1f, 1.2f, 0.5f, 0.1f, 2.8284f, 2f, 2.8284f)]
    [InlineData("sphere", 0f, 5f, 0f, 0f, 1f, 0f, 2f, 2f, 2f)]
    [InlineData("capsule", 0f, 0f, 10f, 0f, 0f, 2f, 1f, 1f, 4f)]
    [InlineData("capsule", 3f, 0f, 1f, 0.5f, 0f, 1f, 1f, 1f, 4f)]
    public void Closest_point_and_bounds_follow_the_turned_and_scaled_volume(string kind, float qx, float qy, float qz,
        float cx, float cy, float cz, float sx, float sy, float sz)
    {
        Collider c;
        Vector3 centre;
        switch (kind)
        {
            case "box":
                centre = V(1, 0, 0);
                var box = _s.Object("Box", centre, euler: V(0, 45, 0)).AddComponent<BoxCollider>();
                box.Size = V(2, 2, 2);
                c = box;
                break;
            case "sphere":
                centre = Vector3.Zero;
                var o = _s.Object("Ball", centre);
                o.Transform.LocalScale = V(2, 2, 2);
                c = o.AddComponent<SphereCollider>();
                break;
            default:
                centre = Vector3.Zero;
                var cap = _s.Object("Capsule", centre).AddComponent<CapsuleCollider>();
                cap.Axis = CapsuleAxis.Z;
                cap.Height = 4f;
                c = cap;
                break;
        }

        Near(V(cx, cy, cz), c.ClosestPoint(V(qx, qy, qz)));
        Near(centre, c.Bounds.Center);
        Near(V(sx, sy, sz), c.Bounds.Size);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        for (int i = 0; i < 20; i++) _s.Box("B" + i, V(i - 10, 0, 10), V(1, 1, 1), layer: i % 3);
        _s.Box("Zone", V(0, 0, 5), V(4, 4, 1), trigger: true);
        // Room for 32 entries exceeds the 21 colliders made above, so the lists never grow during
        // the measured rounds.
        var hits = new List<RaycastHit>(32);
        var found = new List<Collider>(32);
        void Run()
        {
            _s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out _);
            _s.Physics.Raycast(Vector3.Zero, V(0.3f, 0, 1), 100f, 1, out _, hitTriggers: true);
            _s.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, 100f, LayerMask.Everything, out _);
            _s.Physics.RaycastAll(V(-15, 0, 10), Vector3.UnitX, 100f, LayerMask.Everything, hits);
            _s.Physics.OverlapSphere(V(0, 0, 10), 3f, LayerMask.Everything, found, hitTriggers: true);
        }
        Run();
        // Guards against an empty measurement: queries that found nothing would prove little about
        // allocation.
        Assert.NotEmpty(hits);
        Assert.NotEmpty(found);

        for (int i = 0; i < 50; i++) Run();

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 200; i++) Run();
        }, "200 rounds of queries");
    }
}
