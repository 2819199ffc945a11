using System.Collections.Concurrent;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Loop;

/// <summary>Draws a finished frame; the window backend implements it, headless runs may leave it out.</summary>
public interface IFrameRenderer
{
    void Render();
}

/// <summary>
/// The frame loop. One frame: time, input, main-thread posts, pending starts, fixed steps, update,
/// frame tasks and delayed calls, late update, systems (layout), render, end-of-frame tasks, destruction.
/// </summary>
/// <remarks>
/// There is one current loop per process, and a new loop (the program makes one, each test its own) starts clean:
/// every static that a run can change goes back to its default when a loop is made. The loop itself resets time,
/// input, the screen and the engine log, first, since other resets may read them; every other type that holds such
/// statics resets its own on <see cref="Created"/>, from its static constructor. A test that needs another value
/// sets it after making its loop. What stays from loop to loop: what reflection learnt about types, native handles,
/// scratch buffers, version stamps that only grow (caches compare them), definitions registered by name (shaders,
/// scene layers, component types) and the product's names (<see cref="Application.CompanyName"/>,
/// <see cref="Application.ProductName"/>), which the program gives before its first loop.
/// </remarks>
public sealed class GameLoop
{
    private static GameLoop? _current;

    private const int FixedSlot = 0, UpdateSlot = 1, LateSlot = 2, GuiSlot = 3, AppSlot = 4;
    private readonly BehaviourList _fixed = new(FixedSlot);
    private readonly BehaviourList _update = new(UpdateSlot);
    private readonly BehaviourList _late = new(LateSlot);
    private readonly BehaviourList _gui = new(GuiSlot);
    private readonly BehaviourList _app = new(AppSlot);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    // Posts wake a waiting thread through this gate (a monitor: nothing to dispose when the loop is dropped).
    private readonly object _postGate = new();
    private int _pendingIo;
    private double _lastRealtime;
    private double _fixedAccumulator;
    private bool _quitSent;

    public GameLoop(IClock clock)
    {
        Clock = clock;
        _current = this;
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        EngineLog.Reset();
        Scenes = new SceneRegistry();
        _lastRealtime = clock.Seconds;
        Time.Realtime = _lastRealtime;
        Created?.Invoke(this);
    }

    /// <summary>The running loop; a headless one on a virtual clock is made on first use.</summary>
    public static GameLoop Current => _current ??= new GameLoop(new VirtualClock());

    /// <summary>
    /// Raised when a new loop replaces the old one: each type with statics that a run changes puts them back to their
    /// defaults here (subscribed from its static constructor; <see cref="StaticDefaults"/> does it for plain values).
    /// A handler resets its own type's statics and reads no other's but those the loop has already reset, so the
    /// order of the handlers does not matter.
    /// </summary>
    public static event Action<GameLoop>? Created;

    public IClock Clock { get; }
    public SceneRegistry Scenes { get; }
    public IFrameRenderer? Renderer { get; set; }
    internal FrameTaskScheduler Tasks { get; } = new();
    internal InvokeScheduler Invokes { get; } = new();

    /// <summary>Runs after the behaviours' Update, before frame tasks: tweens and other per-frame engine systems hook in here.</summary>
    public event Action? AfterUpdate;

    /// <summary>Runs after late update, before rendering: layout and other engine systems hook in here.</summary>
    public event Action? BeforeRender;

    /// <summary>Runs after every fixed step's behaviours.</summary>
    public event Action? AfterFixedStep;

