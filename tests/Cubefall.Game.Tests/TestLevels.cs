/*
 * Builds small in-memory level catalogs for tests that need a loadable scene but no level files on
 * disk.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Content;

namespace Cubefall.Game.Tests;

/// <summary>Tiny level catalogs: one building each, so scene loads in tests stay cheap.</summary>
public static class TestLevels
{
    /// <summary>
    /// Levels are numbered from 1, and only the file, name, red of the fog and TotalEarnMoney
    /// change with the number. Small(3) gives test1.json to test3.json, fog reds of 0.1, 0.2 and
    /// 0.3, and earnings of 1001, 1002 and 1003, so a test can tell from these values which level
    /// was loaded. A count of zero or less skips the loop and passes an empty list to the catalog.
    /// </summary>
    public static LevelCatalog Small(int count)
    {
        var list = new List<LevelData>();
        for (int i = 1; i <= count; i++)
        {
            list.Add(new LevelData
            {
                File = $"test{i}.json",
                Name = $"Test {i}",
                SkyTop = Color.Blue,
                SkyHorizon = Color.White,
                SkyBottom = Color.Gray,
                FogColor = new Color(0.1f * i, 0.2f, 0.3f),
                GroundSize = new Vector2(50, 50),
                GroundColor = Color.Green,
                Streets = new[] { new StreetData(Vector2.Zero, new Vector2(10, 50), 0) },
                Buildings = new[]
                {
                    new BuildingData(new Vector2(10, 10), new Vector3(5, 10, 5), Color.White, Color.Gray, 0, true),
                    new BuildingData(new Vector2(-12, -10), new Vector3(6, 7, 6), Color.White, Color.Gray, 0, false),
                },
                Trees = Array.Empty<TreeData>(),
                PlayerPosition = new Vector3(10, 11.7f, 10),
                PlayerYaw = 0,
                PlayerPitch = 10,
                StickmanStart = Vector3.Zero,
                EnemySpawn = new Vector3(0, 0, 20),
                StickmanCount = 10,
                StickmanSpawnRadius = 40,
                LevelFailTime = 120,
                TotalEarnMoney = 1000 + i,
            });
        }
        return new LevelCatalog(list);
    }
}
