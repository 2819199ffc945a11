/*
 * Tests MeshAgent moving an object over the navigation mesh, and WalkableGrid supplying that mesh
 * from a scene object. Both work through the static NavMesh.Current: the first test sets it by
 * hand, the others let an enabled grid set it. Each test makes a HeadlessRunner before touching
 * the mesh or any object. Rows of text run toward negative z, with '.' walkable and '#' blocked.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Navigation;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

public class MeshAgentTests
{
    [Fact]
    public void A_velocity_moves_the_object_over_the_mesh_in_game_time_sliding_along_its_edge_and_stop_halts_it()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.1);
        // Two rows of four unit cells from the corner (0, 0) cover x 0 to 4 and z -2 to 0, so the
        // agent starts in the middle of the second row's first cell.
        NavMesh.Current = GridNavMesh.FromRows(["....", "...."], 1f, Vector2.Zero);
        var agent = new GameObject("unit").AddComponent<MeshAgent>();
        agent.Transform.Position = new Vector3(0.5f, 0, -1.5f);
        Assert.True(agent.IsOnMesh);

        agent.Velocity = new Vector3(1, 0, 0);
        // Ten frames of 0.1 s make one second of game time, so a speed of 1 takes x from 0.5 to
        // 1.5.
        runner.RunFrames(10);
        Assert.Equal(1.5f, agent.Transform.Position.X, 3);

        // Toward +z the mesh ends at z 0: the agent slides along x and stays on the mesh.
        agent.Velocity = new Vector3(1, 0, 1);
        runner.RunFrames(10);
        Assert.True(agent.IsOnMesh);
        Assert.Equal(2.5f, agent.Transform.Position.X, 3);
        Assert.InRange(agent.Transform.Position.Z, -1f, 0f);

        agent.Stop();
        // Taken after Stop and before more frames, so any leftover motion would show as a
        // difference.
        var at = agent.Transform.Position;
        runner.RunFrames(5);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // The object has not moved, so being on the mesh depends on the agent being enabled as
        // well as on its position.
        agent.Enabled = false;
        Assert.False(agent.IsOnMesh);
    }

    [Fact]
    public void A_walkable_grid_in_the_scene_is_the_navigation_mesh_while_enabled()
    {
        _ = new HeadlessRunner();
        var go = new GameObject("grid");
        // Kept inactive while the grid gets its rows and corner, so that it becomes enabled, and
        // makes its mesh, only once they are set.
        go.SetActive(false);
        var grid = go.AddComponent<WalkableGrid>();
        grid.Rows = ["#.", ".."];
        grid.TopLeft = new Vector2(0, 0);
        go.SetActive(true);
        Assert.Same(grid.Mesh, NavMesh.Current);
        // The first row, "#.", covers z -1 to 0: x 1 to 2 is open there and x 0 to 1 is blocked.
        Assert.True(NavMesh.IsOnMesh(new Vector3(1.5f, 0, -0.5f), NavMesh.AllAreas));
        Assert.False(NavMesh.IsOnMesh(new Vector3(0.5f, 0, -0.5f), NavMesh.AllAreas));
        var path = new NavPath();
        // The way leads from the lower left cell to the upper right one, with the upper left
        // blocked.
        Assert.True(NavMesh.FindPath(new Vector3(0.5f, 0, -1.5f), new Vector3(1.5f, 0, -0.5f), NavMesh.AllAreas, path));
        grid.Enabled = false;
        // Disabling the grid takes its mesh away, after which the same path query fails.
        Assert.Null(NavMesh.Current);
        Assert.False(NavMesh.FindPath(new Vector3(0.5f, 0, -1.5f), new Vector3(1.5f, 0, -0.5f), NavMesh.AllAreas, path));
    }

    [Fact]
    public void A_walkable_grid_stored_in_scene_data_makes_the_mesh_with_its_rows_toward_negative_z()
    {
        _ = new HeadlessRunner();
        const string json = """
            { "objects": [ { "name": "Map", "components": [ { "type": "Engine.Navigation.WalkableGrid", "fields": {
                "Rows": [ "..#", "..." ], "CellSize": 0.5, "TopLeft": [1, 2], "Height": 0.25 } } ] } ] }
            """;
        GameObject.Instantiate(Templates.Load(json)!);
        var mesh = Assert.IsType<GridNavMesh>(NavMesh.Current);
        // From the corner (1, 2), three columns and two rows of 0.5 cover x 1 to 2.5 and z 1 to 2.
        Assert.Equal((3, 2, 0.5f, 0.25f), (mesh.Columns, mesh.Rows, mesh.CellSize, mesh.Height));
        // The first row covers z 1.5 to 2: its third cell (x 2 to 2.5) is blocked; the row below is open.
        Assert.False(mesh.IsOnMesh(new Vector3(2.2f, 0, 1.8f), NavMesh.AllAreas));
        Assert.True(mesh.IsOnMesh(new Vector3(2.2f, 0, 1.2f), NavMesh.AllAreas));
        Assert.True(mesh.IsOnMesh(new Vector3(1.2f, 0, 1.8f), NavMesh.AllAreas));
        // z 0.9 lies just below the last row, so the point is off the grid.
        Assert.False(mesh.IsOnMesh(new Vector3(1.2f, 0, 0.9f), NavMesh.AllAreas));
    }
}
