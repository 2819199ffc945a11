using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Skeletal;

namespace Benchmarks;

/// <summary>
/// One frame of 100 demo characters: advance the tracks, apply them, work out the bones and fill the quads of the
/// shown slots. The floor plays one animation on one track; the measured case cross-fades on track 0 (a new
/// fade whenever one ends) beside a second track.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Count = 100;

    [Params(false, true)]
    public bool CrossFadeAndSecondTrack;

    private Skeleton[] _skeletons = null!;
    private AnimationTracks[] _states = null!;
    private readonly Vector2[] _corners = new Vector2[64 * 4];
    private readonly string[] _cycle = ["walk", "idle"];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var data = SkeletonJson.Read(File.ReadAllText(FindHero()));
        _skeletons = new Skeleton[Count];
        _states = new AnimationTracks[Count];
        for (var i = 0; i < Count; i++)
        {
            _skeletons[i] = new Skeleton(data);
            _skeletons[i].SetSkin("knight");
            var state = new AnimationTracks(data) { DefaultMix = 0.2f };
            state.SetAnimation(0, "idle", true);
            if (CrossFadeAndSecondTrack)
            {
                state.SetAnimation(0, "walk", true);
                state.SetAnimation(1, "attack", true);
            }
            state.Update(i * 0.01f);
            _states[i] = state;
        }
    }

    private static string FindHero()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "bundle-sources", "ArtResources", "Characters", "hero.skeleton.json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("hero.skeleton.json");
    }

    [Benchmark]
    public float Frame()
    {
        var sum = 0f;
        for (var i = 0; i < Count; i++)
        {
            var state = _states[i];
            state.Update(1 / 60f);
            if (CrossFadeAndSecondTrack && state.GetCurrent(0) is { MixingFrom: null } entry)
                state.SetAnimation(0, entry.Animation.Name == "walk" ? _cycle[1] : _cycle[0], true);
            var skeleton = _skeletons[i];
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            var n = 0;
            foreach (var slot in skeleton.Slots)
            {
                if (slot.Attachment is not { } a) continue;
                var bone = skeleton.Bones[slot.Data.Bone];
                float hw = a.Width / 2, hh = a.Height / 2;
                _corners[n++] = bone.ToSkeleton(a.X - hw, a.Y - hh);
                _corners[n++] = bone.ToSkeleton(a.X - hw, a.Y + hh);
                _corners[n++] = bone.ToSkeleton(a.X + hw, a.Y + hh);
                _corners[n++] = bone.ToSkeleton(a.X + hw, a.Y - hh);
            }
            sum += _corners[0].X;
        }
        return sum;
    }
}
