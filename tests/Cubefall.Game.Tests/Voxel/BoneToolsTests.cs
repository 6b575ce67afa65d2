/*
 * Checks the geometry that links mesh vertices to a skeleton and the two components built on it.
 * ClosestPoint works on one segment, BoneSDF on the segments from a bone to its children, and
 * OffsetCalculator and VertexTest on a skin whose weights name each vertex's main bone. Most tests
 * start from Fork, which makes a new world, so World.Current has to be read after that call. The
 * last test gives both components weights that do not fit the mesh and expects a warning from
 * each.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Tests.Effects;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public class BoneToolsTests
{
    /// <summary>
    /// The point is projected onto the segment and the fraction limited to 0 to 1. On this segment
    /// of length 2, x = 5 gives 2.5 and is cut to 1, x = -3 gives -1.5 and is raised to 0, and x =
    /// 1.5 gives 0.75 and stays.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0f, 2f, 0f, 0f)]   // beyond Q
    [InlineData(-3f, 2f, 0f, 0f, 0f, 0f)]  // behind P
    [InlineData(1.5f, 4f, 0f, 1.5f, 0f, 0f)] // beside the middle: the foot of the perpendicular
    public void ClosestPoint_clamps_to_the_segment(float rx, float ry, float rz, float x, float y, float z)
    {
        var p = BoneGeometry.ClosestPoint(Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(rx, ry, rz));
        Assert.Equal(new Vector3(x, y, z), p);
    }

    /// <summary>A bone at the origin with a right child at (1, 0, 0) and then a left one at (-1, 0, 0).</summary>
    private static (Transform Bone, Transform Left, Transform Right) Fork()
    {
        // Creating the world makes it the current one, which the objects below join.
        _ = new World();
        var bone = new SceneObject("bone").Transform;
        var right = new SceneObject("right", bone).Transform;
        right.LocalPosition = new Vector3(1f, 0f, 0f);
        var left = new SceneObject("left", bone).Transform;
        left.LocalPosition = new Vector3(-1f, 0f, 0f);
        // The tuple lists left before right, but right was created first and is the first child.
        // Tests on ties depend on the child order, not on this one.
        return (bone, left, right);
    }

    [Fact]
    public void BoneSDF_gives_a_leaf_its_own_position_and_breaks_ties_towards_the_first_child()
    {
        var (bone, left, right) = Fork();
        bone.LocalPosition = new Vector3(0f, 2f, 0f);
        // A leaf has no child to form a segment with, so the distant query point has no effect.
        Assert.Equal(left.Position, BoneGeometry.BoneSDF(left, new Vector3(40f, -3f, 9f)));
        // The bone stands at y = 2, so its left segment runs from (0, 2, 0) to (-1, 2, 0) and the
        // foot of the perpendicular from (-0.5, 3, 0) is (-0.5, 2, 0).
        Assert.Equal(new Vector3(-0.5f, 2f, 0f), BoneGeometry.BoneSDF(bone, new Vector3(-0.5f, 3f, 0f)));

        // (1, 1, 0) is one unit from both the first child's segment end and the second's.
        var up = new SceneObject("up", bone).Transform;
        up.LocalPosition = new Vector3(0f, 1f, 0f);
        right.SetSiblingIndex(0);
        bone.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(1f, 0f, 0f), BoneGeometry.BoneSDF(bone, new Vector3(1f, 1f, 0f)));
        // Moving up to the front changes nothing but the child order, yet the answer changes from
        // (1, 0, 0) to (0, 1, 0): the first of two equally near segments wins.
        up.SetSiblingIndex(0);
        Assert.Equal(new Vector3(0f, 1f, 0f), BoneGeometry.BoneSDF(bone, new Vector3(1f, 1f, 0f)));
    }

    [Fact]
    public void CalculateOffset_picks_the_vertex_whose_link_to_the_skeleton_passes_nearest()
    {
        var (bone, left, right) = Fork();
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        // Bone weights refer to positions in this array, so index 0 is the forking bone and index
        // 2 the right leaf.
        skin.Bones = new[] { bone, left, right };
        skin.SharedMesh = new Mesh
        {
            // Vertex 0 hangs above the right segment, vertex 1 above the left one, vertex 2 beside the right leaf.
            Vertices = new[] { new Vector3(0.5f, 1f, 0f), new Vector3(-0.5f, 1f, 0f), new Vector3(1f, 0f, 3f) },
            BoneWeights = new[] { new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(2, 0, 0, 0, 1, 0, 0, 0) },
        };
        var tool = new SceneObject("tool").AddComponent<OffsetCalculator>();

        // The link of vertex 1 runs from (-0.5, 1, 0) down to (-0.5, 0, 0) and passes 0.1 from the
        // query point. That of vertex 0 stays 1.1 away, so 1 wins, and the returned point is the
        // nearest one on the link, not the vertex.
        var (index, point) = tool.CalculateOffset(skin, new Vector3(-0.6f, 0.5f, 0f));
        Assert.Equal(1, index);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), point);
        Assert.Equal(3, tool.vertices.Count);

        // This point lies on the link of vertex 2, which runs from (1, 0, 3) to the leaf at (1, 0,
        // 0), so its distance is zero.
        var (far, _) = tool.CalculateOffset(skin, new Vector3(1f, 0f, 2f));
        Assert.Equal(2, far);
    }

    [Fact]
    public void VertexTest_links_every_vertex_to_its_main_bone_on_its_first_frame()
    {
        var (bone, _, right) = Fork();
        var world = World.Current;
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.Bones = new[] { bone, right };
        skin.SharedMesh = new Mesh
        {
            Vertices = new[] { new Vector3(0.5f, 1f, 0f), new Vector3(3f, 1f, 0f) },
            BoneWeights = new[] { new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0) },
        };
        // The mesh is assigned between the two construction calls, so the component already has it
        // when its first frame runs.
        world.BeginConstruction();
        var tool = new SceneObject("tool").AddComponent<VertexTest>();
        tool.skinnedMesh = skin;
        world.EndConstruction();

        world.Frame(HeadlessHost.FrameDelta);

        // Vertex 0 drops onto the segment to the right child at (0.5, 0, 0). Vertex 1 belongs to
        // the leaf, so it links to the leaf's own position.
        Assert.Equal(new[] { new Vector3(0.5f, 0f, 0f), right.Position }, tool.closestPoints);
        Assert.Equal(2, tool.vertexPoints.Count);
        Assert.Equal(default, tool.CalculeteBoneWeight(Vector3.One));
        // The call added two more points to the two from the first frame: results accumulate and
        // are not replaced.
        Assert.Equal(4, tool.closestPoints.Count);
        var colours = new List<Engine.Mathematics.Color>();
        tool.DrawLinks((_, _, c) => colours.Add(c));
        Assert.Equal(10, colours.Count);
        Assert.Equal(new Engine.Mathematics.Color(0f, 1f, 0f), colours[0]);
        // The fifth colour has 4 × 0.2 = 0.8 red and 0.2 green. The comparer adds up the three
        // differences and allows 1e-5 in total, as float steps do not land on these values
        // exactly.
        Assert.Equal((0.8f, 0.2f, 0f), (colours[4].R, colours[4].G, colours[4].B), (a, b) => MathF.Abs(a.Item1 - b.Item1) + MathF.Abs(a.Item2 - b.Item2) + MathF.Abs(a.Item3 - b.Item3) < 1e-5f);
    }

    /// <summary>
    /// With both ends equal, the projection would divide zero by zero, and the NaN would spread to
    /// everything computed from it.
    /// </summary>
    [Fact]
    public void A_segment_of_zero_length_gives_its_end_point_not_NaN()
    {
        var at = new Vector3(1f, 2f, 3f);
        Assert.Equal(at, BoneGeometry.ClosestPoint(at, at, new Vector3(5f, 5f, 5f)));

        // A child standing on its parent: the bone's nearest point is the bone itself.
        var (bone, left, right) = Fork();
        left.LocalPosition = Vector3.Zero;
        right.LocalPosition = Vector3.Zero;
        Assert.Equal(bone.Position, BoneGeometry.BoneSDF(bone, new Vector3(0f, 4f, 0f)));
    }

    /// <summary>
    /// Each row pairs a set of weights with the text that the warning must contain. The mesh in the
    /// test has three vertices and the skeleton three bones, so valid bone indexes are 0 to 2.
    /// </summary>
    public static TheoryData<BoneWeight[], string> BadSkins => new()
    {
        // Three vertices, weights for two.
        { new[] { new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0) }, "only 2 bone weights" },
        // A main bone past the three bones of the skeleton.
        { new[] { new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(5, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0) }, "names bone 5" },
    };

    [Theory]
    [MemberData(nameof(BadSkins))]
    public void The_bone_tools_report_a_mesh_whose_weights_do_not_fit_in_one_line(BoneWeight[] weights, string problem)
    {
        // Opened before the tools run, so that it catches their warnings.
        using var log = new LogLines();
        var (bone, left, right) = Fork();
        var world = World.Current!;
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.Bones = new[] { bone, left, right };
        skin.SharedMesh = new Mesh
        {
            Vertices = new[] { new Vector3(0.5f, 1f, 0f), new Vector3(-0.5f, 1f, 0f), new Vector3(1f, 0f, 3f) },
            BoneWeights = weights,
        };

        var (index, point) = new SceneObject("offset").AddComponent<OffsetCalculator>().CalculateOffset(skin, Vector3.One);
        // An index of -1 means that no vertex was found; callers must check for it before using
        // the index.
        Assert.Equal((-1, Vector3.Zero), (index, point));

        world.BeginConstruction();
        var test = new SceneObject("test").AddComponent<VertexTest>();
        test.skinnedMesh = skin;
        world.EndConstruction();
        world.Frame(HeadlessHost.FrameDelta);
        Assert.Empty(test.closestPoints);

        // One warning from each tool, not one for each vertex, and the frame must finish without
        // an exception in the world.
        Assert.Equal(2, log.Warnings.Count);
        Assert.All(log.Warnings, w => Assert.Contains(problem, w));
        Assert.Empty(world.Exceptions);
    }
}
