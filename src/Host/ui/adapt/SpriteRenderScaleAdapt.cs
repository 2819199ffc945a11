using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.Tasks;
using Lua.Binding;

namespace Host.UI.Adapt;

/// <summary>
/// Scales a world sprite seen by the camera on its object to cover the camera's view, fit inside it, or match its
/// width or height; 0.3 s after the component is enabled it does so for the first sprite on its object or below.
/// </summary>
[LuaExport]
public class SpriteRenderScaleAdapt : Behaviour
{
    public enum SpriteFillModel { ShowAll = 0, Full = 1, WithHeight = 2, WithWidth = 3 }

    private const float Delay = 0.3f;

    public Camera? Viewport;
    private FrameTask? _pending;

    protected override void Awake() => Viewport ??= GetComponent<Camera>();

    protected override void OnEnable() => _pending = StartFrameTask(AdaptSoon());

    protected override void OnDisable()
    {
        if (_pending is not null) StopFrameTask(_pending);
        _pending = null;
    }

    private IEnumerator AdaptSoon()
    {
        yield return Wait.Seconds(Delay);
        _pending = null;
        AutoAdapt();
    }

    /// <summary>Scales the first sprite on the object or below it to cover the view.</summary>
    public void AutoAdapt()
    {
        if (GetComponentInChildren<WorldSprite>() is { } sprite) AutoAdapt(sprite, SpriteFillModel.Full);
    }

    /// <summary>Scales the sprite renderer by the fill model.</summary>
    public void AutoAdapt(WorldSprite? renderer, SpriteFillModel model)
    {
        if (Viewport is null || renderer?.Sprite is not { } sprite) return;
        var viewHeight = 2 * Viewport.OrthographicSize;
        var viewWidth = viewHeight * Viewport.Aspect;
        var texture = sprite.Texture;
        // A view or a sprite without area has no side to match.
        if (!(viewHeight > 0) || !(viewWidth > 0) || texture.Width <= 0 || texture.Height <= 0) return;
        var textureRatio = (float)texture.Width / texture.Height;
        var viewRatio = viewWidth / viewHeight;
        var matchWidth = model switch
        {
            SpriteFillModel.WithWidth => true,
            SpriteFillModel.WithHeight => false,
            SpriteFillModel.Full => viewRatio >= textureRatio,
            _ => viewRatio < textureRatio,
        };
        var bounds = renderer.Bounds.Size;
        var current = matchWidth ? bounds.X : bounds.Y;
        if (!(current > 0)) return;
        var factor = (matchWidth ? viewWidth : viewHeight) / current;
        renderer.Transform.LocalScale *= factor;
    }
}
