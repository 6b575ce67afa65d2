/*
 * Loads the real levels and checks their navigation grid against the catalogue's street data.
 * Buildings must block the ground, points along each street must be open, and a complete path must
 * lead from the first street's end to that of every other street.
 */
using System.Numerics;
using Cubefall.Engine.Navigation;
using Cubefall.Game.City;

namespace Cubefall.Game.Tests.City;

public sealed class LevelNavigationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_streets_are_walkable_building_footprints_blocked_and_street_ends_joined_by_paths(int level)
    {
        var h = new GameHarness();
        // Must precede loading, which picks the level from this setting. Levels count from 1, the
        // catalogue from 0.
        h.World.Settings.SetInt("level", level);
        h.LoadGame();
        h.Step();
        var grid = Navigation.Get(h.World).Grid;
        Assert.NotNull(grid);
        var levelProps = h.Levels.currentLevel!;

        foreach (var b in levelProps.buildings)
            Assert.False(grid.IsWalkable(b.Transform.Position), $"{b.Name} stands on open ground");

        var data = GameHarness.Catalog.Levels[level - 1];
        var ends = new List<Vector3>();
        foreach (var s in data.Streets)
        {
            var along = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * MathF.PI / 180f));
            var centre = new Vector3(s.Center.X, 0f, s.Center.Y);
            // Samples five points, from -0.4 to 0.4 of the length; the bound of 0.41 absorbs
            // rounding so the last one is not lost.
            for (float t = -0.4f; t <= 0.41f; t += 0.2f)
                Assert.True(grid.IsWalkable(centre + along * (s.Size.Y * t)), $"street at {centre + along * (s.Size.Y * t)} is blocked");
            ends.Add(centre + along * (s.Size.Y * 0.4f));
        }

        var path = new NavPath();
        for (int i = 1; i < ends.Count; i++)
        {
            Assert.True(grid.CalculatePath(ends[0], ends[i], path));
            Assert.Equal(NavPathStatus.Complete, path.Status);
            for (int k = 1; k < path.CornerCount; k++) Assert.True(grid.LineClear(path[k - 1], path[k]));
        }
    }
}
