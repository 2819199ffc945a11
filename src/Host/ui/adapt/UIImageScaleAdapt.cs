using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Adapt;

/// <summary>The engine's start-up steps of <see cref="UIImageScaleAdapt"/>, which the scripts may also call by name.</summary>
public abstract class ImageScaleAdaptSteps : Behaviour
{
    protected override void Awake() => LookUp();
    protected override void Start() => Scale();

    protected abstract void LookUp();
    protected abstract void Scale();
}

/// <summary>
/// Scales a full-screen picture so that it covers the screen (or matches its width or height), allowing for how
/// the canvas scaler matches the screen; again whenever the scaler's match changes.
/// </summary>
[LuaExport]
public class UIImageScaleAdapt : ImageScaleAdaptSteps
{
    [LuaExport] public enum Type { Width = 1, Height = 2, WidthOrHeight = 3 }

    public Image? image;
    public RectTransform? rectTransform;
    public Type type = Type.WidthOrHeight;
    public bool limitWidth = true;
    public ScreenScaler? canvasScale;
    private float _lastCanvasWidthOrHeight = -1;

    /// <summary>Looks the image and the scaler of its root canvas up.</summary>
    public new void Awake() => LookUp();

    /// <summary>Scales once.</summary>
    public new void Start() => Scale();

    protected override void LookUp()
    {
        image ??= GetComponent<Image>();
        if (image is null) return;
        rectTransform = image.RectTransform;
        canvasScale = image.Canvas?.RootCanvas.GetComponent<ScreenScaler>();
    }

    protected override void Scale() => Reflash();

    protected override void OnImmediateGui()
    {
        if (canvasScale is not null && canvasScale.WidthOrHeightBlend != _lastCanvasWidthOrHeight) Reflash();
    }

    /// <summary>Scales the picture now.</summary>
    public void Reflash()
    {
        if (image is null || image.Canvas is null || canvasScale is null) return;
        float screenWidth = Screen.Width, sh = Screen.Height;
        // A minimised window has no size to cover.
        if (screenWidth <= 0 || sh <= 0) return;
        image.SetNativeSize();
        float pw = image.PreferredWidth, ph = image.PreferredHeight;
        if (pw == 0 || ph == 0) return;
        var sw = limitWidth ? Math.Min(screenWidth, 0.5625f * sh) : screenWidth;
        var picture = type switch
        {
            Type.Width => sw / pw,
            Type.Height => sh / ph,
            _ => Math.Max(sw / pw, sh / ph),
        };
        var match = canvasScale.WidthOrHeightBlend;
        var canvas = match == 1 ? 1280 / sh : match == 0 ? 720 / sw : 1f;
        var scale = picture * canvas;
        if (scale != 0) (rectTransform ?? image.RectTransform).LocalScale = new Vector3(scale, scale, scale);
        _lastCanvasWidthOrHeight = match;
    }
}
