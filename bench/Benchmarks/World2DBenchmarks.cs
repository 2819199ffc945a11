using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;
using Engine.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks;

/// <summary>
/// One physics step of 1,000 static tiles and 50 moving bodies resting on them, through the engine's shapes and
/// bodies (a frame whose one fixed step runs the world step, the transform sync and the touch calls), beside the
/// floor: a bare world step over the same shapes.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBenchmarks
{
    private const int Tiles = 1000, Movers = 50;

    private sealed class Listener : Behaviour
    {
        public int Heard;
        protected internal override void OnCollisionStaying(Touch2D touch) => Heard++;
    }

    private HeadlessRunner _runner = null!;
    private World _bare = null!;

    private static Vector2 TileAt(int i) => new(i % 250, -(i / 250) * 1f);
    private static Vector2 MoverAt(int i) => new(i * 5 + 0.5f, 1.0f);

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner(stepSeconds: 0.02);
        EngineLog.WriteToConsole = false;
        for (var i = 0; i < Tiles; i++)
        {
            var tile = new GameObject("Tile").AddComponent<BoxShape2D>();
            tile.Transform.Position = new Vector3(TileAt(i), 0);
        }
        for (var i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover", typeof(BoxShape2D), typeof(Listener));
            go.Transform.Position = new Vector3(MoverAt(i), 0);
            go.AddComponent<Body2D>().FreezeRotation = true;
        }
        _bare = new World(new AetherVector(0, -9.81f));
        for (var i = 0; i < Tiles; i++)
        {
            var p = TileAt(i);
            _bare.CreateBody(new AetherVector(p.X, p.Y), 0, BodyType.Static).CreateRectangle(1, 1, 1, AetherVector.Zero);
        }
        for (var i = 0; i < Movers; i++)
        {
            var p = MoverAt(i);
            var body = _bare.CreateBody(new AetherVector(p.X, p.Y), 0, BodyType.Dynamic);
            body.FixedRotation = true;
            body.CreateRectangle(1, 1, 1, AetherVector.Zero);
        }
        // Settle both, so that every mover rests and touches.
        for (var i = 0; i < 100; i++)
        {
            _runner.RunFrame();
            _bare.Step(0.02f);
        }
    }

    [Benchmark]
    public void EngineStep() => _runner.RunFrame();

    [Benchmark(Baseline = true)]
    public void BareWorldStep() => _bare.Step(0.02f);
}
