using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Host.Scene;
using Lua.Binding;

namespace Host.UI.Masks;

/// <summary>
/// Gives the graphics below its rectangle a soft-edged mask: their alpha is multiplied by a mask texture laid over
/// the rectangle ("UI/SoftMask"), again whenever the rectangle is resized; disabled, they draw with their default
/// materials.
/// </summary>
[LuaExport]
public class UISoftMask : Behaviour
{
    [LuaHidden] public const string SoftMaskShaderName = "UI/SoftMask";
    [LuaHidden] public const string MaskTextureProperty = "_SoftMaskTex";
    [LuaHidden] public const string MaskRectProperty = "_MaskRect";
    [LuaHidden] public const string SoftnessProperty = "_Softness";
    [LuaHidden] public const string CutoffProperty = "_Cutoff";

    public Texture? maskTexture;
    public float softness = 0.5f;
    public float cutoff = 1f;
    [DontSerialize] public RectTransform? _rectTransform;
    [LuaHidden, DontSerialize] public List<Graphic> _childGraphics = new();
    private readonly List<Material> _made = new();
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void OnEnable()
    {
        _rectTransform = Transform as RectTransform;
        _childGraphics.Clear();
        _childGraphics.AddRange(GameObject.GetComponentsInChildren<Graphic>(includeInactive: true));
        ApplyMask();
    }

    protected override void OnRectSizeChanged()
    {
        if (IsActiveAndEnabled) ApplyMask();
    }

    /// <summary>Puts the mask on every collected graphic but the one on the mask's own object.</summary>
    public void ApplyMask()
    {
        if (maskTexture is null || _rectTransform is null) return;
        _rectTransform.GetWorldCorners(_corners);
        var rect = new Vector4(_corners[0].X, _corners[0].Y, _corners[2].X - _corners[0].X, _corners[2].Y - _corners[0].Y);
        foreach (var graphic in _childGraphics)
        {
            if (graphic.IsDestroyed || graphic.GameObject == GameObject) continue;
            var material = graphic.Material;
            if (material is null || material.ShaderName != SoftMaskShaderName)
            {
                SceneData.EnsureShaders();
                material = new Material(SoftMaskShaderName, SoftMaskShaderName + " (" + graphic.Name + ")");
                _made.Add(material);
                graphic.Material = material;
            }
            material.SetTexture(MaskTextureProperty, maskTexture);
            material.SetVector(MaskRectProperty, rect);
            material.SetFloat(SoftnessProperty, softness);
            material.SetFloat(CutoffProperty, cutoff);
        }
    }

    protected override void OnDisable()
    {
        foreach (var graphic in _childGraphics)
            if (!graphic.IsDestroyed) graphic.Material = graphic.DefaultMaterial;
        // The materials made for the graphics go with them.
        foreach (var material in _made)
            if (!material.IsDestroyed) DestroyImmediate(material);
        _made.Clear();
    }
}
