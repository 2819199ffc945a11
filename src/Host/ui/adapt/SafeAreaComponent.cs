using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Adapt;

/// <summary>Moves or stretches a panel by the safe-area offset the scripts set, by the panel's vertical anchors.</summary>
[LuaExport]
public class SafeAreaComponent : Behaviour
{
    /// <summary>The safe-area offset in canvas units.</summary>
    public static int OFFSET;

    static SafeAreaComponent() => StaticDefaults.ResetWithEachLoop(typeof(SafeAreaComponent));

    private RectTransform? m_rectTransform;
    private Vector2 originalAnchoredPosition;
    private Vector2 originalSizeDelta;

    /// <summary>The panel's rectangle; its position and size as first seen are what the offset applies to.</summary>
    public RectTransform? rectTransform
    {
        get
        {
            if (m_rectTransform is null && Transform is RectTransform rt)
            {
                m_rectTransform = rt;
                originalAnchoredPosition = rt.AnchoredPosition;
                originalSizeDelta = rt.SizeDelta;
            }
            return m_rectTransform;
        }
    }

    protected override void OnEnable()
    {
        if (OFFSET > 0) AdjustSafeOffset();
    }

    protected override void OnDestroy() => m_rectTransform = null;

    /// <summary>Applies the offset to the stored position and size (nothing while it is 0 or below).</summary>
    public void AdjustSafeOffset()
    {
        if (OFFSET <= 0 || rectTransform is not { } rt) return;
        float min = rt.AnchorMin.Y, max = rt.AnchorMax.Y;
        var position = originalAnchoredPosition;
        var size = originalSizeDelta;
        if (min == 0.5f && max == 0.5f) position.Y += OFFSET / 2f;
        else if (min == 1f && max == 1f) position.Y += OFFSET;
        else
        {
            size.Y += OFFSET;
            position.Y += OFFSET / 2f;
        }
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, size.Y);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, position.Y);
    }
}
