/*
 * Checks how PlayerController finds a path over a navigation mesh and walks it, called from C# and
 * from Lua. CaculatePath leaves its corners in newArray, Move walks them, and completion calls the
 * host callback and then the Lua function; StopMove ends a walk without either. The walk is done
 * by the controller itself while its agent is disabled, and by the agent when SetAgentActive has
 * enabled it. Meshes are drawn as rows of text, and NavMesh.Current is static, so it is replaced
 * for each unit made.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Navigation;
using Engine.Rendering;
using Host.Scene;
using Host.Tests.LuaHost;
using TestSupport;

namespace Host.Tests.Scene;

public class PlayerControllerTests : LuaTestBase
{
    private HeadlessRunner _runner => Runner;

    private static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Cells are one unit wide, '#' is blocked, and later rows lie further down -z: the first
    /// cell's centre is (0.5, -0.5). The mesh is put in place before the controller is created.
    /// </summary>
    private static PlayerController Unit(Vector3 at, params string[] rows)
    {
        NavMesh.Current = GridNavMesh.FromRows(rows, 1f, Vector2.Zero);
        var go = new GameObject("unit");
        go.Transform.Position = at;
        return go.AddComponent<PlayerController>();
    }

    private static readonly string[] Open = ["..........", "..........", "..........", ".........."];

    [Fact]
    public void On_creation_the_agent_gets_the_unit_settings_and_is_disabled()
    {
        var pc = Unit(P(0.5f, -0.5f), Open);
        var agent = pc.agent!;
        Assert.False(agent.Enabled);
        Assert.Same(agent.Path, pc.path);
        // The left tuple gives the expected values in the order of the properties on the right.
        // The area mask 15 is also the one passed to NavMesh.FindPath below, so that both search
        // the same areas.
        Assert.Equal((0.4f, 1.7f, 0f, 360f, true, AvoidanceQuality.None, 1, true, false, true, 15),
            (agent.Radius, agent.Height, agent.Acceleration, agent.TurnSpeed, agent.BrakesOnArrival, agent.Avoidance, agent.AvoidancePriority,
             agent.CrossesLinks, agent.TurnsObject, agent.Repaths, agent.AreaMask));
    }

    /// <summary>
    /// From x = 1 to x = 4 is 3 units, less the stop distance of 1 leaves a path of 2. At x = 1.5
    /// the unit is 0.5 away, already within 1, so the result is null; with distance 0 the same
    /// target gives a path.
    /// </summary>
    [Fact]
    public void A_straight_request_stops_its_distance_short_or_gives_none_when_already_that_near()
    {
        var pc = Unit(P(1, -1), Open);
        var corners = pc.CaculatePath(4, 0, -1, 1)!;
        Assert.Equal(2, corners.Length);
        Assert.Equal(P(1, -1), corners[0]);
        Assert.Equal(2f, Vector3.Distance(corners[0], corners[1]), 4);
        Assert.False(pc.agent!.Enabled);

        Assert.Null(pc.CaculatePath(1.5f, 0, -1, 1));
        Assert.Equal([P(1, -1), P(1.5f, -1)], pc.CaculatePath(1.5f, 0, -1, 0)!);
    }

    [Fact]
    public void Off_the_mesh_there_is_no_path_and_the_agent_stays_enabled()
    {
        var pc = Unit(P(-5, -1), Open);
        Assert.Null(pc.CaculatePath(4, 0, -1, 0));
        // The agent starts disabled, so the request enables it, and only a request that gets past
        // the mesh check disables it again. The target is stored even though the request fails.
        Assert.True(pc.agent!.Enabled);
        Assert.Equal(P(4, -1), pc.targetPoint);
    }

    // A wall between the unit and the target; the way goes round its foot, then a long last leg up to the target.
    private static readonly string[] Wall =
    [
        "...#......",
        "...#......",
        "...#......",
        "...#......",
        "...#......",
        "..........",
    ];

    /// <summary>
    /// The last leg is 5 long, which fits a turn at the cell centre (4.5, -5.5): 3 across and 4 up
    /// to the target. A stop distance of 2 moves the end to 3 along that leg, while 6 is longer
    /// than the leg and removes its end corner.
    /// </summary>
    [Fact]
    public void A_blocked_request_ends_its_distance_before_the_last_corner_or_drops_that_corner()
    {
        var pc = Unit(P(0.5f, -0.5f), Wall);
        // The unshortened path, searched directly on the mesh, is the measure for the controller's
        // result.
        var raw = new NavPath();
        Assert.True(NavMesh.FindPath(P(0.5f, -0.5f), P(7.5f, -1.5f), 15, raw));
        var full = raw.GetCorners();
        var (a, b) = (full[^2], full[^1]);
        Assert.Equal(5f, Vector3.Distance(a, b), 4);

        var shorter = pc.CaculatePath(7.5f, 0, -1.5f, 2)!;
        Assert.True(pc.isFindPath);
        Assert.Equal(full.Length, shorter.Length);
        Assert.Equal(2f, Vector3.Distance(shorter[^1], b), 4);
        Assert.Equal(3f, Vector3.Distance(a, shorter[^1]), 4);

        Assert.Equal(full[..^1], pc.CaculatePath(7.5f, 0, -1.5f, 6)!);
    }

    /// <summary>
    /// The target goes from x = 9.5 to 8.5, still in the pocket, then to 7.5, in the wall, then to
    /// 6.5, which can be reached: three tries.
    /// </summary>
    [Fact]
    public void An_unreachable_target_is_moved_toward_the_unit_a_unit_at_a_time_until_a_path_is_found()
    {
        // Columns 8 and 9 are a pocket behind the wall of column 7.
        var pc = Unit(P(0.5f, -0.5f), ".......#..", ".......#..");
        var corners = pc.CaculatePath(9.5f, 0, -0.5f, 0)!;
        Assert.False(pc.isFindPath);
        Assert.Equal(3, pc.tryTimes);
        Assert.Equal(6.5f, pc.targetPoint.X, 4);
        Assert.Equal([P(0.5f, -0.5f), pc.targetPoint with { Y = 0 }], corners);
    }

    /// <summary>
    /// Two tries move the target from 5.5 to 3.5, still behind the wall in column 1. The result is
    /// an empty array, not null, and the difference matters: Move accepts an empty path and
    /// completes, but fails on a missing one.
    /// </summary>
    [Fact]
    public void When_every_try_fails_the_path_is_empty_and_a_walk_on_it_ends_at_once_with_both_callbacks()
    {
        var pc = Unit(P(0.5f, -0.5f), ".#....", ".#....");
        pc.tryLimit = 2;
        Assert.Empty(pc.CaculatePath(5.5f, 0, -0.5f, 0)!);
        Assert.Equal(2, pc.tryTimes);
        Assert.Equal(3.5f, pc.targetPoint.X, 3);

        var calls = new List<string>();
        Set("pc", pc);
        Set("calls", calls);
        Run("pc.onLuaComplete = function() calls:Add('lua') end");
        pc.Move(() => calls.Add("host"));
        _runner.RunFrame();
        Assert.Equal(["host", "lua"], calls);
        Assert.False(pc._canMove);
    }

    /// <summary>
    /// Completion clears the path but keeps both callbacks, so they would be called again by a
    /// later walk unless replaced. StopMove does the reverse: it drops the host callback and keeps
    /// the path.
    /// </summary>
    [Fact]
    public void A_walk_on_a_path_of_one_corner_ends_at_once_and_calls_both_callbacks_without_clearing_them()
    {
        var pc = Unit(P(0.5f, -0.5f), Open);
        var calls = 0;
        Set("pc", pc);
        Run("n = 0; pc.onLuaComplete = function() n = n + 1 end");
        pc.newArray = [P(0.5f, -0.5f)];
        pc.Move(() => calls++);
        _runner.RunFrame();
        var lua = Eval<int>("n");
        Assert.Equal((1, 1), (calls, lua));
        Assert.Null(pc.newArray);
        Assert.NotNull(pc._onComplete);
        Assert.NotNull(pc.onLuaComplete);
    }

    /// <summary>
    /// CaculatePath has left the agent disabled, so the controller moves the unit itself, by
    /// unscaled time.
    /// </summary>
    [Fact]
    public void Without_its_agent_a_unit_walks_2_4_units_per_real_second_at_time_scale_0()
    {
        var pc = Unit(P(0.5f, -0.5f), Open);
        pc.CaculatePath(9.5f, 0, -0.5f, 0);
        Time.TimeScale = 0;
        pc.Move();
        _runner.RunFor(1.0);
        // Set back before the assertions, because the scale is static and a failed assertion would
        // otherwise leave it at 0.
        Time.TimeScale = 1;
        Assert.Equal(0.5f + 2.4f, pc.Transform.Position.X, 2);
        Assert.True(pc._canMove);
    }

    [Fact]
    public void With_its_agent_enabled_the_agent_carries_the_unit_round_the_wall_to_the_end()
    {
        var pc = Unit(P(0.5f, -0.5f), Wall);
        var corners = pc.CaculatePath(6.5f, 0, -0.5f, 0)!;
        // The successful request disabled the agent, so it has to be enabled after CaculatePath
        // and before Move.
        pc.SetAgentActive(true);
        var done = false;
        pc.Move(() => done = true);
        Assert.True(_runner.RunUntil(() => done, 20));
        Assert.Equal(corners[^1], pc.Transform.Position);
        Assert.False(pc.agent!.Enabled);
        Assert.Equal(0, pc.path!.CornerCount);
        Assert.Equal(2.4f, pc.newVelocity.Length(), 3);
    }

    [Fact]
    public void StopMove_ends_the_walk_where_the_unit_stands_without_callbacks_and_keeps_the_path()
    {
        var pc = Unit(P(0.5f, -0.5f), Open);
        pc.CaculatePath(9.5f, 0, -0.5f, 0);
        var called = false;
        pc.Move(() => called = true);
        _runner.RunFrames(10);
        pc.StopMove();
        var at = pc.Transform.Position;
        // Long enough for a walk that was still going on to move the unit visibly.
        _runner.RunFrames(100);
        Assert.Equal(at, pc.Transform.Position);
        Assert.False(called);
        Assert.Null(pc._onComplete);
        Assert.NotNull(pc.newArray);
    }

    /// <summary>
    /// Lua binds members by name when the script runs, so a renamed member is found only by calling
    /// it. Move sets _pathIndex to 1 because corner 0 is where the unit stands.
    /// </summary>
    [Fact]
    public void The_scripts_use_the_exported_names_and_Move_without_a_path_is_an_error_to_them()
    {
        var pc = Unit(P(1, -1), Open);
        Set("pc", pc);
        var model = new GameObject("model").Transform;
        Set("model", model);
        Run("""
            local corners = pc:CaculatePath(4, 0, -1, 1)
            assert(#corners == 2)
            pc.speed = 3; pc:SetModelTrans(model); pc:SetRealTrans(model)
            pc:LookAtTargetPos(model); pc:LookAtTargetPos(model, true); pc:LookAtTargetPos3(1, 2, 3); pc:LookAtTargetPos3(1, 2, 3, false)
            pc:AgentMove({ x = 1, y = 0, z = 0 })
            assert(pc.agent.Enabled); pc:SetAgentActive(false)
            assert(pc.agent ~= nil and pc.path ~= nil and pc._pathIndex == 0 and pc._canMove == false)
            assert(pc.path.CornerCount == 0 and #pc.path:GetCorners() == 0)
            pc:Move()
            assert(pc._canMove and pc._pathIndex == 1)
            """);
        Assert.Same(model, pc.modelTrans);
        Assert.Same(model, pc.realTrans);
        Assert.Equal(3f, pc.speed);
        // The target is 0.2 away and the stop distance is 1, so there is no path, and the earlier
        // one must not be walked instead.
        Assert.Null(pc.CaculatePath(1.2f, 0, -1, 1));
        Assert.Contains("No path to walk", Fails("pc:Move()"));
    }

    /// <summary>
    /// The controller owns the Lua function it is given: setting a new one releases the old, and
    /// destroying the unit releases the last. Destroy takes effect at the end of the frame, hence
    /// the RunFrame before the check.
    /// </summary>
    [Fact]
    public void A_replaced_completion_function_is_released_and_the_last_one_too_when_the_unit_goes()
    {
        var pc = Unit(P(1, -1), Open);
        Set("pc", pc);
        Run("pc.onLuaComplete = function() end");
        var first = pc.onLuaComplete!;
        Run("pc.onLuaComplete = function() end");
        Assert.False(first.IsAlive);
        var second = pc.onLuaComplete!;
        EngineObject.Destroy(pc.GameObject);
        _runner.RunFrame();
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void The_path_drawing_aid_puts_the_package_s_marker_at_each_corner_and_takes_the_last_ones_away()
    {
        using var log = new LogRecorder();
        var pc = Unit(P(0.5f, -0.5f), Wall);
        pc.TestDrawPath(pc.CaculatePath(6.5f, 0, -0.5f, 0));
        var first = pc.pathGoList.ToArray();
        Assert.Equal(pc.newArray!.Select((_, i) => "path_" + i), first.Select(m => m.Name));
        Assert.Equal(pc.newArray, first.Select(m => m.Transform.Position));
        // No warning may be logged while the markers are made.
        Assert.Empty(log.Warnings);
        // Seen from above, as the battle camera sees the map, each marker draws.
        var renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = renderer;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 12;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        camera.Transform.Position = new Vector3(3.5f, 10, -2);
        Runner.RunFrame();
        // Each marker is one quad, so the sum over the batches equals the number of corners
        // however the markers were batched.
        Assert.Equal(first.Length, renderer.DrawList.Batches.Sum(b => b.QuadCount));

        pc.TestDrawPath([P(1, -1)]);
        Runner.RunFrame();
        // The earlier markers are gone only after a frame has run, so a copy of the list was kept
        // to check them.
        Assert.All(first, m => Assert.True(m.IsDestroyed));
        Assert.Equal("path_0", Assert.Single(pc.pathGoList).Name);
    }
}
