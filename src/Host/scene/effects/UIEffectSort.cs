using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Host.Scene.Effects;

/// <summary>
/// Writes the world rectangle of a UI mask into "_ClipRect" of the materials of the renderers below it, at once and
/// again 0.3 s later (when the UI has settled); disabled or destroyed, it clears the rectangle to clip nothing.
/// </summary>
public class UIEffectSort : Behaviour
{
    public const float SecondWriteDelay = 0.3f;

    public Canvas? parentCanvas;
    public RectTransform? mask;
    [DontSerialize] public float mWidth;
    [DontSerialize] public float mHeight;
    [DontSerialize] public float m_canvasScale;
    [DontSerialize] public Vector4 area;
    [DontSerialize] public List<Material>? modelMaterials = new();

    protected override void Start() => Collect();

    protected override void OnEnable() => Collect();

    private void Collect()
    {
        if (modelMaterials is null) modelMaterials = new List<Material>();
        else modelMaterials.Clear();
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>())
            foreach (var material in renderer.Materials)
                if (material is not null) modelMaterials.Add(material);
        WriteClipRect();
        CallLater(nameof(WriteClipRect), SecondWriteDelay);
    }

    /// <summary>Writes the mask's rectangle (min x, min y, max x, max y in world units) where a material has "_ClipRect".</summary>
    public void WriteClipRect()
    {
        if (parentCanvas is null || parentCanvas.IsDestroyed || mask is null || mask.IsDestroyed || modelMaterials is null) return;
        m_canvasScale = parentCanvas.Transform.LocalScale.X;
        var size = mask.Rect.Size;
        mWidth = size.X * m_canvasScale;
        mHeight = size.Y * m_canvasScale;
        var p = mask.Position;
        var pivot = mask.Pivot;
        area = new Vector4(p.X - pivot.X * mWidth, p.Y - pivot.Y * mHeight, p.X + (1 - pivot.X) * mWidth, p.Y + (1 - pivot.Y) * mHeight);
        Write(area);
    }

    private void Write(Vector4 rect)
    {
        if (modelMaterials is null) return;
        foreach (var material in modelMaterials)
            if (!material.IsDestroyed && material.HasProperty(ClipProperties.ClipRect)) material.SetVector(ClipProperties.ClipRect, rect);
    }

    protected override void OnDisable()
    {
        Write(Vector4.Zero);
        modelMaterials = null;
    }

    protected override void OnDestroy()
    {
        Write(Vector4.Zero);
        modelMaterials = null;
        parentCanvas = null;
        mask = null;
    }
}
