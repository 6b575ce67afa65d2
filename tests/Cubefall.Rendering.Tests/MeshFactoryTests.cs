/*
 * Checks the vertices, winding, normals, texture coordinates and colours of generated meshes
 * directly, with no window or renderer. One theory puts each solid that Make can build through the
 * same tests of size, outward winding and closedness, using AddEdge to join vertices that share a
 * place. The other tests cover what that theory does not: the open plane, texture tiling,
 * recalculated normals and merging. Positions and sizes are compared through AssertNear, which
 * allows for float rounding.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Rendering.Tests;

public sealed class MeshFactoryTests
{
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(2f, 3f, 4f)),
        "tiled box" => MeshFactory.Box(new Vector3(2f, 3f, 4f), new Vector2(1f, 1.5f)),
        "mirrored box" => MirroredBox(),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 8),
        "cone" => MeshFactory.Cone(0.5f, 2f, 8),
        "sphere" => MeshFactory.Sphere(1f, 8, 4),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// Scaling X by -1 turns triangles inside out unless the builder reverses their order, so this
    /// shape tests that correction. The box is symmetric, so its bounds differ from the plain box
    /// only by the shift of 1.5 in Y.
    /// </summary>
    private static Mesh MirroredBox()
    {
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 1.5f, 0f) };
        return b.AddBox(Vector3.Zero, new Vector3(2f, 3f, 4f), Color.White).ToMesh();
    }

    /// <summary>
    /// The expected counts follow from the shape: a box has 6 faces of 4 vertices and 2 triangles,
    /// giving 24 and 36. The cylinder's 8 segments give 16 side triangles and 8 on each cap, 32 in
    /// all or 96 indices. The sphere's 144 indices are 48 triangles: 8 at each pole and 16 in each
    /// of the two bands between.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 36, 0f, 0f, 0f, 2f, 3f, 4f)]
    [InlineData("tiled box", 24, 36, 0f, 0f, 0f, 2f, 3f, 4f)]
    [InlineData("mirrored box", 24, 36, 0f, 1.5f, 0f, 2f, 3f, 4f)]
    [InlineData("cylinder", 38, 96, 0f, 1f, 0f, 1f, 2f, 1f)]
    [InlineData("cone", 28, 48, 0f, 1f, 0f, 1f, 2f, 1f)]
    [InlineData("sphere", 45, 144, 0f, 0f, 0f, 2f, 2f, 2f)]
    public void Solids_are_closed_wind_outward_and_have_matching_normals(
        string shape, int vertices, int indices, float cx, float cy, float cz, float sx, float sy, float sz)
    {
        var mesh = Make(shape);
        Assert.Equal(vertices, mesh.Vertices.Length);
        Assert.Equal(indices, mesh.Indices.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        var bounds = mesh.Bounds;
        AssertNear(new Vector3(cx, cy, cz), bounds.Center, shape + " bounds centre");
        AssertNear(new Vector3(sx, sy, sz), bounds.Size, shape + " bounds size");

        var centre = bounds.Center;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The cross product points to the side from which the corners run in winding order,
            // and its length is twice the area, so a length near zero means a collapsed triangle.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {i / 3} is degenerate");
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            // Comparing with the direction from the centre works because these solids are convex;
            // a hollowed shape could fail here with correct winding.
            Assert.True(Vector3.Dot(face, centroid - centre) > 0f, $"{shape}: triangle {i / 3} faces inward");
            // Only the same general direction is asked for, since the smooth normals of a round
            // shape lean away from its flat triangles.
            foreach (int k in new[] { a, b, c })
                Assert.True(Vector3.Dot(mesh.Normals[k], face) > 0f, $"{shape}: normal of vertex {k} disagrees with its triangle");
            AddEdge(edges, v[a], v[b]);
            AddEdge(edges, v[b], v[c]);
            AddEdge(edges, v[c], v[a]);
        }
        // Closed and consistently wound: every directed edge is met once by its reverse.
        foreach (var ((from, to), count) in edges)
        {
            // A count of 2 would mean two triangles run along the edge in the same direction, so
            // one of them is flipped or doubled.
            Assert.Equal(1, count);
            Assert.True(edges.TryGetValue((to, from), out int back) && back == 1, $"{shape}: edge {from}->{to} has no opposite");
        }
    }

    [Fact]
    public void Plane_faces_up_with_a_grid_of_cells_and_full_uv_range()
    {
        var mesh = MeshFactory.Plane(10f, 6f, subdivisions: 3, uvRepeat: 2f);
        // Three subdivisions make 4 x 4 grid points and 9 cells of two triangles, hence 16
        // vertices and 54 indices.
        Assert.Equal(16, mesh.Vertices.Length);
        Assert.Equal(3 * 3 * 6, mesh.Indices.Length);
        AssertNear(new Vector3(10f, 0f, 6f), mesh.Bounds.Size, "plane size");
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var v = mesh.Vertices;
            var face = Vector3.Cross(v[mesh.Indices[i + 1]] - v[mesh.Indices[i]], v[mesh.Indices[i + 2]] - v[mesh.Indices[i]]);
            Assert.True(face.Y > 0f && MathF.Abs(face.X) < 1e-5f && MathF.Abs(face.Z) < 1e-5f, $"triangle {i / 3} does not face up");
        }
        Assert.All(mesh.Normals, n => AssertNear(Vector3.UnitY, n, "plane normal"));
        // u follows +X and v follows +Z, so a texture reads the right way round from above.
        int minCorner = Array.IndexOf(mesh.Vertices, new Vector3(-5f, 0f, -3f));
        // IndexOf needs an exact match and returns -1 without one, which then fails at the lookup
        // below, so the corners must come out as exactly 5 and 3.
        int maxCorner = Array.IndexOf(mesh.Vertices, new Vector3(5f, 0f, 3f));
        Assert.Equal(Vector2.Zero, mesh.Uvs[minCorner]);
        Assert.Equal(new Vector2(2f, 2f), mesh.Uvs[maxCorner]);
    }

    [Fact]
    public void Tiled_box_repeats_its_texture_per_tile_of_each_face()
    {
        // A 12 x 30 x 8 building with 3 x 3 tiles: 4 by 10 windows on the wide faces, 8/3 by 10 on the narrow ones.
        var mesh = new MeshBuilder().AddBoxTiled(Vector3.Zero, new Vector3(12f, 30f, 8f), Color.White, new Vector2(3f, 3f), BoxFaces.Sides).ToMesh();
        Assert.Equal(16, mesh.Vertices.Length);
        // The loop relies on each face holding four vertices in a row. A face whose normal lies
        // along X spans the depth of 8, so its largest u is 8 / 3, about 2.67; the others reach 12
        // / 3 = 4.
        for (int face = 0; face < 4; face++)
        {
            var n = mesh.Normals[face * 4];
            float width = MathF.Abs(n.X) > 0.5f ? 8f : 12f;
            var maxUv = Vector2.Zero;
            for (int k = 0; k < 4; k++) maxUv = Vector2.Max(maxUv, mesh.Uvs[face * 4 + k]);
            AssertNear(new Vector2(width / 3f, 10f), maxUv, $"face {n}");
        }
    }

    [Fact]
    public void Recalculated_normals_agree_with_the_builder_winding()
    {
        var mesh = MeshFactory.Box(new Vector3(1f, 2f, 3f));
        // The copy keeps the built normals for comparison even if the recalculation writes into
        // the same array.
        var built = (Vector3[])mesh.Normals.Clone();
        int version = mesh.Version;
        mesh.RecalculateNormals();
        for (int i = 0; i < built.Length; i++) AssertNear(built[i], mesh.Normals[i], $"vertex {i}");
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void Merged_meshes_are_placed_and_tinted()
    {
        var part = MeshFactory.Cube();
        var b = new MeshBuilder();
        b.AddMesh(part, Matrix4x4.CreateTranslation(10f, 0f, 0f), new Color(1f, 0f, 0f));
        b.AddMesh(part, Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-10f, 0f, 0f), new Color(0f, 0f, 1f));
        var mesh = b.ToMesh("merged");
        Assert.Equal(48, mesh.Vertices.Length);
        Assert.Equal(72, mesh.Indices.Length);
        // Unit cubes centred at -10 and 10 reach from -10.5 to 10.5, which is 21; the quarter turn
        // leaves a cube's bounds as they were.
        AssertNear(new Vector3(21f, 1f, 1f), mesh.Bounds.Size, "merged size");
        Assert.Equal(new Color(1f, 0f, 0f), mesh.Colors[0]);
        Assert.Equal(new Color(0f, 0f, 1f), mesh.Colors[24]);
        // Each cube brings 24 vertices and 36 indices, so the second cube's indices begin at place
        // 36 and must have been raised by 24.
        Assert.All(mesh.Indices[36..], i => Assert.InRange(i, 24, 47));
    }

    /// <summary>
    /// Faces keep their own copies of shared corners, so edges are keyed by position, not index.
    /// Rounding to four decimals makes 0.35355338 and 0.35355341 the same key, and adding 0f turns
    /// negative zero into plain zero.
    /// </summary>
    private static void AddEdge(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b)
    {
        var key = (Round(a), Round(b));
        edges[key] = edges.GetValueOrDefault(key) + 1;
    }

    // Seams duplicate vertices; welding by rounded position joins them.
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4) + 0f, MathF.Round(p.Y, 4) + 0f, MathF.Round(p.Z, 4) + 0f);

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
