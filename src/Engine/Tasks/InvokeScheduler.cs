/*
 * Queues reflected method calls by due time and makes them from Run, at most one per entry and
 * pass. Cancelling only flags an entry; Run removes flagged ones after its loop, so called methods
 * can add or cancel without shifting its indexes.
 */
using System.Reflection;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tasks;

/// <summary>Delayed (and repeating) calls of a behaviour's named method, on game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double DueAt;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Behaviour target, string name, MethodInfo method, float delay, float repeat) =>
        _entries.Add(new Entry { Target = target, Name = name, Method = method, DueAt = Time.ScaledTime + Math.Max(0, delay), Repeat = repeat });

    public void Cancel(Behaviour target, string? name)
    {
        foreach (var e in _entries)
            if (e.Target == target && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string name) =>
        _entries.Any(e => !e.Cancelled && e.Target == target && e.Name == name);

    public void Run()
    {
        if (_entries.Count == 0) return;
        // Entries added by the called methods wait for the next Run.
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || Time.ScaledTime + 1e-9 < e.DueAt) continue;
            if (e.Target.IsDestroyed || e.Target.IsDestroyPending) { e.Cancelled = true; continue; }
            // Settled before the call, so the method sees its entry's new state. Counting from
            // DueAt keeps the rhythm: due at 1.0 with repeat 0.5 but run at 1.2, it is next due at
            // 1.5.
            if (e.Repeat > 0) e.DueAt += e.Repeat; else e.Cancelled = true;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { EngineLog.LogException(ex.InnerException ?? ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
