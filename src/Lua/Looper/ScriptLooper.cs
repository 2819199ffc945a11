using Engine.Core;
using Engine.Loop;
using Lua.Core;
using Lua.References;

namespace Lua.Looper;

/// <summary>
/// Forwards the frame (Update), late-frame (LateUpdate) and physics-step (FixedUpdate) calls to the
/// Lua module <c>looper</c>, whose events <c>Update</c>, <c>LateUpdate</c> and <c>FixedUpdate</c> the
/// scripts subscribe to with <c>Add(fn [, obj])</c> and <c>Remove(fn [, obj])</c>. A frame costs one
/// protected call per event and allocates nothing on the managed side.
/// </summary>
public sealed class ScriptLooper : Behaviour
{
    private LuaFunction? _update, _lateUpdate, _fixedUpdate;

    /// <summary>The state being driven, or null before <see cref="SetState"/> and after <see cref="Stop"/>.</summary>
    public LuaState? State { get; private set; }

    /// <summary>Starts forwarding to the events of <paramref name="state"/>.</summary>
    public bool SetState(LuaState state)
    {
        Stop();
        var loaded = state.DoString("local m = require 'looper'; return m", out LuaTable? module, "looper");
        using (module)
        {
            if (!loaded || module is null) return false;
            using var update = module.Get<LuaTable>("Update");
            using var late = module.Get<LuaTable>("LateUpdate");
            using var fixedStep = module.Get<LuaTable>("FixedUpdate");
            _update = update?.Get<LuaFunction>("Fire");
            _lateUpdate = late?.Get<LuaFunction>("Fire");
            _fixedUpdate = fixedStep?.Get<LuaFunction>("Fire");
        }
        State = state;
        return _update is not null && _lateUpdate is not null && _fixedUpdate is not null;
    }

    /// <summary>Stops forwarding and releases the event references.</summary>
    public void Stop()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        State = null;
    }

    protected override void Update() => Fire(_update, Time.DeltaTime);
    protected override void LateUpdate() => Fire(_lateUpdate, Time.DeltaTime);
    protected override void FixedUpdate() => Fire(_fixedUpdate, Time.FixedDeltaTime);
    protected override void OnDestroy() => Stop();

    private void Fire(LuaFunction? fire, float dt)
    {
        if (fire is null) return;
        if (!fire.IsAlive)
        {
            Stop();
            return;
        }
        fire.Call(dt);
    }
}