    /// <summary>Raised once when the application quits (after the behaviours heard of it).</summary>
    public event Action? Quitting;

    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit has been carried out at the end of a frame; the loop should stop.</summary>
    public bool HasQuit => _quitSent;
    public int LiveBehaviourCount => _update.Count;
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        lock (_postGate) Monitor.PulseAll(_postGate);
    }

    /// <summary>
    /// Background work (a download, a file read) that will post its results; headless runs use the count
    /// to let real I/O catch up before they advance virtual time.
    /// </summary>
    public void IoStarted() => Interlocked.Increment(ref _pendingIo);
    public void IoEnded() => Interlocked.Decrement(ref _pendingIo);
    public int PendingIo => Volatile.Read(ref _pendingIo);

    /// <summary>Blocks until something has been posted or the wait runs out; true when a post is waiting.</summary>
    internal bool WaitForPost(TimeSpan wait)
    {
        if (!_posted.IsEmpty) return true;
        lock (_postGate)
        {
            // Checked again under the gate: a post that came in since pulses after this wait has begun.
            if (_posted.IsEmpty) Monitor.Wait(_postGate, wait);
            return !_posted.IsEmpty;
        }
    }

    public void RunFrame()
    {
        AdvanceTime();
        Input.BeginFrame();
        DrainPosted();
        Scenes.RunPendingLoads();
        RunPendingStarts();
        RunFixedSteps();
        RunPendingStarts();
        ColliderPointer.Process();

        Walk<UpdateCall>(_update);
        Guard(AfterUpdate);
        Tasks.RunFramePhase();
        Invokes.Run();
        Walk<LateUpdateCall>(_late);

        Guard(BeforeRender);
        Renderer?.Render();
        Tasks.RunEndOfFramePhase();

        RunDestroys();
        Compact();
        if (QuitRequested) SendQuit();
    }

    /// <summary>Called by the renderer while it draws, for immediate-mode GUI behaviours.</summary>
    public void RunGui() => Walk<GuiCall>(_gui);

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        var realDelta = Math.Max(0, now - _lastRealtime);
        _lastRealtime = now;
        Time.Realtime = now;
        Time.FrameCount++;
        Time.UnscaledDelta = (float)realDelta;
        var clamped = Math.Min(realDelta, Time.MaximumDeltaTime);
        Time.UnscaledTime += clamped;
        Time.Delta = (float)(clamped * Time.TimeScale);
        Time.ScaledTime += clamped * Time.TimeScale;
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.Delta;
        var step = (double)Time.FixedDeltaTime;
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            Time.FixedTime += step;
            Time.InFixedStep = true;
            try
            {
                Walk<FixedUpdateCall>(_fixed);
                Tasks.RunFixedPhase();
                Guard(AfterFixedStep);
            }
            finally { Time.InFixedStep = false; }
        }
    }

    private void DrainPosted()
    {
        var n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    private interface ICall { void Run(Behaviour b); }
    private struct UpdateCall : ICall { public void Run(Behaviour b) => b.Update(); }
    private struct LateUpdateCall : ICall { public void Run(Behaviour b) => b.LateUpdate(); }
    private struct FixedUpdateCall : ICall { public void Run(Behaviour b) => b.FixedUpdate(); }
    private struct GuiCall : ICall { public void Run(Behaviour b) => b.OnImmediateGui(); }

    // Generic over a struct so that the JIT emits one loop per callback with the call inlined into it; the
    // try block sits outside the hot loop and the walk resumes after a behaviour that threw. Each slot is read
    // from the list's current array: a callback may grow the list, and removals land in the new array.
    private static void Walk<T>(BehaviourList list) where T : struct, ICall
    {
        var n = list.Length;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b is not null) default(T).Run(b);
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, list[i]);
                i++;
            }
        }
    }

    private static void Walk(BehaviourList list, Action<Behaviour> call)
    {
        var n = list.Length;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try { call(b); }
            catch (Exception e) { EngineLog.LogException(e, b); }
        }
    }

    private void Compact()
    {
        _fixed.Compact();
        _update.Compact();
        _late.Compact();
        _gui.Compact();
        _app.Compact();
    }

    // ---- registration ----

    internal void Register(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.StartPending)
            {
                b.StartPending = true;
                _pendingStart.Add(b);
            }
            if ((b.Callbacks & CallbackMask.ApplicationEvents) != 0) _app.Add(b);
            return;
        }
        AddToLists(b);
    }

    private void AddToLists(Behaviour b)
    {
        var m = b.Callbacks;
        if ((m & CallbackMask.FixedUpdate) != 0) _fixed.Add(b);
        if ((m & CallbackMask.Update) != 0) _update.Add(b);
        if ((m & CallbackMask.LateUpdate) != 0) _late.Add(b);
        if ((m & CallbackMask.OnImmediateGui) != 0) _gui.Add(b);
        if ((m & CallbackMask.ApplicationEvents) != 0) _app.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        _fixed.Remove(b);
        _update.Remove(b);
        _late.Remove(b);
        _gui.Remove(b);
        _app.Remove(b);
    }

    private void RunPendingStarts()
    {
        // Starts may create and enable further behaviours; those start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartPending = false;
            if (b.Started || !b.CallbacksEnabled || b.IsDestroyPending) continue;
            b.Started = true;
            Guard(b, static x => x.Start());
            if (b.CallbacksEnabled && !b.IsDestroyPending) AddToLists(b);
        }
        _pendingStart.Clear();
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj is Transform) throw new ArgumentException("a transform cannot be destroyed; destroy its object instead", nameof(obj));
        if (delay > 0)
        {
            // On the frame clock, where the due times are checked: the fixed-step time lags it by up to a step.
            _delayedDestroy.Add((obj, Time.ScaledTime + delay));
            return;
        }
        MarkPending(obj);
        _pendingDestroy.Add(obj);
    }

    private void MarkPending(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        switch (obj)
        {
            case Behaviour b:
                Unregister(b);
                break;
            case GameObject go:
                foreach (var c in go.ComponentList)
                {
                    c.IsDestroyPending = true;
                    if (c is Behaviour cb) Unregister(cb);
                }
                foreach (var child in go.Transform.Children) MarkPending(child.GameObject);
                break;
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroy[i];
                if (Time.ScaledTime + 1e-9 < at) continue;
                _delayedDestroy.RemoveAt(i);
                RequestDestroy(obj, 0);
            }
        }
        for (var i = 0; i < _pendingDestroy.Count; i++) Teardown(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform) throw new ArgumentException("a transform cannot be destroyed; destroy its object instead", nameof(obj));
        MarkPending(obj);
        Teardown(obj);
    }

    private static void Teardown(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Children first, so that a parent's OnDestroy sees its subtree already gone.
                foreach (var child in go.Transform.Children.ToArray()) Teardown(child.GameObject);
                for (var i = go.ComponentList.Count - 1; i >= 0; i--)
                {
                    var c = go.ComponentList[i];
                    c.OnTeardown();
                    c.IsDestroyed = true;
                }
                go.Transform.DetachFromParentForTeardown();
                go.IsDestroyed = true;
                break;
            case Component c:
                c.OnTeardown();
                c.IsDestroyed = true;
                c.GameObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    // ---- application events ----

    public void SendApplicationPause(bool paused) => Walk(_app, paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false));
    public void SendApplicationFocus(bool focused) => Walk(_app, focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false));

    /// <summary>Asks the loop to quit at the end of the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    private void SendQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        Walk(_app, static b => b.OnApplicationQuit());
        Guard(Quitting);
    }

    // ---- guarded calls ----

    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { EngineLog.LogException(e, b); }
    }

    private static void Guard(Action? action)
    {
        if (action is null) return;
        if (action.HasSingleTarget)
        {
            try { action(); }
            catch (Exception e) { EngineLog.LogException(e); }
            return;
        }
        // Walked without copying the list of handlers, so that a frame allocates nothing.
        foreach (var d in Delegate.EnumerateInvocationList(action))
        {
            try { d(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
