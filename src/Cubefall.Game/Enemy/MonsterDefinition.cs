using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Enemy;

/// <summary>
/// One monster as read from assets/monsters: its body (procedural shape, palette, voxel model and size), where its
/// body parts begin in the skeleton, its clip set, the colliders on its bones and its speeds.
/// </summary>
public sealed class MonsterDefinition
{
    /// <summary>Name the level files use.</summary>
    public required string Name { get; init; }
    public required string File { get; init; }
    /// <summary>Voxel model file the bake writes and the game reads (assets/models/&lt;model&gt;.json).</summary>
    public required string Model { get; init; }
    /// <summary>Which procedural body: "tailed" or "horned".</summary>
    public required string Shape { get; init; }
    /// <summary>Widening of every body piece.</summary>
    public required float Bulk { get; init; }
    /// <summary>Uniform scale of skeleton and body about the feet.</summary>
    public required float Scale { get; init; }
    public required float VoxelSize { get; init; }
    public required MonsterBody.Palette Palette { get; init; }
    /// <summary>Top bone (short name) of head, body, left arm, right arm, left leg and right leg.</summary>
    public required BodyPartRoots BodyParts { get; init; }
    /// <summary>Bones (short names) whose loss alone never breaks anything.</summary>
    public required IReadOnlyList<string> Unbreakable { get; init; }
    /// <summary>The clip set: "giant" is the procedural set of <see cref="MonsterAnimations"/>.</summary>
    public required string Clips { get; init; }
    public required IReadOnlyList<BoneColliderData> Colliders { get; init; }
    public required MonsterSpeeds Speeds { get; init; }
}

public readonly record struct BodyPartRoots(string Head, string Body, string LeftArm, string RightArm, string LeftLeg, string RightLeg);

/// <summary>
/// A capsule on bone <see cref="Bone"/> reaching to the bind position of bone <see cref="To"/> (a ball of
/// <see cref="Radius"/> when none), in model units.
/// </summary>
public readonly record struct BoneColliderData(string Bone, string? To, float Radius, Vector3 Offset);

/// <summary>
/// Speeds in world units per second (turning in degrees per second): the patrol and attack walks, the agent's
/// ceiling, acceleration, turning and stopping distance, the animator's playback speed and the patrol radius.
/// </summary>
public readonly record struct MonsterSpeeds(float Patrol, float Attack, float Max, float Acceleration, float Turning,
    float StoppingDistance, float Animation, float PatrolRange);

/// <summary>Named colours of a palette, for the definition files.</summary>
public static class PaletteNames
{
    public static readonly string[] Keys = { "belly", "flank", "back", "stripe", "mouth", "eye", "pupil", "pale", "paleTip", "plate" };

    public static MonsterBody.Palette From(IReadOnlyList<Color> c) => new(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], c[8], c[9]);
}
