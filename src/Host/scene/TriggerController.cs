using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;
using Lua.Binding;
using Lua.References;

namespace Host.Scene;

/// <summary>
/// Marks an area of the scene and reports, five times a second, when units and the player's own unit enter or
/// leave it: a sphere of radius <see cref="SphereData"/> around the object, or (radius 0) a box of half size
/// <see cref="extents"/> turned with it. Both start as empty, so an area that holds a unit from the start reports
/// its entry at the first poll.
/// </summary>
[LuaExport]
public class TriggerController : Behaviour
{
    public const float UPDATE_TIME = 0.2f;

    private LuaCallbackSlot _onUnitEnter, _onUnitExit, _onMainPlayerEnter, _onMainPlayerExit;

    [DontSerialize]
    public LuaFunction? onUnitEnter { get => _onUnitEnter.Function; set => _onUnitEnter.Function = value; }

    [DontSerialize]
    public LuaFunction? onUnitExit { get => _onUnitExit.Function; set => _onUnitExit.Function = value; }

    [DontSerialize]
    public LuaFunction? onMainPlayerEnter { get => _onMainPlayerEnter.Function; set => _onMainPlayerEnter.Function = value; }

    [DontSerialize]
    public LuaFunction? onMainPlayerExit { get => _onMainPlayerExit.Function; set => _onMainPlayerExit.Function = value; }

    public float SphereData;
    public bool lastCast;
    public bool mainPlayerLastCast;
    public float timeDelta;
    public Vector3 extents = new(0.7f, 1f, 0.4f);

    public void SetSphere(int SphereData) => this.SphereData = SphereData;

    protected override void LateUpdate()
    {
        if (timeDelta < UPDATE_TIME)
        {
            timeDelta += Time.DeltaTime;
            return;
        }
        timeDelta = 0;
        var unit = Holds(LayerManager.Unit_Layer);
        var player = Holds(LayerManager.MainPlayer_Layer);
        if (unit && !lastCast) _onUnitEnter.Call();
        else if (!unit && lastCast) _onUnitExit.Call();
        if (player && !mainPlayerLastCast) _onMainPlayerEnter.Call();
        else if (!player && mainPlayerLastCast) _onMainPlayerExit.Call();
        lastCast = unit;
        mainPlayerLastCast = player;
    }

    private bool Holds(int layer)
    {
        if (layer is < 0 or > 31) return false;
        var mask = 1 << layer;
        return SphereData != 0
            ? PhysicsQueries.AnyInSphere(Transform.Position, SphereData, mask)
            : PhysicsQueries.AnyInBox(Transform.Position, extents, Transform.Rotation, mask);
    }

    protected override void OnDestroy()
    {
        _onUnitEnter.Release();
        _onUnitExit.Release();
        _onMainPlayerEnter.Release();
        _onMainPlayerExit.Release();
    }
}
