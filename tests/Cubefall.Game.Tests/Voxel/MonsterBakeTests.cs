/*
 * Guards the monster models baked from code-defined bodies into JSON. Two tests bake again and
 * compare the text with committed files; the others check the committed models for size, bone
 * ownership and colouring, and the body's skeleton for names, bind poses and weights. Files are
 * found by searching upwards from the test binaries, so the tests have to run inside the source
 * tree.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Enemy;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

public class MonsterBakeTests
{
    /// <summary>
    /// Tries the relative path against the binaries' folder and then each parent in turn; the
    /// nearest match wins. With no match up to the drive root it throws, so a missing file fails
    /// the test clearly.
    /// </summary>
    private static string SourceFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void A_coarse_bake_of_the_monster_matches_the_committed_output_byte_for_byte()
    {
        var expected = File.ReadAllText(SourceFile("tests/Cubefall.Game.Tests/Voxel/Data/monster_coarse.json"));

        var baked = MonsterBake.BakeJson(MonsterBody.Tailed, 0.6f);

        // Compares the text exactly, so a change in voxel order or number formatting fails just as
        // a change in shape does.
        Assert.Equal(expected, baked);
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("monster_horned")]
    public void The_committed_model_files_are_what_the_bake_makes_of_the_current_bodies(string model)
    {
        var committed = File.ReadAllText(SourceFile("assets/models/" + model + ".json"));

        // Bakes at the default size, unlike the coarse test. The result is compared with == so
        // that a mismatch prints one short line and not a piece of a huge string.
        var baked = MonsterBake.BakeJson(MonsterBody.ForModel(model)!);

        // Re-run "Cubefall.Tools bake" after changing a body.
        Assert.True(committed == baked, $"assets/models/{model}.json is stale");
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("monster_horned")]
    public void A_baked_giant_is_about_twelve_units_tall_with_20_to_60_thousand_voxels_on_its_own_bones(string model)
    {
        var body = MonsterBody.ForModel(model)!;
        Assert.True(VoxelModelFile.TryParse(File.ReadAllText(SourceFile("assets/models/" + model + ".json")), model, out var records, out var error), error);

        Assert.InRange(records.Length, 20000, 60000);
        // Null means that no record names a bone outside the body's list.
        Assert.Null(VoxelModelFile.CheckBones(records, body.Bones.Count, model));
        // Positions are cube centres, so half a voxel is added at the top and taken off at the
        // bottom to reach the outer faces.
        float top = records.Max(r => r.position.Y) + body.VoxelSize / 2f;
        float bottom = records.Min(r => r.position.Y) - body.VoxelSize / 2f;
        Assert.InRange(top, 11.5f, 13f);
        // The feet must stand on height zero, to three decimals.
        Assert.Equal(0f, bottom, 3);
        // Every limb bone owns voxels of its own, so it can be shot off.
        foreach (var bone in new[] { "Head", "LeftForeArm", "RightHand", "LeftLeg", "RightFoot", "Neck" })
            Assert.Contains(records, r => (int)r.boneIndexs.X == body.BoneIndex(bone));
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("monster_horned")]
    public void The_pattern_reads_light_belly_darker_back_bright_eyes_and_pale_claws(string model)
    {
        var body = MonsterBody.ForModel(model)!;
        var records = JsonHelper.FromJson<VoxelData>(File.ReadAllText(SourceFile("assets/models/" + model + ".json")));
        var p = body.Colors;
        // Weighted brightness in which green counts most, so that light and dark can be compared
        // whatever the hue.
        static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.12f;

        // The outermost voxels straight ahead of and behind the chest.
        var chest = records.Where(r => MathF.Abs(r.position.X) < 0.3f && MathF.Abs(r.position.Y - 7.6f) < 0.3f).ToList();
        // The samples come from a column 0.6 wide around x = 0 and y = 7.6. The body faces +Z, so
        // the largest Z is the belly.
        var front = chest.MaxBy(r => r.position.Z)!.color;
        // Only voxels behind Z = -0.5 qualify, so a chest with no back there fails here and does
        // not pass off a front voxel as the back.
        var back = chest.Where(r => r.position.Z < -0.5f).MinBy(r => r.position.Z)!.color;
        Assert.True(Luma(front) > Luma(back) + 0.25f, $"belly {front} vs back {back}");

        // The bone index is stored as a float, hence the cast.
        int eyes = records.Count(r => (int)r.boneIndexs.X == body.BoneIndex("Head") && Near(r.color, p.Eye));
        int claws = records.Count(r => (int)r.boneIndexs.X == body.BoneIndex("LeftHand") && Luma(r.color) > Luma(p.Pale) - 0.05f);
        // The upper limit catches eye colour spreading over the head, the lower one eyes too small
        // to be sampled by the voxel grid.
        Assert.InRange(eyes, 4, 200);
        Assert.True(claws >= 3, $"{claws} pale voxels on the left hand");
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("monster_horned")]
    public void The_skeleton_carries_the_prefixed_humanoid_bones_and_its_bind_poses_match_the_built_bones(string model)
    {
        var body = MonsterBody.ForModel(model)!;
        string[] required =
        {
            "Hips", "Spine", "Spine1", "Spine2", "Neck", "Head", "LeftShoulder", "RightShoulder", "LeftArm", "RightArm",
            "LeftForeArm", "RightForeArm", "LeftHand", "RightHand", "LeftUpLeg", "RightUpLeg", "LeftLeg", "RightLeg",
            "LeftFoot", "RightFoot", "LeftToeBase", "RightToeBase",
        };
        // BoneIndex takes the name without its prefix and gives a negative number for an unknown
        // bone, while the names in Bones carry the prefix.
        foreach (var name in required) Assert.True(body.BoneIndex(name) >= 0, name);
        Assert.True(body.BoneIndex("Tail") >= 0 || body.BoneIndex("LeftHorn") >= 0);
        Assert.All(body.Bones, b => Assert.StartsWith(MonsterBody.BonePrefix, b.Name));

        // Created only for its effect: the scene object on the next line takes no world argument,
        // yet needs one to live in.
        _ = new Engine.Scene.World();
        var root = new Engine.Scene.SceneObject("m");
        var skin = body.BuildSkinnedMesh(root);
        // Works the bind poses out again from the bones as they were built, to compare them with
        // those stored in the mesh. If they differed, the skin would be distorted even at rest.
        var built = Engine.Animation.SkinnedMeshRenderer.CalculateBindPoses(root.Transform, skin.Bones);
        var defined = skin.SharedMesh!.BindPoses;
        Assert.Equal(built.Length, defined.Length);
        for (int i = 0; i < built.Length; i++)
            Assert.True(Near(built[i], defined[i]), skin.Bones[i].SceneObject.Name);
        Assert.All(skin.SharedMesh.BoneWeights, w => Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4));
        Assert.False(skin.Visible);

        static bool Near(Matrix4x4 a, Matrix4x4 b)
        {
            // Compares element by element within 0.0001, since the two routes to a matrix round
            // differently.
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
            return true;
        }
    }
}
