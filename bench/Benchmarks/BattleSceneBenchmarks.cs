using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Host.Scene;

namespace Benchmarks;

/// <summary>
/// 500 units on the battle map. Composing their textured quads through the orthographic camera (projection,
/// sorting, material values) beside the floor of adding 500 ready screen quads to a draw list; and one frame of
/// the units walking their grid paths with their depth lift, see-through checks, ten trigger areas and the
/// following camera beside 500 behaviours that only write their position.
/// </summary>
/// <remarks>Each benchmark makes its own loop: a new loop resets the engine.</remarks>
[MemoryDiagnoser]
public class BattleSceneBenchmarks
{
    private const int Units = 500;
    private static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    public sealed class PositionWriter : Behaviour
    {
        private float _x;
        protected internal override void Update() => Transform.Position = new Vector3(_x += 0.001f, 0, -1);
    }

    private HeadlessRunner _runner = null!;
    private readonly DrawList _list = new();
    private readonly Texture _texture = new(64, 64, "unit");

    // The demo map's walls, centre and size (x, z) in units.
    private static readonly (float X, float Z, float W, float H)[] Walls =
        [(6.0f, -2.0f, 4.0f, 0.25f), (8.0f, -3.4f, 0.25f, 3.0f), (12.5f, -8.5f, 5.0f, 0.25f), (4.0f, -8.0f, 0.25f, 3.5f)];

    private const float Cell = 0.2f;
    private const int Triggers = 10;

    private static GridNavMesh MapGrid()
    {
        var rows = new string[54];
        for (var i = 0; i < rows.Length; i++)
        {
            var cells = new char[96];
            for (var c = 0; c < cells.Length; c++)
            {
                float x0 = c * Cell, x1 = x0 + Cell, z1 = -i * Cell, z0 = z1 - Cell;
                cells[c] = Walls.Any(w => x1 > w.X - w.W / 2 - 0.25f && x0 < w.X + w.W / 2 + 0.25f && z1 > w.Z - w.H / 2 - 0.25f && z0 < w.Z + w.H / 2 + 0.25f) ? '#' : '.';
            }
            rows[i] = new string(cells);
        }
        return GridNavMesh.FromRows(rows, Cell, Vector2.Zero, 0.3f);
    }

    [GlobalSetup(Targets = [nameof(ComposeUnitsThroughTheCamera), nameof(FrameOfWalkingUnits)])]
    public void SetupScene()
    {
        _runner = new HeadlessRunner(0.02, 1280, 720);
        EngineLog.WriteToConsole = false;
        var mesh = MapGrid();
        NavMesh.Current = mesh;
        var material = new Material("Bench/Unit") { MainTexture = _texture };
        var random = new Random(18);
        var grid = new int[60 * 34];
        for (var i = 0; i < grid.Length; i++) grid[i] = random.Next(4) == 0 ? 1 : 0;
        PlayerCast.SetCastData(grid, 60, 32, 32);
        PlayerCast.AlphaType = 0;

        Vector3 OpenPoint()
        {
            while (true)
            {
                var p = new Vector3(0.3f + random.NextSingle() * 18.6f, 0.3f, -0.3f - random.NextSingle() * 10.2f);
                if (mesh.IsOnMesh(p, 15)) return p;
            }
        }

        Transform? first = null;
        for (var i = 0; i < Units; i++)
        {
            var unit = new GameObject("u" + i) { Layer = LayerManager.Unit_Layer };
            unit.Transform.Position = OpenPoint();
            unit.AddComponent<SphereCollider>().Radius = 0.3f;
            var body = new GameObject("body").AddComponent<WorldMesh>();
            body.Transform.SetParent(unit.Transform, false);
            body.Transform.LocalRotation = Down;
            body.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            body.SharedMaterial = material;
            unit.AddComponent<DepthController>().StartDepth(null);
            unit.AddComponent<PlayerCast>();
            // Back and forth along one grid path between two points: the frame measures the walking, the path
            // queries have benchmarks of their own.
            var walker = unit.AddComponent<PlayerController>();
            var target = OpenPoint();
            if (walker.CaculatePath(target.X, target.Y, target.Z, 0) is not { Length: >= 2 } forward)
                throw new InvalidOperationException("A unit found no way over the grid.");
            var backward = forward.Reverse().ToArray();
            var outward = true;
            Action? walkOn = null;
            walkOn = () =>
            {
                outward = !outward;
                walker.newArray = outward ? forward : backward;
                walker.Move(walkOn);
            };
            walker.Move(walkOn);
            first ??= unit.Transform;
        }
        for (var i = 0; i < Triggers; i++)
        {
            var trigger = new GameObject("area" + i).AddComponent<TriggerController>();
            trigger.Transform.Position = OpenPoint();
            trigger.SetSphere(1);
        }
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.Transform.Rotation = Down;
        var follow = camera.GameObject.AddComponent<CameraFollow>();
        follow.Hight = 10;
        follow.mainCamera = camera;
        follow.StartFollow(1920, 1080, 6f);
        follow.FollowTarget(first);
        _runner.RunFrames(20);
    }

    [GlobalSetup(Target = nameof(FrameOfPositionWriters))]
    public void SetupWriters()
    {
        _runner = new HeadlessRunner(0.02, 1280, 720);
        EngineLog.WriteToConsole = false;
        for (var i = 0; i < Units; i++) new GameObject("w" + i).AddComponent<PositionWriter>();
        _runner.RunFrames(3);
    }

    /// <summary>The floor of composing: 500 ready screen quads added to a draw list.</summary>
    [Benchmark(Baseline = true)]
    public int AddScreenQuads()
    {
        var list = _list;
        list.Clear();
        for (var i = 0; i < Units; i++) list.AddRect(_texture, new Rect(i % 40 * 30, i / 40 * 30, 28, 28), Color32.White);
        return list.VertexCount;
    }

    [Benchmark]
    public int ComposeUnitsThroughTheCamera()
    {
        FrameComposer.Compose(_list);
        return _list.VertexCount;
    }

    /// <summary>The floor of a frame: 500 behaviours that only write their position.</summary>
    [Benchmark]
    public void FrameOfPositionWriters() => _runner.RunFrame();

    [Benchmark]
    public void FrameOfWalkingUnits() => _runner.RunFrame();
}
