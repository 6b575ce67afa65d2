/*
 * Reads a monster model file into voxels, marks those near its highest point as broken off,
 * exports the voxels and loads the written file back. Build, run as the scene's loader, turns the
 * loaded cubes into meshes with a light and a camera. The picture is then sampled twice: a fair
 * part of it must show the model, and the pixel where the top of the head was must not. Cell and
 * Build place file cells in the world by the same shift through Centre, so a change to one must be
 * made in the other.
 */
using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Storage;
using Cubefall.Game.Voxel;

namespace Cubefall.Rendering.Tests;

/// <summary>A monster exported with a bite taken out, read back from its file and drawn as cubes.</summary>
[Collection("window")]
public sealed class ExportedModelRenderingTests
{
    /// <summary>
    /// xUnit passes the collection's fixture to the constructor and runs the classes of one
    /// collection one after another, so no two of them draw in the shared window at once.
    /// </summary>
    private readonly WindowFixture _window;

    public ExportedModelRenderingTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void A_re_read_export_draws_the_monster_with_its_missing_cubes_missing()
    {
        _window.SkipWithoutWindow();
        var path = Path.Combine(AssetLocator.Root, VoxelModelFile.PathOf("monster"));
        Assert.True(VoxelModelFile.TryParse(File.ReadAllText(path), path, out var records, out var error), error);
        var voxels = new VoxelDrawer.Voxel[records.Length];
        var top = new Vector3(float.MinValue);
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            voxels[i] = new VoxelDrawer.Voxel(r.position, r.position, Vector3.Zero, Vector3.One, new Vector3(r.color.R, r.color.G, r.color.B),
                Vector3.Zero, r.boneIndexs, r.weights, 0f, 0f);
            // The strict comparison keeps the first of several records that share the greatest
            // height.
            if (r.position.Y > top.Y) top = r.position;
        }
        // A bite out of the top of the head.
        float bite = 0.25f * (top.Y - records.Min(r => r.position.Y));
        int attached = 0;
        for (int i = 0; i < voxels.Length; i++)
        {
            // A voxel set to 1 here must be missing from the export, which the cube count checks
            // below: one cube for each voxel still attached.
            if (Vector3.Distance(voxels[i].initPosition, top) < bite) voxels[i].canMove = 1f;
            else attached++;
        }
        var file = Path.Combine(WindowFixture.OutputDir, "exported-monster.vox");
        MonsterExport.Build(voxels).Save(file);
        var read = VoxFile.Load(file);
        var model = read.Models.Single();
        Assert.Equal(attached, model.Cubes.Count);

        var world = new World();
        world.RegisterScene("vox", () => Build(read));
        world.LoadSceneNow("vox");
        var picture = WindowPictures.Render(world, "exported-monster");

        // The model covers a part of the frame, and where the top of its head was there is sky.
        var camera = Camera.GetMain(world)!;
        int onModel = 0, sampled = 0;
        for (int y = 0; y < picture.Height; y += 8)
        for (int x = 0; x < picture.Width; x += 8)
        {
            sampled++;
            if (IsModelColour(picture.GetPixel(x, y), read)) onModel++;
        }
        // For a 640 x 360 picture there are 80 x 45 = 3600 samples, so from 90 to 3240 of them
        // must show the model; an empty frame fails, and so does one the model fills.
        Assert.InRange(onModel, sampled / 40, sampled * 9 / 10);
        var head = camera.WorldToScreenPoint(Cell(read, model, top, voxels));
        Assert.False(IsModelColour(TinyScene.Sample(picture, new Vector2(head.X, head.Y)), read), "the bitten-off head is still drawn");
    }

    // Where the record at the top of the head sat, in the drawn cells' frame.
    private static Vector3 Cell(VoxFile file, VoxFile.Model model, Vector3 top, VoxelDrawer.Voxel[] voxels)
    {
        // The lowest corner comes from the attached voxels alone, because the broken-off ones are
        // not in the file; the top itself may therefore land outside the model's size.
        var min = new Vector3(float.MaxValue);
        foreach (var v in voxels)
            if (v.canMove == 0f) min = Vector3.Min(min, v.initPosition);
        float step = MonsterExport.GridStep(voxels);
        var c = (top - min) / step;
        return new Vector3(c.X, c.Y, c.Z) - Centre(model);
    }

    /// <summary>
    /// Y and Z sizes swap places because the file's third axis points up.
    /// </summary>
    private static Vector3 Centre(VoxFile.Model m) => new Vector3(m.SizeX, m.SizeZ, m.SizeY) * 0.5f;

    // The sky behind is blue above all; the monster's palette (greens, creams, oranges) is not, however lit.
    private static bool IsModelColour(Color c, VoxFile file)
    {
        // The margin lets near-ties count as sky: (0.50, 0.60, 0.59) does, as 0.59 is at least
        // 0.60 - 0.02.
        bool blueSky = c.B >= MathF.Max(c.R, c.G) - 0.02f;
        if (blueSky) return false;
        foreach (uint p in file.Palette)
        {
            // Red sits in the lowest byte, so 0xFF3080C0 unpacks to red 192, green 128 and blue 48
            // before the division.
            float r = (p & 255) / 255f, g = ((p >> 8) & 255) / 255f, b = ((p >> 16) & 255) / 255f;
            if (r + g + b > 0f && b < MathF.Max(r, g)) return true;
        }
        return false;
    }

    private static void Build(VoxFile file)
    {
        var model = file.Models[0];
        var centre = Centre(model);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        // The camera distance grows with the longest side, so a model of another size fills about
        // as much of the frame: a longest side of 20 gives a reach of 32 and a camera at (17.6, 8,
        // -32).
        float reach = MathF.Max(model.SizeX, MathF.Max(model.SizeY, model.SizeZ)) * 1.6f;
        cam.Transform.Position = new Vector3(reach * 0.55f, reach * 0.25f, -reach);
        cam.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(-cam.Transform.Position), Vector3.UnitY);
        // File cells are (x, y forward, z up); ours are (x, y up, z forward). Meshes stay under 65 536 vertices.
        const int perMesh = 2500;
        // At 24 vertices a box, a full mesh has 60,000. A model of 6000 cubes makes three meshes,
        // starting at cubes 0, 2500 and 5000, the last with 1000 cubes.
        for (int start = 0; start < model.Cubes.Count; start += perMesh)
        {
            var builder = new MeshBuilder(perMesh * 24);
            for (int i = start; i < Math.Min(model.Cubes.Count, start + perMesh); i++)
            {
                var c = model.Cubes[i];
                // Colour indices count from 1, so index 1 reads palette entry 0.
                uint p = file.Palette[c.ColorIndex - 1];
                var color = Color.FromBytes((byte)(p & 255), (byte)((p >> 8) & 255), (byte)((p >> 16) & 255));
                builder.AddBox(new Vector3(c.X, c.Z, c.Y) - centre, Vector3.One, color);
            }
            var o = new SceneObject("Cubes " + start);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = builder.ToMesh("vox " + start);
            r.Material = new Material { Color = Color.White };
        }
    }
}
