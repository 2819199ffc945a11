/*
 * Tests sampling and line checks on a GridNavMesh, and the static NavMesh calls when no mesh is
 * set. Corridor builds the one-row mesh shared by the grid tests, with a new copy on each call.
 * Area masks hold one bit per area number, so 1 stands for area 0 and 1 << 3 for area 3.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class GridNavMeshTests
{
    private static GridNavMesh Corridor()
    {
        // Five cells along x at height 1; cell 2 is area 3, cell 4 is blocked.
        var mesh = new GridNavMesh(5, 1, cellSize: 2, origin: new Vector2(0, 0), height: 1);
        // Fill sets every cell, so it must come before the two cells that differ. With cells 2
        // wide, cell 2 covers x 4 to 6 and cell 4 covers x 8 to 10.
        mesh.Fill(0);
        mesh.SetArea(2, 0, 3);
        mesh.SetArea(4, 0, GridNavMesh.Blocked);
        return mesh;
    }

    [Theory]
    [InlineData(3, 1, 1, true, 3, 0)]
    [InlineData(3, 1.5f, 1, true, 3, 0.5f)]
    [InlineData(-0.5f, 1, 1, true, 0, 0.5f)]
    [InlineData(9.5f, 1, 1, false, 0, 0)]
    [InlineData(-3, 1, 1, false, 0, 0)]
    public void A_sample_is_the_nearest_walkable_point_within_reach(float x, float y, float reach, bool found, float px, float distance)
    {
        // Height counts toward the distance: y 1.5 over a mesh at 1 gives 0.5. From x 9.5 the
        // nearest walkable point is at x 8, which is 1.5 away and beyond the reach of 1.
        Assert.Equal(found, Corridor().SamplePosition(new Vector3(x, y, 1), out var hit, reach, NavMesh.AllAreas));
        if (!found) return;
        Assert.Equal(new Vector3(px, 1, 1), hit.Position);
        Assert.Equal(distance, hit.Distance, 4);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(3e9f)]
    public void A_sample_with_an_unbounded_reach_still_finds_the_nearest_point(float reach)
    {
        // In cells of 2, a reach of 3e9 is 1.5e9 to either side, a span that no longer fits an
        // int; infinity and float.MaxValue are further still.
        Assert.True(Corridor().SamplePosition(new Vector3(3, 1, 1), out var hit, reach, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 1, 1), hit.Position);
    }

    [Fact]
    public void Areas_outside_the_mask_are_neither_sampled_nor_walked()
    {
        var mesh = Corridor();
        // The point is the middle of cell 2, a full unit from its neighbours, so with a reach of
        // 0.5 only area 3 can answer.
        Assert.False(mesh.SamplePosition(new Vector3(5, 1, 1), out _, 0.5f, ~(1 << 3)));
        Assert.True(mesh.SamplePosition(new Vector3(5, 1, 1), out var hit, 0.5f, 1 << 3));
        Assert.Equal(1 << 3, hit.Mask);
        Assert.False(mesh.Raycast(new Vector3(1, 0, 1), new Vector3(7, 0, 1), out _, NavMesh.AllAreas));
        // Raycast returns true when the line is blocked. With area 0 alone it stops where cell 2
        // begins, at x 4, or slightly before.
        Assert.True(mesh.Raycast(new Vector3(1, 0, 1), new Vector3(7, 0, 1), out var edge, 1));
        Assert.InRange(edge.Position.X, 3.4f, 4f);
    }

    [Fact]
    public void Without_a_mesh_nothing_samples_and_every_line_is_blocked()
    {
        _ = new HeadlessRunner();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(Vector3.Zero, Vector3.One, out _, NavMesh.AllAreas));
    }
}
