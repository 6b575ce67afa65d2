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

        AssertLinkedByCell(voxels, links, Step, Vector3.Zero,
            (cell, want) => (cell.X < 1.5f && want.X < 1.5f) || (cell.X > 3.5f && want.X > 3.5f));
    }

    /// <summary>
    /// A model whose grid sits off the origin by half a step (or any amount) has the same neighbours as one on it.
    /// A power-of-two step puts half-step coordinates exactly on rounding midpoints, where rounding half to even
    /// sends two neighbours into one cell.
    /// </summary>
    [Theory]
    // grid step, origin of the block in steps
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, -3.5f, 1f, 2.5f)]
    [InlineData(0.125f, 7.5f, -0.5f, -12.5f)]
    [InlineData(0.14f, 0.5f, -0.5f, 10.5f)]
    public void A_grid_off_the_origin_links_every_neighbour(float step, float ox, float oy, float oz)
    {
        var origin = new Vector3(ox, oy, oz) * step;
        var whole = new Vector4(1, 0, 0, 0);
        var voxels = new List<VoxelDrawer.Voxel>();
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 2; z++)
                {
                    if (x == 2 && y == 1 && z == 0) continue; // a gap, so a missing neighbour is checked as well
                    var p = origin + new Vector3(x, y, z) * step;
                    voxels.Add(new VoxelDrawer.Voxel(p, p, Vector3.Zero, new Vector3(step), Vector3.One, Vector3.Zero, whole, whole, 0f, 0f));
                }

        var links = VoxelNeighbours.Build(voxels.ToArray());

        AssertLinkedByCell(voxels, links, step, origin, (_, _) => true);
    }

    /// <summary>Checks every voxel's six links against the cells its neighbours occupy.</summary>
    private static void AssertLinkedByCell(List<VoxelDrawer.Voxel> voxels, int[] links, float step, Vector3 origin, Func<Vector3, Vector3, bool> rigid)
    {
        var steps = new[] { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ };
        for (int i = 0; i < voxels.Count; i++)
        {
            var cell = (voxels[i].initPosition - origin) / step;
            for (int k = 0; k < 6; k++)
            {
                var want = cell + steps[k];
                int expected = voxels.FindIndex(v => Vector3.Distance((v.initPosition - origin) / step, want) < 0.01f);
                int link = links[i * 6 + k];
                if (expected < 0)
                {
                    Assert.True(link == -1, $"voxel {i} has a link {k} to {link & VoxelNeighbours.IndexMask} where no cube is");
                    continue;
                }
                Assert.True(link >= 0 && (link & VoxelNeighbours.IndexMask) == expected, $"voxel {i} link {k}: expected {expected}, got {link}");
                Assert.Equal(rigid(cell, want), (link & VoxelNeighbours.Rigid) != 0);
            }
        }
    }
}
