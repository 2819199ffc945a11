using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Skeletal;

namespace Benchmarks;

/// <summary>
/// A composed frame (update, late update and the draw list through an orthographic camera) of 100 demo characters,
/// world skeletons on one atlas walking, beside the floor of one mesh renderer holding as many quads as they show
/// (one character's quads, 100 times over); the Batches column counts the draw batches of each frame.
/// </summary>
/// <remarks>Each benchmark makes its own loop: a new loop resets the engine.</remarks>
[MemoryDiagnoser, BatchesColumn]
public class CharacterBatchBenchmarks : IComposesFrames
{
    private const int Characters = 100;
    private ComposedWorld _world = null!;
    private readonly Texture _atlas = new(256, 256, "hero.atlas");

    public DrawList LastFrame => _world.LastFrame;

    private static Vector3 Place(int i) => new(i % 10 * 2.4f - 11, i / 10 * 1.5f - 7, 0);

    [GlobalSetup(Target = nameof(FrameOfHundredCharacters))]
    public void SetupCharacters()
    {
        _world = new ComposedWorld();
        var data = SkeletonJson.Read(File.ReadAllText(SkeletonBenchmarks.FindHero()));
        for (var i = 0; i < Characters; i++)
        {
            var go = new GameObject($"hero{i}");
            go.SetActive(false);
            go.Transform.Position = Place(i);
            var skeleton = go.AddComponent<WorldSkeleton>();
            skeleton.Data = data;
            skeleton.Atlas = _atlas;
            skeleton.InitialSkin = "knight";
            skeleton.AnimationName = "walk";
            go.SetActive(true);
            skeleton.State!.Update(i * 0.01f);
        }
        _world.Runner.RunFrames(60);
    }

    [GlobalSetup(Target = nameof(FrameOfOneMeshOfTheirQuads))]
    public void SetupOneMesh()
    {
        _world = new ComposedWorld();
        // One character's posed quads, copied to each character's place.
        var data = SkeletonJson.Read(File.ReadAllText(SkeletonBenchmarks.FindHero()));
        var pose = new GameObject("pose");
        pose.SetActive(false);
        var posed = pose.AddComponent<WorldSkeleton>();
        posed.Data = data;
        posed.InitialSkin = "knight";
        posed.AnimationName = "walk";
        pose.SetActive(true);
        var one = pose.GetComponent<WorldMesh>()!.Mesh;
        var n = one.VertexCount;
        var positions = new Vector3[n * Characters];
        var uvs = new Vector2[n * Characters];
        var colors = new Color32[n * Characters];
        var triangles = new int[one.IndexCount * Characters];
        for (var c = 0; c < Characters; c++)
        {
            for (var v = 0; v < n; v++)
            {
                positions[c * n + v] = one.Positions[v] + Place(c);
                uvs[c * n + v] = one.Uvs[v];
                colors[c * n + v] = Color32.White;
            }
            for (var t = 0; t < one.IndexCount; t++) triangles[c * one.IndexCount + t] = one.Triangles[t] + c * n;
        }
        EngineObject.DestroyImmediate(pose);
        var mesh = new GameObject("all").AddComponent<WorldMesh>();
        mesh.Mesh = new SimpleMesh(positions, uvs, triangles, colors);
        mesh.SharedMaterial = new Material("", "atlas") { MainTexture = _atlas };
        _world.Runner.RunFrames(60);
    }

    [Benchmark(Baseline = true)]
    public void FrameOfOneMeshOfTheirQuads() => _world.Runner.RunFrame();

    [Benchmark]
    public void FrameOfHundredCharacters() => _world.Runner.RunFrame();
}
