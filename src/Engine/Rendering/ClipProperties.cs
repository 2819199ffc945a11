using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The shader values that cut what a material draws to a rectangle of the world: the engine honours them as the
/// scissor of the drawing, in pixels through the drawing camera (UI graphics: canvas world units are pixels).
/// Renderers read "_ClipRect" (min x, min y, max x, max y), else "_MinX", "_MaxX", "_MinY", "_MaxY"; graphics read
/// "_MaskClipRect" first. A renderer's own values (<see cref="PropertyOverrides"/>) come before its material's;
/// a rectangle of all zeros clips nothing.
/// </summary>
public static class ClipProperties
{
    public const string ClipRect = "_ClipRect";
    public const string MaskClipRect = "_MaskClipRect";
    public const string MinX = "_MinX";
    public const string MaxX = "_MaxX";
    public const string MinY = "_MinY";
    public const string MaxY = "_MaxY";

    /// <summary>The clip a renderer draws with: its own values first, then its material's; false when none clips.</summary>
    public static bool TryRendererClip(Material? material, PropertyOverrides? overrides, out Vector4 clip)
    {
        clip = default;
        if (overrides is not null && TryFrom(overrides, material, out clip)) return true;
        if (material is null) return false;
        ref readonly var values = ref material.GetDrawValues();
        clip = values.RendererClip;
        return values.HasRendererClip;
    }

    /// <summary>The clip a graphic draws with from its material; false when none clips.</summary>
    public static bool TryGraphicClip(Material? material, out Vector4 clip)
    {
        clip = default;
        if (material is null) return false;
        ref readonly var values = ref material.GetDrawValues();
        clip = values.GraphicClip;
        return values.HasGraphicClip;
    }

    /// <summary>The material's own clip values (what <see cref="Material"/> keeps among its drawing values).</summary>
    internal static (bool HasRenderer, Vector4 Renderer, bool HasGraphic, Vector4 Graphic) FromMaterial(Material material)
    {
        var hasRenderer = TryRect(material, ClipRect, out var renderer) || TrySides(material, out renderer);
        var hasGraphic = TryRect(material, MaskClipRect, out var graphic) || TryRect(material, ClipRect, out graphic) || TrySides(material, out graphic);
        return (hasRenderer, renderer, hasGraphic, graphic);
    }

    private static bool TryRect(Material m, string name, out Vector4 rect)
    {
        rect = m.HasProperty(name) ? m.GetVector(name) : default;
        return rect != Vector4.Zero;
    }

    private static bool TrySides(Material m, out Vector4 rect)
    {
        rect = new Vector4(Side(m, MinX), Side(m, MinY), Side(m, MaxX), Side(m, MaxY));
        return rect != Vector4.Zero;

        static float Side(Material m, string name) => m.HasProperty(name) ? m.GetFloat(name) : 0f;
    }

    // Per side the renderer's own value wins; sides it lacks come from the material.
    private static bool TryFrom(PropertyOverrides o, Material? m, out Vector4 clip)
    {
        if (o.TryGetVector(ClipRect, out clip) && clip != Vector4.Zero) return true;
        if (!(o.Has(MinX) || o.Has(MaxX) || o.Has(MinY) || o.Has(MaxY))) return false;
        clip = new Vector4(Side(MinX), Side(MinY), Side(MaxX), Side(MaxY));
        return clip != Vector4.Zero;

        float Side(string name) => o.TryGetFloat(name, out var v) ? v : m is not null && m.HasProperty(name) ? m.GetFloat(name) : 0f;
    }
}
