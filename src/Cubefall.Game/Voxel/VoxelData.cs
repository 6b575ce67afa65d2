using System.Numerics;
using System.Text.Json.Serialization;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Voxel;

/// <summary>
/// One voxel of a model file: its centre in the model's mesh space (the skinned mesh's bind-pose space), its
/// colour, up to four bone indices (stored as floats, <c>x</c> is the primary bone) and their weights.
/// </summary>
public sealed class VoxelData : IEquatable<VoxelData>
{
    [JsonRequired] public Vector3 position;
    [JsonRequired] public Color color;
    [JsonRequired] public Vector4 boneIndexs;
    [JsonRequired] public Vector4 weights;

    public VoxelData()
    {
    }

    public VoxelData(Vector3 position, Color color, Vector4 boneIndexs, Vector4 weights)
    {
        this.position = position;
        this.color = color;
        this.boneIndexs = boneIndexs;
        this.weights = weights;
    }

    public bool Equals(VoxelData? other) =>
        other is not null && position == other.position && color == other.color && boneIndexs == other.boneIndexs && weights == other.weights;

    public override bool Equals(object? obj) => obj is VoxelData v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(position, color, boneIndexs, weights);
}
