using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>
/// A composed frame (update, late update and the draw list through an orthographic camera) of one emitter keeping
/// 1,000 or 10,000 particles in flight (they move, age, die and are let out again, and become camera-facing
/// quads), beside the floor of one mesh renderer holding the same number of plain quads.
/// </summary>
/// <remarks>Each benchmark makes its own loop: a new loop resets the engine.</remarks>
[MemoryDiagnoser, BatchesColumn]
public class ParticleBenchmarks : IComposesFrames
{
    private const float Lifetime = 2f, QuadSize = 0.1f;

    [Params(1_000, 10_000)]
    public int Particles;

    private ComposedWorld _world = null!;
    private readonly Texture _spark = new(16, 16, "spark");

    public DrawList LastFrame => _world.LastFrame;

    private Material StartLoop()
    {
        _world = new ComposedWorld();
        return new Material("", "spark") { MainTexture = _spark };
    }

    [GlobalSetup(Target = nameof(FrameOfParticles))]
    public void SetupParticles()
    {
        var material = StartLoop();
        var go = new GameObject("sparks");
        go.SetActive(false);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitShape.Box;
        emitter.BoxSize = new Vector3(16, 12, 0);
        emitter.StartSpeed = 0.5f;
        emitter.StartSize = QuadSize;
        emitter.StartLifetime = Lifetime;
        emitter.EndSizeFactor = 2;
        emitter.EndColor = new Color(1, 0.5f, 0.2f, 0);
        emitter.MaxParticles = Particles;
        emitter.RatePerSecond = Particles / Lifetime;
        go.AddComponent<ParticleRenderer>().SharedMaterial = material;
        go.SetActive(true);
        emitter.Simulate(Lifetime * 1.5f);
        _world.Runner.RunFrames(120);
    }

    [GlobalSetup(Target = nameof(FrameOfPlainQuads))]
    public void SetupQuads()
    {
        var material = StartLoop();
        var random = new Random(18);
        var positions = new Vector3[Particles * 4];
        var uvs = new Vector2[Particles * 4];
        var triangles = new int[Particles * 6];
        var h = QuadSize / 2;
        for (var q = 0; q < Particles; q++)
        {
            var c = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 12 - 6, 0);
            positions[4 * q] = c + new Vector3(-h, -h, 0);
            positions[4 * q + 1] = c + new Vector3(-h, h, 0);
            positions[4 * q + 2] = c + new Vector3(h, h, 0);
            positions[4 * q + 3] = c + new Vector3(h, -h, 0);
            uvs[4 * q] = new Vector2(0, 0);
            uvs[4 * q + 1] = new Vector2(0, 1);
            uvs[4 * q + 2] = new Vector2(1, 1);
            uvs[4 * q + 3] = new Vector2(1, 0);
            int b = 4 * q, t = 6 * q;
            (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 1, b + 2, b, b + 2, b + 3);
        }
        var mesh = new GameObject("quads").AddComponent<WorldMesh>();
        mesh.Mesh = new SimpleMesh(positions, uvs, triangles);
        mesh.SharedMaterial = material;
        _world.Runner.RunFrames(120);
    }

    [Benchmark(Baseline = true)]
    public void FrameOfPlainQuads() => _world.Runner.RunFrame();

    [Benchmark]
    public void FrameOfParticles() => _world.Runner.RunFrame();
}
