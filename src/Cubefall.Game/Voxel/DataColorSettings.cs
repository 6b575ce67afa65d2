using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Voxel;

/// <summary>Data asset pairing, by position, colours of a model with the colours that replace them. No game code reads it.</summary>
public sealed class DataColorSettings
{
    public const string DefaultAssetName = "DataColorSettings";

    /// <summary>The text resource (a voxel model) the colours belong to.</summary>
    public string? textAsset;
    public List<Color> originalColors = new();
    public List<Color> replaceColors = new();
}
