/*
 * Tests path finding and line tests on grids written as rows of text, where a dot is area 0, a
 * hash is blocked and a digit is its area. FindPath fills a NavPath that the caller supplies and
 * can reuse, with a status and a list of corners. Found paths are checked against the mesh itself:
 * AssertClear sends a Raycast along each segment, so the search and the line test must agree on
 * what is blocked.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class PathQueryTests
{
    private static Vector3 P(float x, float z) => new(x, 0, z);

    // Rows toward −z from z = 0: row i covers z in [−i−1, −i].
    private static GridNavMesh Grid(params string[] rows) => GridNavMesh.FromRows(rows, 1f, Vector2.Zero);

    [Fact]
    public void An_open_line_gives_two_corners_the_ends()
    {
        var path = new NavPath();
        Assert.True(Grid("......", "......").FindPath(P(0.5f, -0.5f), P(5.5f, -1.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Found, path.Status);
        // Open ground needs no turn, so the corners are the exact end points rather than cell
        // centres.
        Assert.Equal([P(0.5f, -0.5f), P(5.5f, -1.5f)], path.GetCorners());
    }

    [Fact]
    public void An_L_shaped_wall_gives_one_turning_corner()
    {
        var mesh = Grid(
            "......",
            ".####.",
            ".#....",
            ".#....");
        var path = new NavPath();
        // From beside the wall's foot up its left side and over its arm: the one turn is at the top-left cell.
        Assert.True(mesh.FindPath(P(0.5f, -3.5f), P(5.5f, -0.5f), NavMesh.AllAreas, path));
        var corners = path.GetCorners();
        Assert.Equal(3, corners.Length);
        Assert.Equal(P(0.5f, -0.5f), corners[1]);
        AssertClear(mesh, corners);
    }

    [Fact]
    public void No_diagonal_gap_between_two_blocked_cells_is_cut()
    {
        // The only gap is where two blocked cells meet at a corner: no way through.
        var mesh = Grid(
            "..#...",
            "..#...",
            "...#..",
            "...#..");
        var path = new NavPath();
        // The upper wall occupies column 2 and the lower one column 3; they touch at the point (3,
        // -2). Moving between the open cells on either side would mean squeezing through that
        // point.
        Assert.False(mesh.FindPath(P(0.5f, -0.5f), P(5.5f, -0.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.NotFound, path.Status);
        Assert.Equal(0, path.CornerCount);
        // Nor does the line test slip through the corner.
        Assert.True(mesh.Raycast(P(2.5f, -2.5f), P(3.5f, -1.5f), out _, NavMesh.AllAreas));
        // Both lines run exactly through (3, -2), one from the neighbouring cells and one from
        // further away.
        Assert.True(mesh.Raycast(P(1.5f, -3.5f), P(4.5f, -0.5f), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void A_line_that_clips_a_blocked_cell_is_blocked_though_no_cell_centre_is()
    {
        var mesh = Grid(
            "....",
            "..#.",
            "....");
        // From (0.5, −0.5) to (3.9, −1.3): it enters the blocked cell (2, 1) at x 2.625, only through its top edge.
        Assert.True(mesh.Raycast(P(0.5f, -0.5f), P(3.9f, -1.3f), out var hit, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 2.6f, 2.63f);
        var path = new NavPath();
        Assert.True(mesh.FindPath(P(0.5f, -0.5f), P(3.9f, -1.3f), NavMesh.AllAreas, path));
        // The straight line is blocked, so the path has to turn, and none of its segments may clip
        // the cell either.
        AssertClear(mesh, path.GetCorners());
    }

    /// <summary>
    /// The mesh spans x 0 to 3 and z -2 to 0. The cases are a start left of it, an end inside the
    /// blocked cell, an end right of it, and a start that is not a number.
    /// </summary>
    [Theory]
    [InlineData(-3f, -0.5f, 2.5f, -0.5f)]
    [InlineData(0.5f, -0.5f, 1.5f, -1.5f)]
    [InlineData(0.5f, -0.5f, 9f, -0.5f)]
    [InlineData(float.NaN, -0.5f, 0.5f, -0.5f)]
    public void An_end_off_the_mesh_gives_no_path(float ax, float az, float bx, float bz)
    {
        var mesh = Grid("...", ".#.");
        var path = new NavPath();
        Assert.False(mesh.FindPath(P(ax, az), P(bx, bz), NavMesh.AllAreas, path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Rows_of_text_lie_toward_negative_z_with_their_areas()
    {
        var mesh = GridNavMesh.FromRows(["#3", ".."], 2f, new Vector2(10, 4), height: 1);
        // The rows begin at z 4 and extend 2 × 2 toward negative z, so the origin, the corner with
        // the lowest x and z, is at (10, 0).
        Assert.Equal(new Vector2(10, 0), mesh.Origin);
        Assert.False(mesh.IsOnMesh(new Vector3(11, 0, 3), NavMesh.AllAreas));
        Assert.True(mesh.IsOnMesh(new Vector3(13, 0, 3), 1 << 3));
        Assert.False(mesh.IsOnMesh(new Vector3(13, 0, 3), 1));
        Assert.True(mesh.IsOnMesh(new Vector3(11, 0, 1), 1));
        Assert.Throws<FormatException>(() => GridNavMesh.FromRows(["x"], 1, Vector2.Zero));
    }

    [Fact]
    public void A_failed_search_answers_later_queries_into_other_regions_at_once_until_the_grid_changes()
    {
        var mesh = Grid("..#..", "..#..");
        var path = new NavPath();
        Assert.False(mesh.FindPath(P(0.5f, -0.5f), P(4.5f, -0.5f), NavMesh.AllAreas, path));
        // Start and goal differ from the first query but lie in the same two separated regions, so
        // the answer stays no; the next query remains on the left side and must still succeed.
        Assert.False(mesh.FindPath(P(0.6f, -0.6f), P(3.5f, -1.5f), NavMesh.AllAreas, path));
        Assert.True(mesh.FindPath(P(0.5f, -0.5f), P(1.5f, -1.5f), NavMesh.AllAreas, path));
        // Opens one cell of the wall. Anything remembered from the failed search must be dropped
        // here, or the last query would still fail.
        mesh.SetArea(2, 0, 0);
        Assert.True(mesh.FindPath(P(0.5f, -0.5f), P(4.5f, -0.5f), NavMesh.AllAreas, path));
    }

    [Fact]
    public void Shortest_ways_on_a_random_grid_keep_every_segment_clear()
    {
        // A fixed seed repeats the same grid and the same end points on each run, so a failure can
        // be reproduced.
        var random = new Random(7);
        var rows = Enumerable.Range(0, 40).Select(_ => new string(Enumerable.Range(0, 40).Select(_ => random.NextDouble() < 0.25 ? '#' : '.').ToArray())).ToArray();
        var mesh = Grid(rows);
        var path = new NavPath();
        var found = 0;
        for (var i = 0; i < 200; i++)
        {
            var a = P(random.NextSingle() * 40, -random.NextSingle() * 40);
            var b = P(random.NextSingle() * 40, -random.NextSingle() * 40);
            // Pairs that start or end in a blocked cell, or in separate regions, give no path and
            // are skipped.
            if (!mesh.FindPath(a, b, NavMesh.AllAreas, path)) continue;
            found++;
            var corners = path.GetCorners();
            Assert.Equal(a, corners[0]);
            Assert.Equal(b, corners[^1]);
            AssertClear(mesh, corners);
        }
        // Guards against a loop that checks nothing because too few searches succeed.
        Assert.True(found > 50);
    }

    private static void AssertClear(GridNavMesh mesh, Vector3[] corners)
    {
        // Starts at 1 to pair each corner with the one before it; with fewer than two corners
        // there is no segment to check.
        for (var i = 1; i < corners.Length; i++)
            Assert.False(mesh.Raycast(corners[i - 1], corners[i], out _, NavMesh.AllAreas), $"segment {i} from {corners[i - 1]} to {corners[i]} is blocked");
    }
}
