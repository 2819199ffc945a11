using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Masks;

/// <summary>
/// The tutorial overlay: its image darkens the screen except a rectangular or circular hole over a target
/// rectangle, placed by an anchor point, position and size; the hole's centre and half sizes go to the overlay
/// material as "_Center", "_SliderX" and "_SliderY" in the canvas's units.
/// </summary>
[LuaExport]
public class GuideHighLight : Behaviour
{
    [LuaExport] public enum HighLightType { Square = 0, Circle = 1 }

    [LuaExport]
    public enum ChildAnchorType { TopLeft = 0, TopCenter = 1, TopRight = 2, CenterLeft = 3, Center = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

    [LuaHidden] public const string CenterProperty = "_Center";
    [LuaHidden] public const string SliderXProperty = "_SliderX";
    [LuaHidden] public const string SliderYProperty = "_SliderY";

    public HighLightType highLightType = HighLightType.Square;
    public ChildAnchorType childAnchorType = ChildAnchorType.Center;
    public GameObject? childObject;
    public Material? rectMaterial;
    public Material? circleMaterial;
    [LuaHidden] public RectTransform? target;
    [LuaHidden] public Vector2 childAnchorPos;
    [LuaHidden] public Vector2 childAnchorSize = new(100, 100);
    [LuaHidden, DontSerialize] public bool isInitPos;
    [LuaHidden, DontSerialize] public Vector3 center;
    [LuaHidden, DontSerialize] public float width;
    [LuaHidden, DontSerialize] public float height;
    [LuaHidden, DontSerialize] public Canvas? canvas;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Shows the hole; a negative type keeps the current one, 1 is the circle, anything else the rectangle.</summary>
    public void ShowHighLightArea(int type)
    {
        if (type >= 0) highLightType = type == 1 ? HighLightType.Circle : HighLightType.Square;
        var material = highLightType == HighLightType.Circle ? circleMaterial : rectMaterial;
        if (GameObject.GetComponent<Image>() is { } overlay) overlay.Material = material;
        canvas = GameObject.GetComponentInParent<Canvas>();
        target = childObject is { IsDestroyed: false } ? childObject.Transform as RectTransform : null;
        if (target is not null && canvas is not null)
        {
            if (!isInitPos) PlaceTarget(target);
            MeasureHole(target, canvas);
        }
        if (material is null) return;
        material.SetVector(CenterProperty, new Vector4(center, 0));
        material.SetFloat(SliderXProperty, width);
        material.SetFloat(SliderYProperty, height);
    }

    /// <summary>Stores where the target goes (anchor type truncated to a whole number) and has it placed again at the next show.</summary>
    public void SetTargetAnchorPosAndSize(float anchorType, float x, float y, float w, float h)
    {
        childAnchorType = (ChildAnchorType)(int)anchorType;
        childAnchorPos = new Vector2(x, y);
        childAnchorSize = new Vector2(w, h);
        isInitPos = false;
    }

    private void PlaceTarget(RectTransform rect)
    {
        var index = (int)childAnchorType;
        var point = new Vector2(index % 3 * 0.5f, 1 - index / 3 * 0.5f);
        rect.AnchorMin = point;
        rect.AnchorMax = point;
        rect.Pivot = point;
        rect.AnchoredPosition = childAnchorPos;
        rect.SizeDelta = childAnchorSize;
        isInitPos = true;
    }

    // Corners to screen points through the canvas's camera, then into the canvas's own rectangle.
    private void MeasureHole(RectTransform rect, Canvas on)
    {
        rect.GetWorldCorners(_corners);
        var camera = on.RootCanvas.RenderCamera;
        for (var i = 0; i < 4; i++)
        {
            var screen = RectMath.WorldToScreen(_corners[i]);
            RectMath.ScreenToLocal(on.RectTransform, screen, camera, out var local);
            _corners[i] = new Vector3(local, 0);
        }
        center = new Vector3((_corners[0].X + _corners[2].X) / 2, (_corners[0].Y + _corners[1].Y) / 2, 0);
        width = MathF.Abs(_corners[2].X - _corners[0].X) / 2;
        height = MathF.Abs(_corners[1].Y - _corners[0].Y) / 2;
    }
}
