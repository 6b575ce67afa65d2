/*
 * Tests the walkability grid on its own, without a world or agents: footprints are carved into it
 * and taken out again, and paths, line checks and nearest-point queries run against the result.
 * Field supplies the common grid with one wall, while tests about cell shape or overlap build
 * smaller grids. Paths are written into a NavPath that the caller owns and may reuse, and
 * AssertWalkable then checks each segment with the grid's own line test. Several tests repeat a
 * query after Uncarve, since results must follow the ground as it is now.
 */
using System.Numerics;
using Cubefall.Engine.Navigation;

namespace Cubefall.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    private static Vector3 V(float x, float z) => new(x, 0f, z);

    /// <summary>A 40 × 40 field with a wall 4 wide across x = 0 from z = -10 to z = 10.</summary>
    private static (NavGrid Grid, NavFootprint Wall) Field()
    {
        // Cells are 1 wide with centres at halves. The radius of 0.5 grows the wall to x = ±2.5
        // and z = ±10.5, and centres on that edge count as blocked, which closes x in [-3, 3) and
        // z in [-11, 11).
        var grid = new NavGrid(new Vector2(-20f, -20f), new Vector2(40f, 40f), 1f, 0f, agentRadius: 0.5f);
        var wall = new NavFootprint(Vector3.Zero, new Vector2(4f, 20f), Quaternion.Identity);
        grid.Carve(wall);
        return (grid, wall);
    }

    private static void AssertWalkable(NavGrid grid, NavPath path)
    {
        // Starts at 1 because each segment is checked from the corner before it. Testing corners
        // alone would miss a leg that cuts across the wall between two open points.
        for (int i = 1; i < path.CornerCount; i++)
            Assert.True(grid.LineClear(path[i - 1], path[i]), $"segment {i} from {path[i - 1]} to {path[i]} crosses blocked ground");
    }

    [Fact]
    public void A_path_goes_around_a_footprint_taut_and_reopens_straight_once_the_footprint_is_gone()
    {
        var (grid, wall) = Field();
        var path = new NavPath();

        Assert.True(grid.CalculatePath(V(-10, 0), V(10, 0), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(V(-10, 0), path[0]);
        Assert.Equal(V(10, 0), path[path.CornerCount - 1]);
        AssertWalkable(grid, path);
        // Round one end of the wall (blocked cells x in [-3, 3), z in [-11, 11)): two legs of about
        // hypot(6.5, 11.5) and the 7 across its end.
        float length = path.LengthFrom(0);
        // 2 × 13.2 + 7 comes to about 33.4; a path that hugs cell centres or zigzags would be
        // longer and have more corners.
        Assert.InRange(length, 32f, 36f);
        Assert.InRange(path.CornerCount, 3, 6);
        // The margin is the agent radius: each corner must leave room for the agent's body, not
        // just lie outside the wall itself.
        for (int i = 0; i < path.CornerCount; i++) Assert.False(wall.Contains(new Vector2(path[i].X, path[i].Z), 0.5f));

        int version = grid.Version;
        grid.Uncarve(wall);
        // The version has to change with the ground so that a holder of an older path can tell it
        // may be out of date.
        Assert.NotEqual(version, grid.Version);
        Assert.True(grid.CalculatePath(V(-10, 0), V(10, 0), path));
        // The same NavPath is filled again, so corners of the longer route must not survive in it.
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(20f, path.LengthFrom(0), 3);
    }

    [Fact]
    public void Overlapping_footprints_open_independently()
    {
        var grid = new NavGrid(new Vector2(-10f, -10f), new Vector2(20f, 20f), 1f, 0f, 0f);
        var a = new NavFootprint(V(-1, 0), new Vector2(4f, 4f), Quaternion.Identity);
        var b = new NavFootprint(V(1, 0), new Vector2(4f, 4f), Quaternion.Identity);
        grid.Carve(a);
        grid.Carve(b);
        // The footprints cover x from -3 to 1 and from -1 to 3. The cell at 0.5 lies under both,
        // so removing one must leave it blocked; a plain blocked flag per cell would open it.
        grid.Uncarve(a);

        Assert.True(grid.IsWalkable(V(-2.5f, 0)));
        Assert.False(grid.IsWalkable(V(0.5f, 0)));
        Assert.False(grid.IsWalkable(V(2.5f, 0)));
    }

    [Fact]
    public void A_turned_footprint_blocks_its_own_outline_not_its_bounding_box()
    {
        // Half the diagonal of the 6 × 6 square is 3√2, about 4.24. The point (3.5, 3.5) is inside
        // the bounding box of that size but outside the diamond, where |x| + |z| may reach only
        // 4.24. Half-unit cells make the slanted edge fine enough to tell them apart.
        var grid = new NavGrid(new Vector2(-10f, -10f), new Vector2(20f, 20f), 0.5f, 0f, 0f);
        var diamond = new NavFootprint(Vector3.Zero, new Vector2(6f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        grid.Carve(diamond);

        Assert.False(grid.IsWalkable(V(0, 3.6f))); // towards a tip, 4.24 out along z
        Assert.True(grid.IsWalkable(V(3.5f, 3.5f))); // the box's corner region, outside the turned square
    }

    [Fact]
    public void Paths_never_slip_diagonally_between_two_blocked_cells()
    {
        var grid = new NavGrid(new Vector2(0f, 0f), new Vector2(10f, 10f), 1f, 0f, 0f);
        // Two blocked cells meeting at the corner (5, 5), and walls closing the rest of the diagonal.
        grid.Carve(new NavFootprint(V(4.5f, 5.5f), new Vector2(0.9f, 0.9f), Quaternion.Identity));
        // Each footprint is 0.9 wide and centred on a cell, so it covers that one cell centre and
        // no neighbour's.
        grid.Carve(new NavFootprint(V(5.5f, 4.5f), new Vector2(0.9f, 0.9f), Quaternion.Identity));

        Assert.False(grid.LineClear(V(4.5f, 4.5f), V(5.5f, 5.5f)));
        var path = new NavPath();
        Assert.True(grid.CalculatePath(V(4.5f, 4.5f), V(5.5f, 5.5f), path));
        AssertWalkable(grid, path);
        // Straight through the corner is only √2, about 1.41, so a length above 2 proves a detour.
        Assert.True(path.LengthFrom(0) > 2f, "went round instead of through the corner");
    }

    [Fact]
    public void A_destination_inside_a_footprint_gives_a_partial_path_to_the_nearest_open_point()
    {
        var (grid, _) = Field();
        var path = new NavPath();

        // A blocked destination still counts as success; the status is what tells a caller that
        // the path stops short.
        Assert.True(grid.CalculatePath(V(-10, 2), V(-1, 2), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path[path.CornerCount - 1];
        // Cells whose centres lie within the grown wall are blocked: the last open column is x in [-4, -3).
        Assert.InRange(end.X, -4f, -3f);
        // The nearest open ground from x = -1 is straight across to the wall's left side, so z
        // stays at 2.
        Assert.Equal(2f, end.Z, 1);
        AssertWalkable(grid, path);
    }

    [Fact]
    public void An_open_destination_cut_off_by_a_wall_gives_the_nearest_point_on_this_side_until_the_wall_goes()
    {
        var grid = new NavGrid(new Vector2(-20f, -20f), new Vector2(40f, 40f), 1f, 0f, agentRadius: 0.5f);
        // Across the whole field: blocked columns x in [-3, 3).
        var wall = new NavFootprint(Vector3.Zero, new Vector2(4f, 60f), Quaternion.Identity);
        var path = new NavPath();
        // Twice round, so knowledge of which ground connects kept from before a change would show.
        for (int round = 0; round < 2; round++)
        {
            grid.Carve(wall);
            Assert.True(grid.CalculatePath(V(-10, 0), V(10, 5.3f), path));
            Assert.Equal(NavPathStatus.Partial, path.Status);
            var end = path[path.CornerCount - 1];
            Assert.InRange(end.X, -4f, -3f);
            // A partial path ends in the middle of its last cell, here z = 5.5 for the row from 5
            // to 6, whereas the complete path below ends on the exact destination at 5.3.
            Assert.Equal(5.5f, end.Z, 1);
            AssertWalkable(grid, path);

            grid.Uncarve(wall);
            Assert.True(grid.CalculatePath(V(-10, 0), V(10, 5.3f), path));
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.Equal(V(10, 5.3f), path[path.CornerCount - 1]);
        }
    }

    [Theory]
    // source x, y, z, radius → found, expected x, z (NaN: not checked)
    [InlineData(-10f, 0f, 5f, 1f, true, -10f, 5f)]      // open ground: the point itself
    [InlineData(-1f, 0f, 0f, 5f, true, -3f, 0f)]        // inside the wall: the nearest edge of the open ground
    [InlineData(-1f, 0f, 0f, 1.5f, false, float.NaN, float.NaN)] // the edge is 2 away
    [InlineData(-25f, 0f, 3f, 6f, true, -20f, 3f)]      // off the surface: its border
    [InlineData(-10f, 3f, 5f, 2f, false, float.NaN, float.NaN)]  // too high above it
    [InlineData(-10f, 1f, 5f, 2f, true, -10f, 5f)]      // height within reach
    public void Nearest_open_point_within_a_radius(float x, float y, float z, float radius, bool found, float ex, float ez)
    {
        var (grid, _) = Field();

        bool ok = grid.SamplePosition(new Vector3(x, y, z), radius, out var hit);

        Assert.Equal(found, ok);
        // The expected coordinates are NaN when nothing is found, so the remaining checks apply to
        // hits alone.
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 1);
        Assert.Equal(ez, hit.Position.Z, 1);
        // The hit lies on the surface at height 0 whatever the height of the query.
        Assert.Equal(0f, hit.Position.Y);
        Assert.True(grid.IsWalkable(hit.Position));
        // The distance is measured in three dimensions: a query 1 above open ground gives 1, and
        // one 3 above is refused at radius 2 although its x and z are on open ground.
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 3);
        Assert.True(hit.Distance <= radius + 1e-4f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void Bad_radius_finds_nothing(float radius)
    {
        // NaN fails every ordered comparison, so it needs to be refused as surely as a negative
        // radius.
        var (grid, _) = Field();
        Assert.False(grid.SamplePosition(V(-10, 0), radius, out _));
    }

    [Fact]
    public void A_start_far_off_the_surface_has_no_path()
    {
        var (grid, _) = Field();
        var path = new NavPath();
        // The start is 40 beyond the border at x = -20. Unlike a blocked destination, it gives
        // false, an Invalid status and no corners.
        Assert.False(grid.CalculatePath(V(-60, 0), V(10, 0), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var (grid, wall) = Field();
        var path = new NavPath();
        // One query beforehand lets working storage reach its size before measuring.
        grid.CalculatePath(V(-10, 0), V(10, 0), path);

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The changing rows give different routes from round to round, so a remembered
                // answer cannot hide an allocation.
                grid.CalculatePath(V(-10, i % 7), V(10, -(i % 5)), path);
                // The destination is inside the wall, so this takes the partial-path branch until
                // the wall is removed.
                grid.CalculatePath(V(-10, 0), V(0, 0), path);
                grid.SamplePosition(V(i % 3, 0), 8f, out _);
                // Rounds 0 to 25 run with the wall and the rest without it, so the first queries
                // after a change of ground are measured as well.
                if (i == 25) grid.Uncarve(wall);
            }
        }, "50 rounds of paths and samples");
    }
}
