/*
 * Covers the way voxel models come in from JSON and the helpers of VoxelToJson that export them.
 * The loading tests cut or alter one well-formed record, Good, wrap it with Items and expect a
 * one-line report naming the file, the record and the fault, with the monster left idle. The
 * others call the parser, the bone check, the JSON round trip and the exporter's vertex, pixel and
 * colour lookups directly, with small inputs whose results can be worked out by hand.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public class VoxelModelFileTests
{
    /// <summary>
    /// The broken cases are made by text replacement, so spacing, member order and numbers here
    /// matter: a Replace that finds nothing would leave the record valid. Bones 1 and 2 carry
    /// weights, so the checks on slots x and y both count.
    /// </summary>
    private const string Good = """{"position":{"x":1,"y":2,"z":3},"color":{"r":0.5,"g":0.25,"b":1,"a":1},"boneIndexs":{"x":1,"y":2,"z":0,"w":0},"weights":{"x":0.75,"y":0.25,"z":0,"w":0}}""";

    private static string Items(params string[] records) => "{\"Items\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Records are numbered from 0, and faults of the whole file go under record 0. The z and w
    /// replacement hits both boneIndexs and weights, and boneIndexs is reported. The cut-off case
    /// keeps Good.Length + 40 characters: 10 for the opening, Good, a comma, then 29 of the second
    /// record, which end right after "z": in its position. The skeleton has 5 bones, so index 5 is
    /// the first one outside.
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles => new()
    {
        { null, "models/m.json: record 0: file not found" },
        { "  \n", "models/m.json: record 0: the file is empty" },
        { Items(), "models/m.json: record 0: the model holds no voxel records" },
        { "[" + Good + "]", "models/m.json: record 0: expected an object with an \"Items\" array" },
        { "{\"Voxels\":[" + Good + "]}", "models/m.json: record 0: unexpected member \"Voxels\"" },
        { Items(Good, "42"), "models/m.json: record 1: expected a voxel record object" },
        { Items(Good, Good, Good.Replace(",\"z\":3", "")), "models/m.json: record 2: position: member \"z\" is missing" },
        { Items(Good, Good.Replace("\"r\":0.5", "\"r\":\"red\"")), "models/m.json: record 1: color: \"r\" is not a number" },
        { Items(Good, Good.Replace("\"weights\"", "\"weight\"")), "models/m.json: record 1: unexpected member \"weight\"" },
        { Items(Good, Good[..Good.IndexOf(",\"weights\"", StringComparison.Ordinal)] + "}"), "models/m.json: record 1: missing member \"weights\"" },
        { Items(Good, Good.Replace("\"boneIndexs\":{\"x\":1", "\"boneIndexs\":{\"x\":1.5")), "models/m.json: record 1: boneIndexs.x is 1.5, not a bone index (a whole number from 0)" },
        { Items(Good, Good.Replace("\"z\":0,\"w\":0}", "\"z\":-1,\"w\":0}")), "models/m.json: record 1: boneIndexs.z is -1, not a bone index (a whole number from 0)" },
        { Items(Good, Good, "null"), "models/m.json: record 2: null instead of a voxel record" },
        { Items(Good, Good)[..(Good.Length + 40)], "models/m.json: record 1: position: the text ends early" },
        { Items(Good, Good.Replace("\"y\":2,\"z\":0", "\"y\":5,\"z\":0")), "models/m.json: record 1: boneIndexs.y is 5, outside the skeleton's 5 bones" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_model_is_reported_in_one_line_and_the_monster_stays_idle(string? text, string report)
    {
        var rig = new VoxelTestRig();
        // With null no entry is made, which is how the missing file is played.
        if (text is not null) rig.Files["models/m.json"] = text;
        VoxelTestRig.Monster? m = null;

        var lines = VoxelTestRig.CaptureLog(() =>
        {
            m = rig.AddMonster("m", Vector3.Zero);
            rig.Step(5);
        });

        // Exactly one line may name the model, although five updates ran: the failed load is not
        // reported again on each of them.
        var line = Assert.Single(lines, l => l.StartsWith("models/m.json", StringComparison.Ordinal));
        Assert.StartsWith(report, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain("Path:", line);
        Assert.False(m!.Drawer.IsReady);
        Assert.Equal(0, rig.World.ExceptionCount);
        Assert.Equal(0, rig.Device.LiveBufferCount);
    }

    [Fact]
    public void A_document_of_three_records_reads_back_in_file_order()
    {
        // The replaced text occurs only in position, because boneIndexs goes on with "z":0 after
        // the same x and y.
        var text = Items(Good, Good.Replace("\"x\":1,\"y\":2,\"z\":3", "\"x\":4,\"y\":5,\"z\":6"), Good.Replace("\"x\":1,\"y\":2,\"z\":3", "\"x\":7,\"y\":8,\"z\":9"));

        var records = JsonHelper.FromJson<VoxelData>(text);

        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(7, 8, 9) }, records.Select(r => r.position));
        Assert.Equal(new VoxelData(new Vector3(1, 2, 3), new Color(0.5f, 0.25f, 1f, 1f), new Vector4(1, 2, 0, 0), new Vector4(0.75f, 0.25f, 0, 0)), records[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToJson_then_FromJson_gives_back_equal_records(bool pretty)
    {
        var records = new[]
        {
            new VoxelData(new Vector3(0.1f, -2.345678f, 1e-7f), new Color(0.8862745f, 0.1f, 0f, 1f), new Vector4(3, 1, 0, 0), new Vector4(0.6f, 0.4f, 0, 0)),
            new VoxelData(new Vector3(float.MaxValue, 0f, -0f), new Color(1f, 1f, 1f, 0.5f), new Vector4(0, 0, 0, 0), new Vector4(1, 0, 0, 0)),
        };

        var text = JsonHelper.ToJson(records, pretty);
        var back = JsonHelper.FromJson<VoxelData>(text);

        // The comparison has no tolerance, so the text must carry enough digits to restore each
        // float, from 1e-7 up to float.MaxValue.
        Assert.Equal(records, back);
        Assert.Equal(pretty, text.Contains('\n'));
        Assert.StartsWith("{\"Items\":[{\"position\":{\"x\":0.1,", JsonHelper.ToJson(records));
    }

    [Fact]
    public void ClosestVertexIndex_takes_the_lower_index_on_a_tie_and_minus_one_without_vertices()
    {
        // Nothing below is handed this world, yet the last assertion finds it on the exporter: new
        // scene objects join the world that was created, so it has to come first.
        var world = new Engine.Scene.World();
        var exporter = new SceneObject("x").AddComponent<VoxelToJson>();
        var skin = new SceneObject("skin").AddComponent<Engine.Animation.SkinnedMeshRenderer>();
        exporter.skinnedMesh = skin;
        skin.SharedMesh = new Mesh { Vertices = new[] { new Vector3(5, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1.5f, 0) } };

        // The distances from the origin are 5, 1, 1 and 1.5, so vertices 1 and 2 tie. From x =
        // -0.9 vertex 2 is nearest, at 0.1.
        Assert.Equal(1, exporter.ClosestVertexIndex(new VoxelData { position = Vector3.Zero }));
        Assert.Equal(2, exporter.ClosestVertexIndex(new VoxelData { position = new Vector3(-0.9f, 0, 0) }));
        skin.SharedMesh = new Mesh();
        Assert.Equal(-1, exporter.ClosestVertexIndex(new VoxelData()));
        Assert.Same(world, exporter.World);
    }

    /// <summary>
    /// For size 64 the divisor is 65: uv 1 gives 64 % 65 = 64 and does not wrap round to 0, while
    /// 0.999 gives 63.9, cut to 63.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 64, 64)]
    [InlineData(0.5f, 64, 32)]
    [InlineData(0.999f, 64, 63)]
    [InlineData(0f, 64, 0)]
    public void Pixel_index_is_the_truncated_coordinate_modulo_size_plus_one(float uv, int size, int pixel) =>
        Assert.Equal(pixel, VoxelToJson.PixelIndex(uv, size));

    [Fact]
    public void GetColor_reads_the_texture_at_the_first_uv_counting_rows_from_the_bottom_else_the_material_colour()
    {
        var world = new Engine.Scene.World();
        var exporter = new SceneObject("x").AddComponent<VoxelToJson>();
        var tex = new Texture2D(4, 4);
        tex.SetPixel(1, 3, Color.Red);   // bottom row, second column
        tex.SetPixel(2, 0, Color.Blue);  // top row
        var cube = new SceneObject("cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Material = new Material { Texture = tex, Color = Color.Green };
        r.Mesh = new Mesh { Uvs = new[] { new Vector2(0.3f, 0.1f), new Vector2(0.6f, 0.9f) } };

        // uv (0.3, 0.1) on 4 by 4 pixels gives 1.2 and 0.4, so column 1 and row 0 from the bottom,
        // stored as row 3. The second uv would give blue and is ignored. Below, (0.6, 0.9) gives
        // column 2 and row 3 from the bottom, stored as row 0.
        Assert.Equal(Color.Red, exporter.GetColor(cube.Transform));
        r.Mesh.Uvs = new[] { new Vector2(0.6f, 0.9f) };
        Assert.Equal(Color.Blue, exporter.GetColor(cube.Transform));
        r.Material.Texture = null;
        Assert.Equal(Color.Green, exporter.GetColor(cube.Transform));
        Assert.Same(world, cube.World);
    }

    [Theory]
    [InlineData(0f, 7f, 0f, 0f, 1f, 0f, 0f, 0f, false)] // unused slot y past the three bones
    [InlineData(2f, 9f, 40f, 255f, 1f, 0f, 0f, 0f, false)] // every unused slot past them
    [InlineData(0f, 7f, 0f, 0f, 0.8f, 0.2f, 0f, 0f, true)] // slot y past them, and weighted
    [InlineData(3f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, true)] // the primary bone past them, even unweighted
    public void The_bone_check_ignores_zero_weight_slots_but_not_the_primary_bone(
        float bx, float by, float bz, float bw, float wx, float wy, float wz, float ww, bool refused)
    {
        // Record 0 is valid and weights all three bones, so a report has to name record 1. With 3
        // bones the valid indices are 0 to 2, which makes 3 the first one refused.
        var records = new[]
        {
            new VoxelData(Vector3.Zero, new Color(1f, 1f, 1f, 1f), new Vector4(0, 1, 2, 0), new Vector4(0.5f, 0.25f, 0.25f, 0)),
            new VoxelData(Vector3.One, new Color(1f, 1f, 1f, 1f), new Vector4(bx, by, bz, bw), new Vector4(wx, wy, wz, ww)),
        };
        var problem = VoxelModelFile.CheckBones(records, 3, "models/m.json");
        if (refused) Assert.StartsWith("models/m.json: record 1: boneIndexs.", problem);
        else Assert.Null(problem);
    }

    [Fact]
    public void A_model_over_the_voxel_limit_or_too_large_for_memory_is_one_line()
    {
        // The limit itself is allowed: three records against 2 are refused, with an empty array
        // handed back, while two records pass.
        Assert.False(VoxelModelFile.TryParse(Items(Good, Good, Good), "models/big.json", maxVoxels: 2, out var records, out var error));
        Assert.Empty(records);
        Assert.Equal("models/big.json: record 0: 3 voxel records, more than the limit of 2", error);
        Assert.True(VoxelModelFile.TryParse(Items(Good, Good), "models/big.json", maxVoxels: 2, out _, out _));

        using var log = new Effects.LogLines();
        _ = new World();
        var loader = new SceneObject("models").AddComponent<VoxelToJson>();
#pragma warning disable CA2201 // the loader's own out-of-memory path is what is tested
        // The exception has to be caught inside ReadData, which then returns no records, keeps the
        // message in lastError and logs it once.
        loader.textLoader = _ => throw new OutOfMemoryException();
#pragma warning restore CA2201
        Assert.Empty(loader.ReadData("huge"));
        Assert.Equal("models/huge.json: record 0: not enough memory to read the model", loader.lastError);
        Assert.Single(log.All);
    }
}
