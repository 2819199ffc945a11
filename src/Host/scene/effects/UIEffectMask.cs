using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>The lifecycle hooks of <see cref="UIEffectMask"/>, which the scripts may also call by name.</summary>
public abstract class UIEffectMaskSteps : Behaviour
{
    protected override void Awake() => TakeMasks();
    protected override void OnEnable() => Trigger();
    protected override void OnDestroy() => Drop();

    private protected abstract void TakeMasks();
    private protected abstract void Drop();

    /// <summary>Updates the bounds of the renderers below.</summary>
    public abstract void Trigger();
}

/// <summary>
/// Writes the bounds of the UI masks around it into "_MinX", "_MaxX", "_MinY", "_MaxY" of every renderer of its
/// object and active children, through each renderer's own values (kept per renderer): the vertical bounds from the
/// widest mask (or the one given), the horizontal ones from the narrowest. The first trigger waits a frame for the UI
/// to be laid out.
/// </summary>
[LuaExport]
public class UIEffectMask : UIEffectMaskSteps
{
    [LuaHidden] public const string NoRectangleMessage = "MaskObj does not have a RectTransform component";

    [LuaHidden] public Dictionary<Renderer, PropertyOverrides> m_propertyBlocks = new();
    public GameObject? MaskObj;
    [LuaHidden, DontSerialize] public bool m_hasInit;
    [LuaHidden, DontSerialize] public Mask[] maskList = [];
    [LuaHidden, DontSerialize] public RectangleMask[] rectMaskList = [];
    private readonly System.Numerics.Vector3[] _corners = new System.Numerics.Vector3[4];

    private protected override void TakeMasks()
    {
        maskList = GameObject.GetComponentsInParent<Mask>(includeInactive: true);
        rectMaskList = GameObject.GetComponentsInParent<RectangleMask>(includeInactive: true);
    }

    private protected override void Drop()
    {
        m_propertyBlocks.Clear();
        maskList = [];
        rectMaskList = [];
    }

    /// <summary>The enable hook, for the scripts: updates the bounds.</summary>
    public new void OnEnable() => Trigger();

    public override void Trigger()
    {
        if (!m_hasInit)
        {
            if (IsActiveAndEnabled) StartFrameTask(AfterAFrame());
            return;
        }
        RectTransform? widest = null, narrowest = null;
        foreach (var mask in maskList) Weigh(mask.IsDestroyed ? null : mask.RectTransform);
        foreach (var mask in rectMaskList) Weigh(mask.IsDestroyed ? null : mask.RectTransform);
        if (MaskObj is null || MaskObj.IsDestroyed) MaskObj = widest?.GameObject;
        if (MaskObj is null) return;
        if (MaskObj.Transform is not RectTransform bounds)
        {
            EngineLog.LogError(NoRectangleMessage);
            return;
        }
        bounds.GetWorldCorners(_corners);
        float minX = _corners[0].X, minY = _corners[0].Y, maxX = _corners[2].X, maxY = _corners[2].Y;
        if (narrowest is not null)
        {
            narrowest.GetWorldCorners(_corners);
            minX = _corners[0].X;
            maxX = _corners[2].X;
        }
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!m_propertyBlocks.TryGetValue(renderer, out var block)) m_propertyBlocks[renderer] = block = new PropertyOverrides();
            renderer.GetPropertyOverrides(block);
            block.SetFloat(ClipProperties.MinX, minX);
            block.SetFloat(ClipProperties.MaxX, maxX);
            block.SetFloat(ClipProperties.MinY, minY);
            block.SetFloat(ClipProperties.MaxY, maxY);
            renderer.SetPropertyOverrides(block);
        }

        // Ties keep the mask found first, going up from the object.
        void Weigh(RectTransform? rect)
        {
            if (rect is null) return;
            var width = rect.Rect.Width;
            if (widest is null || width > widest.Rect.Width) widest = rect;
            if (narrowest is null || width < narrowest.Rect.Width) narrowest = rect;
        }
    }

    private System.Collections.IEnumerator AfterAFrame()
    {
        yield return null;
        if (IsDestroyed || IsDestroyPending) yield break;
        m_hasInit = true;
        Trigger();
    }
}
