/*
 * Compares two kinds of frame on a headless loop, each scene built by the global setup whose
 * Target names its benchmark. Both setups leave their runner in the same field, and the measured
 * methods only run one frame of it. The walking scene keeps itself busy: each unit hands Move a
 * callback that draws the next target and asks for a path to it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Host.Scene;

namespace Benchmarks;

/// <summary>
/// One frame of 500 units walking between random points of a walled 64 × 64 map, with ten box triggers polling
/// them, against the floor: one frame of 500 behaviours that only write their position.
/// </summary>
[MemoryDiagnoser]
public class UnitWalkBenchmarks
{
    private const int Units = 500;
    private const int Size = 64;

    public sealed class PositionWriter : Behaviour
    {
        private float _t;

        protected internal override void Update()
        {
            // The value grows on each update, so the write below is a real move and not the same
            // position again.
            _t += 0.01f;
            Transform.Position = new Vector3(_t, 0, -_t);
        }
    }

    private HeadlessRunner _runner = null!;

    private const int Triggers = 10;

    [GlobalSetup(Target = nameof(PositionWritersFrame))]
    public void SetupWriters()
    {
        _runner = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        for (var i = 0; i < Units; i++) new GameObject($"w{i}").AddComponent<PositionWriter>();
        _runner.RunFrames(3);
    }

    [GlobalSetup(Target = nameof(WalkingUnitsFrame))]
    public void SetupUnits()
    {
        _runner = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        // One seeded generator draws the map, then the points, so an extra draw anywhere shifts
        // all that follow.
        var random = new Random(3);
        var rows = Enumerable.Range(0, Size).Select(_ => new string(Enumerable.Range(0, Size).Select(_ => random.NextDouble() < 0.1 ? '#' : '.').ToArray())).ToArray();
        var mesh = GridNavMesh.FromRows(rows, 1f, Vector2.Zero);
        NavMesh.Current = mesh;

        Vector3 OpenPoint()
        {
            while (true)
            {
                // X falls in 0 to 64 and Z in -64 to 0; a point off the mesh is dropped and drawn
                // again.
                var p = new Vector3(random.NextSingle() * Size, 0, -random.NextSingle() * Size);
                if (mesh.IsOnMesh(p, 15)) return p;
            }
        }

        for (var i = 0; i < Units; i++)
        {
            var go = new GameObject($"unit{i}");
            go.Layer = LayerManager.Unit_Layer;
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.Transform.Position = OpenPoint();
            var unit = go.AddComponent<PlayerController>();
            // Assigned null first because the lambda names itself, and C# rejects capturing a
            // local that has no value yet.
            Action? walkOn = null;
            walkOn = () =>
            {
                var target = OpenPoint();
                if (unit.CaculatePath(target.X, 0, target.Z, 0) is not null) unit.Move(walkOn);
            };
            walkOn();
        }
        for (var i = 0; i < Triggers; i++)
        {
            var trigger = new GameObject($"area{i}").AddComponent<TriggerController>();
            trigger.Transform.Position = OpenPoint();
            trigger.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
        }
        // Runs a few frames here so that first-frame work stays out of the measurement.
        _runner.RunFrames(3);
    }

    [Benchmark(Baseline = true)]
    public void PositionWritersFrame() => _runner.RunFrame();

    [Benchmark]
    public void WalkingUnitsFrame() => _runner.RunFrame();
}
