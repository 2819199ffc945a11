/*
 * Awake creates the child that gets lifted, StartDepth and StopDepth switch the effect, and Update
 * does the work each frame while isDepth is set. The lift is written to the child's local y first,
 * and its resulting world position is then copied to the target, if there is one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene;

/// <summary>
/// Lifts a child "depthGo" in y in proportion to its object's depth on the map (-z), after a one-time 0.2-s
/// start delay, and can carry another object onto that child every frame.
/// </summary>
[LuaExport]
public class DepthController : Behaviour
{
    [LuaHidden] public const float UPDATE_TIME = 0.2f;
    [LuaHidden] public const string ChildName = "depthGo";

    [DontSerialize] public GameObject? depathGo;
    [DontSerialize] public Transform? depthTrans;
    public Transform? targetTrans;
    public bool isDepth;
    public static float depthScale = 0.5f;

    static DepthController() => StaticDefaults.ResetWithEachLoop(typeof(DepthController));

    [StoredField] private Vector3 depthPos;
    /// <summary>
    /// Counts up only while isDepth is set and is not cleared by StopDepth, so a second StartDepth
    /// lifts without waiting again.
    /// </summary>
    [StoredField] private float timeDelta;

    protected override void Awake()
    {
        depathGo = new GameObject(ChildName);
        depthTrans = depathGo.Transform;
        depthTrans.SetParent(Transform, false);
    }

    /// <summary>
    /// A null target is allowed: the child is lifted and nothing is carried.
    /// </summary>
    public void StartDepth(Transform? targetTrans)
    {
        this.targetTrans = targetTrans;
        isDepth = true;
    }

    /// <summary>
    /// The target is let go where it last stood; only the child returns to its parent's origin.
    /// </summary>
    public void StopDepth()
    {
        targetTrans = null;
        if (depthTrans.IsAlive()) depthTrans!.LocalPosition = Vector3.Zero;
        depthPos = Vector3.Zero;
        isDepth = false;
    }

    protected override void Update()
    {
        if (!isDepth) return;
        if (timeDelta < UPDATE_TIME)
        {
            timeDelta += Time.DeltaTime;
            return;
        }
        if (!depthTrans.IsAlive() || depthTrans!.GameObject.IsDestroyPending) return;
        var local = depthTrans.LocalPosition;
        // With a scale of 0.5, an object at z = -6 lifts the child to a local y of 3.
        depthPos = new Vector3(local.X, depthScale * -Transform.Position.Z, local.Z);
        depthTrans.LocalPosition = depthPos;
        if (targetTrans.IsAlive()) targetTrans!.Position = depthTrans.Position;
    }
}
