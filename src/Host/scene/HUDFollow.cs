/*
 * SetTarget chooses what to follow, and LateUpdate projects that point through mainCamera to the
 * screen and from there into mRect through mUICamera. The two cameras and the rectangle are static
 * and shared by all instances, and nothing moves until all of them are alive. Visibility events
 * from the object's own renderers pause the work while none is visible.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;

namespace Host.Scene;

/// <summary>Keeps a UI element over a 3D target: the target's point seen by the scene camera, placed in a shared UI rectangle.</summary>
[LuaExport]
public class HUDFollow : Behaviour
{
    public Transform? mTarget;
    public static RectTransform? mRect;
    public static Camera? mUICamera;
    public static Camera? mainCamera;

    static HUDFollow() => StaticDefaults.ResetWithEachLoop(typeof(HUDFollow));

    public float mOffset = 1;
    private RectTransform? mSelfRect;
    [StoredField] private Vector2 result;
    /// <summary>
    /// Starts true, so an element without renderers, which gets no visibility events, keeps
    /// following.
    /// </summary>
    [StoredField] private bool isInCamera = true;
    private Renderer[] _renderers = [];

    [LuaHidden] public bool IsInCamera => isInCamera;
    [LuaHidden] public Vector2 Result => result;

    public void SetTarget(Transform? target, float offset)
    {
        mTarget = target;
        mOffset = offset;
    }

    protected override void Awake()
    {
        mSelfRect = Transform as RectTransform;
        // The first instance to find the camera sets it for the others; a later Awake looks again
        // if it has died.
        if (!mainCamera.IsAlive())
        {
            mainCamera = Camera.Main;
            if (mainCamera is null) EngineLog.LogError("Main camera not found!");
        }
        _renderers = GameObject.GetComponents<Renderer>();
        foreach (var r in _renderers)
        {
            r.BecameVisible += OnVisible;
            r.BecameInvisible += OnInvisible;
        }
    }

    private void OnVisible() => isInCamera = true;

    private void OnInvisible()
    {
        // One renderer going out of view is not enough: following goes on while another is still
        // visible.
        foreach (var r in _renderers)
            if (r.IsAlive() && r.IsVisible) return;
        isInCamera = false;
    }

    protected override void OnDestroy()
    {
        foreach (var r in _renderers)
        {
            r.BecameVisible -= OnVisible;
            r.BecameInvisible -= OnInvisible;
        }
    }

    protected override void LateUpdate()
    {
        if (!isInCamera || !mTarget.IsAlive() || !mRect.IsAlive() || !mUICamera.IsAlive() || !mSelfRect.IsAlive() || !mainCamera.IsAlive()) return;
        // The offset runs along the target's own forward direction, so it turns with the target.
        var point = mTarget!.Position + mTarget.Forward * mOffset;
        var screen = mainCamera!.WorldToScreenPoint(point);
        // The out argument writes the result field even when the conversion fails, but the element
        // moves only on success.
        if (RectMath.ScreenToLocal(mRect!, new Vector2(screen.X, screen.Y), mUICamera, out result)) mSelfRect!.AnchoredPosition = result;
    }
}
