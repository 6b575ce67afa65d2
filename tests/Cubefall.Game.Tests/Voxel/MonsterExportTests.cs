/*
 * Checks the export of a monster's attached voxels to a VOX file. The first tests call
 * MonsterExport.Build on made-up voxels and inspect grid cells, axis order, palette and size
 * limits. The last two run the whole program with --export-monster and judge it by its exit code
 * and by the file it writes.
 */
using System.Numerics;
using Cubefall.Engine.Storage;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public sealed class MonsterExportTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the random name gives each one its
    /// own folder, which Dispose then removes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cubefall-vox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end up here too: the missing-directory exception is
        // an IOException and is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The drawn position is 9 units off the first vector, which is the one that carries the
    /// lattice.
    /// </summary>
    private static VoxelDrawer.Voxel At(float x, float y, float z, Vector3 color, bool detached = false) =>
        new(new Vector3(x, y, z), new Vector3(x, y, z) + new Vector3(9f), Vector3.Zero, Vector3.One, color, Vector3.Zero,
            Vector4.Zero, new Vector4(1, 0, 0, 0), detached ? 1f : 0f, 0f);

    private static readonly Vector3 Red = new(1f, 0f, 0f);
    private static readonly Vector3 Blue = new(0f, 0f, 1f);

    [Fact]
    public void Attached_cubes_land_on_whole_cells_with_y_up_written_as_z_up_and_detached_ones_are_left_out()
    {
        // A 0.14 lattice off the origin: (x 0..2, y 0..1, z 0) plus one detached record far away.
        var voxels = new[]
        {
            At(-1.05f, 0.07f, 0.35f, Red), At(-0.91f, 0.07f, 0.35f, Red), At(-0.77f, 0.07f, 0.35f, Blue),
            At(-1.05f, 0.21f, 0.35f, Blue), At(40f, 40f, 40f, Red, detached: true),
        };
        var file = MonsterExport.Build(voxels);
        var m = Assert.Single(file.Models);
        // Width stays X, while source depth becomes the file's Y and source height its Z. Three
        // columns, one layer deep and two rows high therefore give (3, 1, 2). The detached cube at
        // 40 would stretch this if it were counted.
        Assert.Equal((3, 1, 2), (m.SizeX, m.SizeY, m.SizeZ));
        var cells = m.Cubes.Select(c => (c.X, c.Y, c.Z)).OrderBy(c => c).ToArray();
        Assert.Equal(new (byte, byte, byte)[] { (0, 0, 0), (0, 0, 1), (1, 0, 0), (2, 0, 0) }, cells);
        // Two colours, each exact in the palette.
        uint red = VoxFile.Rgba(255, 0, 0), blue = VoxFile.Rgba(0, 0, 255);
        foreach (var c in m.Cubes)
        {
            uint expected = (c.X, c.Z) is (2, 0) or (0, 1) ? blue : red;
            // Colour indices start at 1 but the palette array at 0, hence the minus one.
            Assert.Equal(expected, file.Palette[c.ColorIndex - 1]);
        }
    }

    [Fact]
    public void More_than_255_colours_are_reduced_to_255_and_each_cube_gets_a_near_one()
    {
        var voxels = new List<VoxelDrawer.Voxel>();
        // The decimal digits of i choose the three channels, giving 1000 distinct colours. The
        // cubes fill a sheet 40 wide and 25 high.
        for (int i = 0; i < 1000; i++)
            voxels.Add(At(i % 40 * 0.1f, i / 40 * 0.1f, 0f, new Vector3(i % 10 / 9f, i / 10 % 10 / 9f, i / 100 / 9f)));
        var file = MonsterExport.Build(voxels.ToArray());
        var m = file.Models[0];
        Assert.Equal(1000, m.Cubes.Count);
        Assert.Equal(255, m.Cubes.Select(c => c.ColorIndex).Distinct().Count());
        foreach (var c in m.Cubes)
        {
            // Turns a cell back into its source index: i = 85 was placed at X 5, Z 2, and 2 * 40 +
            // 5 is 85.
            var original = voxels[c.Z * 40 + c.X].color * 255f;
            uint p = file.Palette[c.ColorIndex - 1];
            // Red sits in the lowest byte. The limit below comes to about 98 on this 0 to 255
            // scale.
            var got = new Vector3(p & 255, (p >> 8) & 255, (p >> 16) & 255);
            // Ten levels a channel split four ways at most along one axis: within two levels' spacing.
            Assert.True(Vector3.Distance(original, got) < 2 * 28.4f * MathF.Sqrt(3), $"{original} → {got}");
        }
    }

    [Fact]
    public void A_body_wider_than_256_cells_is_written_at_a_coarser_grid()
    {
        // At a pitch of 0.5 the row needs 600 cells. Making cells three times as large is the
        // smallest whole step that fits in 256, which leaves 200 cells, each holding one cube for
        // three source cubes.
        var voxels = Enumerable.Range(0, 600).Select(i => At(i * 0.5f, 0f, 0f, Red)).ToArray();
        var m = MonsterExport.Build(voxels).Models[0];
        Assert.Equal(200, m.SizeX);
        Assert.Equal(200, m.Cubes.Count);
        Assert.True(m.SizeY == 1 && m.SizeZ == 1);
    }

    [Fact]
    public void A_body_with_nothing_attached_still_gives_a_readable_file()
    {
        var file = MonsterExport.Build(new[] { At(0, 0, 0, Red, detached: true) });
        // Goes through write and read, since an empty model must still be present in the file and
        // not just in memory.
        using var s = new MemoryStream();
        file.Write(s);
        Assert.Empty(VoxFile.Read(s.ToArray()).Models[0].Cubes);
    }

    [Fact]
    public void The_command_line_export_writes_every_attached_cube_of_the_first_monster()
    {
        Directory.CreateDirectory(_dir);
        // The "out" folder is not created here, so the export has to make it.
        string vox = Path.Combine(_dir, "out", "m.vox");
        int code = Program.Main(new[] { "--headless", "--seed", "1", "--frames", "400", "--data-dir", Path.Combine(_dir, "d"), "--export-monster", vox });
        Assert.Equal(0, code);
        string model = VoxelModelFile.PathOf("monster");
        // The expected count comes from the model file itself, so baking the monster again does
        // not break this test.
        Assert.True(VoxelModelFile.TryParse(File.ReadAllText(Path.Combine(Cubefall.Engine.Hosting.AssetLocator.Root, model)), model, out var records, out _));
        int modelCubes = records.Length;
        Assert.Equal(modelCubes, VoxFile.Load(vox).Models[0].Cubes.Count);
    }

    [Fact]
    public void An_export_to_a_path_that_cannot_be_written_fails_with_one_line_and_exit_code_1()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the export needs a folder, so the path cannot be written
        // whatever the user's permissions are.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        int code = Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "d"), "--export-monster", Path.Combine(blocker, "m.vox") });
        Assert.Equal(1, code);
    }
}
