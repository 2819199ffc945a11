using Engine.Platform;

namespace Engine.Assets;

/// <summary>Starts queued bundle loads, highest priority first (first come first within one priority), with at most a given number in flight.</summary>
internal sealed class LoadQueue(int maxInFlight)
{
    private readonly PriorityQueue<Action<Action>, (long Priority, long Order)> _waiting = new();
    private long _order;

    public int InFlight { get; private set; }
    public int Waiting => _waiting.Count;

    /// <summary>Queues a load; <paramref name="start"/> gets the call that frees its slot, to be called once when it ends.</summary>
    public void Enqueue(uint priority, Action<Action> start)
    {
        _waiting.Enqueue(start, (-(long)priority, _order++));
        Pump();
    }

    private void Pump()
    {
        while ((maxInFlight <= 0 || InFlight < maxInFlight) && _waiting.TryDequeue(out var start, out _))
        {
            InFlight++;
            var freed = false;
            try
            {
                start(() =>
                {
                    if (freed) return;
                    freed = true;
                    InFlight--;
                    Pump();
                });
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
