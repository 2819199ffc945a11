using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Adapt;

/// <summary>
/// Chooses how the canvas scaler on its object matches the screen (width, height, whichever suits the screen's
/// shape, expand or shrink), again whenever the screen's size changes.
/// </summary>
[LuaExport]
public class UICanvasScaleAdapt : Behaviour
{
    public enum Type { Width = 1, Height = 2, WidthOrHeight = 3, Expand = 4, Shrink = 5 }

    /// <summary>Width to height of the screen the UI is made for (720 × 1280).</summary>
    public static float GameScreenRatio = 0.5625f;

    static UICanvasScaleAdapt() => StaticDefaults.ResetWithEachLoop(typeof(UICanvasScaleAdapt));

    public ScreenScaler? canvasScale;
    public Type ScalerType = Type.Height;
    public float lastWidth;
    public float lastHeight;

    protected override void Awake()
    {
        canvasScale ??= GetComponent<ScreenScaler>();
        if (canvasScale is not null) canvasScale.Fit = ScreenScaler.ScreenFit.WidthOrHeightBlend;
    }

    protected override void OnImmediateGui() => Adapt();

    /// <summary>Sets the scaler for the screen when its size differs from the one last adapted to.</summary>
    public void Adapt()
    {
        float width = Screen.Width, height = Screen.Height;
        // A minimised window has no shape to adapt to.
        if (canvasScale is null || width <= 0 || height <= 0) return;
        if (width == lastWidth && height == lastHeight) return;
        lastWidth = width;
        lastHeight = height;
        switch (ScalerType)
        {
            case Type.Width:
                canvasScale.WidthOrHeightBlend = 0;
                break;
            case Type.Height:
                canvasScale.WidthOrHeightBlend = 1;
                break;
            case Type.WidthOrHeight:
                canvasScale.WidthOrHeightBlend = GameScreenRatio / (width / height) < 1 ? 1 : 0;
                break;
            case Type.Expand:
                canvasScale.Fit = ScreenScaler.ScreenFit.Smaller;
                break;
            case Type.Shrink:
                canvasScale.Fit = ScreenScaler.ScreenFit.Larger;
                break;
        }
    }
}
