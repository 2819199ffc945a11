using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;

namespace Benchmarks;

/// <summary>
/// The timeline's recomputation and the action's cascade on a skill with many list orders (every list kind in
/// turn), beside the floor: one pass over the drawing-order list summing starts and shown times. Each
/// recomputation follows a longer charge, so every order that hangs on the action moves and gets its entry.
/// </summary>
[MemoryDiagnoser]
public class SkillTimelineBenchmarks
{
    [Params(1_000, 5_000)]
    public int Orders;

    private AESkillData _skill = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        new GameObject("Editor").AddComponent<SkillEditorArt>().SkillVo = new EditorSkillVo();
        _skill = new AESkillData();
        for (var i = 0; i < Orders; i++)
        {
            var start = 100 + i % 700;
            switch (i % 6)
            {
                case 0: _skill.actionFrameSetOrders!.Add(new ActionFrameSetOrder { StartTime = start, times = i % 3 * 0.5f }); break;
                case 1: _skill.shockOrders!.Add(new ShockOrder { StartTime = start }); break;
                case 2: _skill.slowDownOrders!.Add(new SlowDownOrder { StartTime = start }); break;
                case 3: _skill.attackEffects!.Add(new EffectOrder(OrderType.AttackEffect) { StartTime = start }); break;
                case 4: _skill.hitEffects!.Add(new EffectOrder(OrderType.HitEffect) { StartTime = start }); break;
                default: _skill.bulletEffects!.Add(new EffectOrder(OrderType.BulletEffect) { StartTime = start }); break;
            }
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainPass()
    {
        var sum = 0f;
        foreach (var order in _skill.GetTempAllData()) sum += order.StartTime + order.ShowPlayTime;
        return sum;
    }

    [Benchmark]
    public int ComputeAllOrder()
    {
        _skill.chargeOrder!.PlayTime += 1;
        var entries = new List<FallbackVo>();
        _skill.ComputeAllOrder(entries);
        return entries.Count;
    }

    [Benchmark]
    public bool ActionCascade() => _skill.actionOrder!.CheckStartTime(999999, _skill, 0, false);
}
