using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Skeletal;

namespace Benchmarks;

/// <summary>
/// One frame of 100 demo characters, each a world skeleton on its own object run by the headless loop: advance
/// the tracks, apply them, work out the bones and fill the renderer's mesh with the shown slots. The floor plays
/// one animation on one track; the measured case cross-fades on track 0 (a new fade whenever one ends) beside a
/// second track.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Count = 100;

    [Params(false, true)]
    public bool CrossFadeAndSecondTrack;

    private HeadlessRunner _runner = null!;
    private WorldSkeleton[] _characters = null!;
    private SkeletonAnimation _walk = null!, _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        var data = SkeletonJson.Read(File.ReadAllText(FindHero()));
        _walk = data.FindAnimation("walk")!;
        _idle = data.FindAnimation("idle")!;
        _runner = new HeadlessRunner(1 / 60.0);
        EngineLog.WriteToConsole = false;
        _characters = new WorldSkeleton[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject($"hero{i}");
            go.SetActive(false);
            go.Transform.Position = new Vector3(i % 10, i / 10, 0);
            var skeleton = go.AddComponent<WorldSkeleton>();
            skeleton.Data = data;
            skeleton.InitialSkin = "knight";
            skeleton.AnimationName = "idle";
            go.SetActive(true);
            var state = skeleton.State!;
            state.DefaultMix = 0.2f;
            if (CrossFadeAndSecondTrack)
            {
                state.SetAnimation(0, _walk, true);
                state.SetAnimation(1, "attack", true);
            }
            state.Update(i * 0.01f);
            _characters[i] = skeleton;
        }
        // Past the first frames, so that meshes and spare track entries stand.
        for (var f = 0; f < 120; f++) Frame();
    }

    internal static string FindHero()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "bundle-sources", "ArtResources", "Characters", "hero.skeleton.json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("hero.skeleton.json");
    }

    [Benchmark]
    public void Frame()
    {
        if (CrossFadeAndSecondTrack)
            for (var i = 0; i < Count; i++)
            {
                var state = _characters[i].State!;
                if (state.GetCurrent(0) is { MixingFrom: null } entry)
                    state.SetAnimation(0, entry.Animation == _walk ? _idle : _walk, true);
            }
        _runner.RunFrame();
    }
}
