using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Content;

/// <summary>One level template as read from assets/levels: the city block and the level's tuning.</summary>
public sealed class LevelData
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color SkyBottom { get; init; }
    public required Color FogColor { get; init; }
    public required Vector2 GroundSize { get; init; }
    public required Color GroundColor { get; init; }
    public required IReadOnlyList<StreetData> Streets { get; init; }
    public required IReadOnlyList<BuildingData> Buildings { get; init; }
    public required IReadOnlyList<TreeData> Trees { get; init; }
    public required Vector3 PlayerPosition { get; init; }
    /// <summary>Heading and downward tilt of the view at the start, degrees.</summary>
    public required float PlayerYaw { get; init; }
    public required float PlayerPitch { get; init; }
    public required Vector3 StickmanStart { get; init; }
    public required Vector3 EnemySpawn { get; init; }
    public required int StickmanCount { get; init; }
    public required float StickmanSpawnRadius { get; init; }
    public required float LevelFailTime { get; init; }
    public required float TotalEarnMoney { get; init; }
    /// <summary>The level's monsters, by definition name, each with its spawn point; the first is the one the marker follows.</summary>
    public IReadOnlyList<MonsterSpawnData> Monsters { get; init; } = Array.Empty<MonsterSpawnData>();
}

/// <summary>A monster of a level: its definition's name and where it starts.</summary>
public readonly record struct MonsterSpawnData(string Monster, Vector3 Spawn);

/// <summary>A strip of road: centre (x, z) on the ground, size (width along x, length along z), rotation about y.</summary>
public readonly record struct StreetData(Vector2 Center, Vector2 Size, float Yaw);

/// <summary>A box building standing on the ground: centre (x, z), size (width, height, depth), wall and roof colours.</summary>
public readonly record struct BuildingData(Vector2 Center, Vector3 Size, Color Wall, Color Roof, float Yaw, bool Vantage);

public readonly record struct TreeData(Vector2 Center, float Height);
