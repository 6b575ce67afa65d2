/*
 * Turns monster JSON into a MonsterDefinition in two stages. Parse checks the fields by
 * themselves: allowed words, number ranges and colours. CheckBones runs later, because bone names
 * can only be checked once a body has been built from the parsed definition. Both report through a
 * JsonFieldReader that carries the file name and raises MonsterDataException.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Enemy;

/// <summary>Reads and validates monster definition files; every problem is one line: "file: path.to.field: what is wrong".</summary>
public static class MonsterDefinitionLoader
{
    /// <summary>
    /// The accepted values of shape.kind; a file with another word is rejected in Parse, before a
    /// body is created from it.
    /// </summary>
    public static readonly string[] Shapes = { "tailed", "horned" };
    public static readonly string[] ClipSets = { "giant" };

    public static MonsterDefinition Parse(string json, string file)
    {
        var r = Reader(file);
        // The document is disposed when Parse returns, and its elements cannot be read after that,
        // so every field has to be read inside this method.
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        var shape = r.Object(root, "shape");
        var palette = r.Object(root, "palette");
        var skeleton = r.Object(root, "skeleton");
        var parts = r.Object(skeleton, "skeleton.bodyParts");
        var speeds = r.Object(root, "speeds");
        var colours = new List<Color>();
        // Colours are collected in the order of PaletteNames.Keys, because PaletteNames.From
        // assigns them by position: "belly" is c[0] and "plate" is c[9]. Reordering the keys alone
        // would swap colours without an error.
        foreach (var key in PaletteNames.Keys) colours.Add(r.Color(palette, "palette." + key));
        var def = new MonsterDefinition
        {
            File = file,
            Name = r.String(root, "name"),
            Model = r.String(root, "model"),
            Shape = r.OneOf(shape, "shape.kind", Shapes),
            Bulk = r.Number(shape, "shape.bulk", 0.5f, 2f),
            Scale = r.Number(shape, "shape.scale", 0.25f, 4f),
            VoxelSize = r.Number(root, "voxelSize", 0.02f, 2f),
            Palette = PaletteNames.From(colours),
            BodyParts = new BodyPartRoots(
                r.String(parts, "skeleton.bodyParts.head"), r.String(parts, "skeleton.bodyParts.body"),
                r.String(parts, "skeleton.bodyParts.leftArm"), r.String(parts, "skeleton.bodyParts.rightArm"),
                r.String(parts, "skeleton.bodyParts.leftLeg"), r.String(parts, "skeleton.bodyParts.rightLeg")),
            Unbreakable = r.Strings(skeleton, "skeleton.unbreakable"),
            Clips = r.OneOf(root, "clips", ClipSets),
            Colliders = r.Array(root, "colliders", (e, p) => new BoneColliderData(
                r.String(e, p + ".bone"), r.OptionalString(e, p + ".to"), r.Number(e, p + ".radius", 0.05f, 10f),
                r.OptionalVector3(e, p + ".offset"))),
            Speeds = new MonsterSpeeds(
                r.Number(speeds, "speeds.patrol", 0f, 100f), r.Number(speeds, "speeds.attack", 0f, 100f),
                r.Number(speeds, "speeds.max", 0.01f, 100f), r.Number(speeds, "speeds.acceleration", 0.01f, 1000f),
                r.Number(speeds, "speeds.turning", 1f, 3600f), r.Number(speeds, "speeds.stoppingDistance", 0f, 50f),
                r.Number(speeds, "speeds.animation", 0f, 10f), r.Number(speeds, "speeds.patrolRange", 15f, 1000f)),
        };
        return def;
    }

    /// <summary>Checks the bone names of <paramref name="def"/> against the skeleton of <paramref name="body"/>.</summary>
    public static void CheckBones(MonsterDefinition def, MonsterBody body)
    {
        // The definition keeps its file name, so problems found here name the same file as those
        // from Parse.
        var r = Reader(def.File);
        void Bone(string name, string path)
        {
            // A negative index means the skeleton lacks the bone. Files use short names, and the
            // message adds the prefix to show the full one.
            if (body.BoneIndex(name) < 0) throw r.Fail(path, $"no bone '{MonsterBody.BonePrefix}{name}' in the {def.Shape} skeleton");
        }
        var p = def.BodyParts;
        Bone(p.Head, "skeleton.bodyParts.head");
        Bone(p.Body, "skeleton.bodyParts.body");
        Bone(p.LeftArm, "skeleton.bodyParts.leftArm");
        Bone(p.RightArm, "skeleton.bodyParts.rightArm");
        Bone(p.LeftLeg, "skeleton.bodyParts.leftLeg");
        Bone(p.RightLeg, "skeleton.bodyParts.rightLeg");
        // The index goes into the path, so a bad second entry is reported as
        // skeleton.unbreakable[1]; an empty list passes.
        for (int i = 0; i < def.Unbreakable.Count; i++) Bone(def.Unbreakable[i], $"skeleton.unbreakable[{i}]");
        for (int i = 0; i < def.Colliders.Count; i++)
        {
            Bone(def.Colliders[i].Bone, $"colliders[{i}].bone");
            // A collider without a "to" bone is a ball on its own bone, so there is no second name
            // to check.
            if (def.Colliders[i].To is { } to) Bone(to, $"colliders[{i}].to");
        }
    }

    /// <summary>
    /// The factory passed here decides the exception type, so field errors have the same type as
    /// those MonsterCatalog throws itself.
    /// </summary>
    private static JsonFieldReader<MonsterDataException> Reader(string file) => new(file, m => new MonsterDataException(m));
}

/// <summary>An invalid monster definition; the message is one line naming the file, the field and the problem.</summary>
public sealed class MonsterDataException : Exception
{
    public MonsterDataException(string message) : base(message)
    {
    }
}
