/*
 * Checks the damage map, which sorts a monster's cubes into untouched, scarred and lost and paints
 * them as a picture that can be turned. Most tests pass a small wall with two known losses through
 * SetCubes, call Paint with an angle, and then read counts or pixels. The last one plays the real
 * game scene through to success and checks the panel shown there.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Game.DamageMap;
using Cubefall.Game.Enemy;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public sealed class DamageMapTests
{
    /// <summary>
    /// The drawn position lies 5 units off the first vector on each axis, so the two can never be
    /// mistaken for one another.
    /// </summary>
    private static VoxelDrawer.Voxel At(float x, float y, float z, bool detached = false) =>
        new(new Vector3(x, y, z), new Vector3(x, y, z) + new Vector3(5f), Vector3.Zero, Vector3.One, new Vector3(0.2f, 0.8f, 0.3f), Vector3.Zero,
            Vector4.Zero, new Vector4(1, 0, 0, 0), detached ? 1f : 0f, 0f);

    /// <summary>A 5×5×1 wall of 0.1 cubes; the centre cube lost at t 2, the top-right corner at t 4.</summary>
    private static (VoxelDrawer.Voxel[] Voxels, float[] LostAt) Wall()
    {
        var v = new List<VoxelDrawer.Voxel>();
        var lost = new List<float>();
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
            {
                // A time of -1 marks a cube that was never lost. The voxel and its time are added
                // together, so both arrays share the index y * 5 + x.
                float t = (x, y) == (2, 2) ? 2f : (x, y) == (4, 4) ? 4f : -1f;
                v.Add(At(x * 0.1f, y * 0.1f, 0f, detached: t >= 0f));
                lost.Add(t);
            }
        return (v.ToArray(), lost.ToArray());
    }

    [Fact]
    public void Cubes_are_sorted_into_intact_scarred_beside_a_loss_and_lost()
    {
        var (voxels, lostAt) = Wall();
        var map = new DamageMapImage(64);
        // The three counts must cover the whole wall: 25 cubes less 2 lost and 10 scarred leaves
        // 13.
        map.SetCubes(voxels, lostAt);
        // The centre's 8 neighbours plus the corner's 3, one of them (3, 3) shared.
        Assert.Equal((2, 10, 13), (map.Lost, map.ScarredCount, map.Untouched));
    }

    [Fact]
    public void The_picture_shows_the_first_loss_yellow_the_last_red_and_scars_orange()
    {
        var (voxels, lostAt) = Wall();
        var map = new DamageMapImage(50);
        map.SetCubes(voxels, lostAt);
        // Angle 0 is the head-on view, which the pixel formulas below depend on.
        map.Paint(0f);
        var tex = map.Texture;
        // Seen head-on, the 0.5-wide wall fills the middle of the picture; sample each cell's centre.
        Color CellColor(int x, int y)
        {
            var c = Texture2D.Unpack(tex.Pixels[Row(y) * tex.Width + Col(x)]);
            return c;
        }
        // Pixel 25 is the middle of the 50-pixel picture and cell 2 the middle of the wall. At
        // about 65.3 pixels per unit, x = 4 gives 25 + 13.06, so column 38.
        int Col(int x) => (int)(25 + (x - 2) * 0.1f * Scale(tex));
        // Rows count downwards while y counts up, hence the minus: y = 4 lands on row 11.
        int Row(int y) => (int)(25 - (y - 2) * 0.1f * Scale(tex));
        var centre = CellColor(2, 2);
        var corner = CellColor(4, 4);
        var scar = CellColor(1, 2);
        Assert.True(centre.G > 0.6f && centre.R > 0.8f && centre.B < 0.4f, $"first loss {centre}");
        Assert.True(corner.R > 0.6f && corner.G < 0.3f, $"last loss {corner}");
        Assert.True(scar.R > 0.7f && scar.G is > 0.35f and < 0.7f, $"scar {scar}");
        Assert.Equal(DamageMapImage.Background, Texture2D.Unpack(tex.Pixels[0]), new ColorNear());
    }

    private sealed class ColorNear : IEqualityComparer<Color>
    {
        /// <summary>
        /// Allows a summed channel difference below 0.02, to absorb the rounding from packing a
        /// colour into a uint.
        /// </summary>
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 0.02f;
        /// <summary>
        /// Colours that are equal within a tolerance must still share a hash code, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    private static float Scale(Texture2D tex)
    {
        // Mirrors the picture's fit: half the picture over the body's half diagonal plus one cell.
        float radius = new Vector3(0.4f, 0.4f, 0f).Length() * 0.5f + 0.1f;
        return tex.Width * 0.5f / radius;
    }

    [Fact]
    public void Turning_the_table_changes_the_picture_and_painting_allocates_nothing()
    {
        var (voxels, lostAt) = Wall();
        var map = new DamageMapImage(64);
        map.SetCubes(voxels, lostAt);
        map.Paint(0f);
        // Cloned because a repaint may write into the same array, and the comparison needs the old
        // pixels.
        var before = (uint[])map.Texture.Pixels.Clone();
        map.Paint(80f);
        Assert.NotEqual(before, map.Texture.Pixels);
        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 10; i++) map.Paint(i * 10f);
        }, "10 repaints");
    }

    [Fact]
    public void The_success_screen_shows_the_monster_with_every_cube_and_the_level_figures()
    {
        var h = new GameHarness();
        var device = new CpuComputeDevice();
        VoxelKernel.Register(device);
        // The kernel and the device must be in place before the scene loads, since the voxel
        // drawer cannot draw without them.
        h.World.Compute = device;
        h.LoadGame();
        h.Step(3);
        h.Game.Success();
        h.Until(() => h.World.FindFirstObjectByType<DamageMapPanel>() is { Map: not null }, 400);
        var panel = h.World.FindFirstObjectByType<DamageMapPanel>()!;
        var drawer = LevelEnemies.FirstMonster(h.World)!;
        // Each cube must be counted once, so the three counts add up to the drawer's voxel total.
        Assert.Equal(drawer.voxels!.Length, panel.Map!.Untouched + panel.Map.ScarredCount + panel.Map.Lost);
        Assert.Same(panel.Map.Texture, panel.mapImage!.Sprite);
        Assert.Contains("Shots 0", panel.figuresText!.Text);
    }
}
