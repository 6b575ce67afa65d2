using System.Numerics;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public class VoxelNeighboursTests
{
    private const float Step = 0.14f;

    private static VoxelDrawer.Voxel At(Vector3 cell, Vector4 bones, Vector4 weights) =>
        new(cell * Step, cell * Step, Vector3.Zero, new Vector3(Step), Vector3.One, Vector3.Zero, bones, weights, 0f, 0f);

    /// <summary>
    /// Two cubes side by side along X: the link between them is marked rigid only when both are skinned wholly to
    /// the same bone, the one pair that no pose can pull apart. Identical blends are not rigid either: a blend
    /// of two bones stretches with the pose.
    /// </summary>
    [Theory]
    // bones and weights of the first cube, of the second, whether the link is rigid
    [InlineData(3, 0, 1f, 0f, 3, 0, 1f, 0f, true)]
    [InlineData(3, 0, 1f, 0f, 4, 0, 1f, 0f, false)]
    [InlineData(3, 4, 0.5f, 0.5f, 3, 4, 0.5f, 0.5f, false)]
    [InlineData(3, 4, 0.9f, 0.1f, 3, 0, 1f, 0f, false)]
    [InlineData(3, 0, 1f, 0f, 3, 4, 1f, 0.1f, false)]
    // Wholly on its second bone: it moves with bone 3 but turns with its primary, bone 5.
    [InlineData(3, 0, 1f, 0f, 5, 3, 0f, 1f, false)]
    // Weights short of one pull a cube towards the body, so even a single shared bone stretches the pair.
    [InlineData(3, 0, 0.8f, 0f, 3, 0, 0.8f, 0f, false)]
    public void A_link_is_rigid_only_between_cubes_wholly_on_the_same_bone(int a0, int a1, float aw0, float aw1, int b0, int b1, float bw0, float bw1, bool rigid)
    {
        var voxels = new[]
        {
            At(new Vector3(2, 1, 1), new Vector4(a0, a1, 0, 0), new Vector4(aw0, aw1, 0, 0)),
            At(new Vector3(3, 1, 1), new Vector4(b0, b1, 0, 0), new Vector4(bw0, bw1, 0, 0)),
        };

        var links = VoxelNeighbours.Build(voxels);

        // +X of the first and -X of the second are the only links; both say the same.
        Assert.Equal(rigid ? 1 | VoxelNeighbours.Rigid : 1, links[0 * 6 + 1]);
        Assert.Equal(rigid ? 0 | VoxelNeighbours.Rigid : 0, links[1 * 6 + 0]);
        for (int k = 0; k < 12; k++)
            if (k != 1 && k != 6) Assert.Equal(-1, links[k]);
    }

    /// <summary>
    /// On a larger grid with a blended band between two bones, every present neighbour is found whatever its skin,
    /// and the rigid mark sits exactly on the links inside one bone's wholly weighted cubes.
    /// </summary>
    [Fact]
    public void Every_grid_neighbour_is_linked_and_only_pairs_on_one_bone_are_rigid()
    {
        var voxels = new List<VoxelDrawer.Voxel>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                {
                    // x 0-1 wholly bone 1, x 2-3 blended 1/2, x 4-5 wholly bone 2.
                    var skin = x < 2 ? (new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0))
                        : x < 4 ? (new Vector4(1, 2, 0, 0), new Vector4(0.5f, 0.5f, 0, 0))
                        : (new Vector4(2, 0, 0, 0), new Vector4(1, 0, 0, 0));
                    voxels.Add(At(new Vector3(x, y, z), skin.Item1, skin.Item2));
                }
        var links = VoxelNeighbours.Build(voxels.ToArray());

        var steps = new[] { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ };
        for (int i = 0; i < voxels.Count; i++)
        {
            var cell = voxels[i].initPosition / Step;
            for (int k = 0; k < 6; k++)
            {
                var want = cell + steps[k];
                int expected = voxels.FindIndex(v => Vector3.Distance(v.initPosition / Step, want) < 0.01f);
                int link = links[i * 6 + k];
                if (expected < 0)
                {
                    Assert.Equal(-1, link);
                    continue;
                }
                Assert.Equal(expected, link & VoxelNeighbours.IndexMask);
                bool bothWhole = (cell.X < 1.5f && want.X < 1.5f) || (cell.X > 3.5f && want.X > 3.5f);
                Assert.Equal(bothWhole, (link & VoxelNeighbours.Rigid) != 0);
            }
        }
    }
}
