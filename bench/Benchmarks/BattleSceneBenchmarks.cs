using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.ScenePresentation;

namespace Benchmarks;

/// <summary>
/// 500 units on the battle map. Composing their textured quads through the orthographic camera (projection,
/// sorting, material values) beside the floor of adding 500 ready screen quads to a draw list; and one frame of
/// the units walking with their depth lift, see-through checks and the following camera beside 500 behaviours
/// that only write their position.
/// </summary>
/// <remarks>Each benchmark makes its own loop: a new loop resets the engine.</remarks>
[MemoryDiagnoser]
public class BattleSceneBenchmarks
{
    private const int Units = 500;
    private static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    public sealed class Walker : Behaviour
    {
        public Vector3 From, To;
        private float _t;

        protected internal override void Update()
        {
            _t += Time.DeltaTime * 0.2f;
            if (_t > 1) (_t, From, To) = (0, To, From);
            Transform.Position = Vector3.Lerp(From, To, _t);
        }
    }

    public sealed class PositionWriter : Behaviour
    {
        private float _x;
        protected internal override void Update() => Transform.Position = new Vector3(_x += 0.001f, 0, -1);
    }

    private HeadlessRunner _runner = null!;
    private readonly DrawList _list = new();
    private readonly Texture _texture = new(64, 64, "unit");

    [GlobalSetup(Targets = [nameof(ComposeUnitsThroughTheCamera), nameof(FrameOfWalkingUnits)])]
    public void SetupScene()
    {
        EngineLog.WriteToConsole = false;
        _runner = new HeadlessRunner(0.02, 1280, 720);
        var material = new Material("Bench/Unit") { MainTexture = _texture };
        var random = new Random(18);
        var grid = new int[60 * 34];
        for (var i = 0; i < grid.Length; i++) grid[i] = random.Next(4) == 0 ? 1 : 0;
        PlayerCast.SetCastData(grid, 60, 32, 32);
        PlayerCast.AlphaType = 0;
        Transform? first = null;
        for (var i = 0; i < Units; i++)
        {
            var unit = new GameObject("u" + i);
            var from = new Vector3((float)random.NextDouble() * 19, 0, -(float)random.NextDouble() * 10);
            unit.Transform.Position = from;
            var walker = unit.AddComponent<Walker>();
            walker.From = from;
            walker.To = new Vector3((float)random.NextDouble() * 19, 0, -(float)random.NextDouble() * 10);
            var body = new GameObject("body").AddComponent<WorldMesh>();
            body.Transform.SetParent(unit.Transform, false);
            body.Transform.LocalRotation = Down;
            body.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            body.SharedMaterial = material;
            unit.AddComponent<DepthController>().StartDepth(null);
            unit.AddComponent<PlayerCast>();
            first ??= unit.Transform;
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
        EngineLog.WriteToConsole = false;
        _runner = new HeadlessRunner(0.02, 1280, 720);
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
