using System.Collections;
using System.Reflection;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle: Awake when its object first becomes active, OnEnable/OnDisable as it is
/// switched, Start before its first Update, then FixedUpdate, Update and LateUpdate every frame, and
/// OnDestroy when torn down. Only overridden per-frame methods cost anything: the loop keeps one list per callback.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    internal bool Awoken;
    internal bool Started;
    internal bool CallbacksEnabled;
    internal bool StartPending;
    internal readonly int[] Slots = [-1, -1, -1, -1, -1];
    internal readonly CallbackMask Callbacks;

    protected Behaviour() => Callbacks = CallbackMaskCache.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy || IsDestroyPending) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>True while the behaviour is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => CallbacksEnabled && !IsDestroyPending;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnImmediateGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the object is given a new parent (or none).</summary>
    protected internal virtual void OnNewParent() { }

    internal override void OnParentChanged()
    {
        try { OnNewParent(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    /// <summary>Called when the object's direct children change: one is added, removed, destroyed, switched on or off (while the behaviour is enabled).</summary>
    protected internal virtual void OnDirectChildrenChanged() { }

    internal override void OnChildrenChanged()
    {
        if (!IsActiveAndEnabled) return;
        try { OnDirectChildrenChanged(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A 2D trigger of this object (or of its body) began, goes on or stopped overlapping <paramref name="other"/>, seen after a physics step.</summary>
    protected internal virtual void OnTriggerEntered(Shape2D other) { }
    protected internal virtual void OnTriggerStaying(Shape2D other) { }
    protected internal virtual void OnTriggerExited(Shape2D other) { }

    /// <summary>A solid 2D shape of this object (or of its body) began, goes on or stopped touching another, seen after a physics step.</summary>
    protected internal virtual void OnCollisionEntered(Touch2D touch) { }
    protected internal virtual void OnCollisionStaying(Touch2D touch) { }
    protected internal virtual void OnCollisionExited(Touch2D touch) { }

    /// <summary>Called when the size of its object's UI rectangle changed (while the behaviour is enabled).</summary>
    protected internal virtual void OnRectSizeChanged() { }

    internal bool WantsRectSize => (Callbacks & CallbackMask.RectSizeChanged) != 0;

    internal override void OnAttached()
    {
        if (GameObject.ActiveInHierarchy) DoAwake();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (IsDestroyPending) return;
        if (active)
        {
            if (!Awoken) DoAwake();
            else if (_enabled) DoEnable();
        }
        else
        {
            if (CallbacksEnabled) DoDisable();
            StopAllFrameTasks();
        }
    }

    private void DoAwake()
    {
        Awoken = true;
        GameLoop.Guard(this, static b => b.Awake());
        if (_enabled && GameObject.ActiveInHierarchy && !IsDestroyPending) DoEnable();
    }

    private void DoEnable()
    {
        CallbacksEnabled = true;
        if (WantsRectSize && Transform is UI.RectTransform rect) rect.NoteSizeForListeners();
        GameLoop.Guard(this, static b => b.OnEnable());
        if (CallbacksEnabled && !IsDestroyPending) GameLoop.Current.Register(this);
    }

    private void DoDisable()
    {
        CallbacksEnabled = false;
        GameLoop.Current.Unregister(this);
        GameLoop.Guard(this, static b => b.OnDisable());
    }

    internal override void OnTeardown()
    {
        StopAllFrameTasks();
        CancelCalls();
        if (CallbacksEnabled)
        {
            CallbacksEnabled = false;
            GameLoop.Current.Unregister(this);
            GameLoop.Guard(this, static b => b.OnDisable());
        }
        if (Awoken) GameLoop.Guard(this, static b => b.OnDestroy());
    }

    // ---- frame tasks ----

    /// <summary>Starts a resumable frame task owned by this behaviour; it runs to its first wait before this returns.</summary>
    public FrameTask StartFrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, this);
        if (IsDestroyPending || !GameObject.ActiveInHierarchy)
        {
            EngineLog.LogWarning($"Frame task not started: {Name} is inactive or destroyed.");
            task.MarkStopped();
            return task;
        }
        (_tasks ??= new List<FrameTask>()).Add(task);
        GameLoop.Current.Tasks.Start(task);
        return task;
    }

    public void StopFrameTask(FrameTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllFrameTasks()
    {
        if (_tasks is null) return;
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    // ---- delayed calls ----

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string methodName, float delay) => ScheduleCall(methodName, delay, repeat: -1);

    public void CallRepeating(string methodName, float delay, float repeatRate) => ScheduleCall(methodName, delay, repeatRate);

    private void ScheduleCall(string methodName, float delay, float repeat)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            EngineLog.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        GameLoop.Current.Invokes.Add(this, methodName, method, delay, repeat);
    }

    public void CancelCalls() => GameLoop.Current.Invokes.Cancel(this, null);
    public void CancelCalls(string methodName) => GameLoop.Current.Invokes.Cancel(this, methodName);
    public bool HasPendingCall(string methodName) => GameLoop.Current.Invokes.IsPending(this, methodName);

    private MethodInfo? FindMethod(string name)
    {
        for (var t = GetType(); t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
