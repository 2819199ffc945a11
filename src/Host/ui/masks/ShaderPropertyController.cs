/*
 * Each setter stores the property's kind, name and value, then Apply walks the descendants and
 * writes it to their materials at once. Nothing runs per frame, so renderers added afterwards keep
 * their own values until a setter is called again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Lua.Binding;

namespace Host.UI.Masks;

/// <summary>Sets one material property, a float, a colour or a vector, on every renderer below its object.</summary>
[LuaExport]
public class ShaderPropertyController : Behaviour
{
    [LuaExport] public enum PropertyType { Float = 0, Color = 1, Vector = 2 }

    /// <summary>
    /// Selects which of the three value fields Apply writes; the other two keep their last values
    /// unused.
    /// </summary>
    public PropertyType propertyType = PropertyType.Float;
    public string propertyName = "";
    public float floatValue;
    public Color colorValue;
    public Vector4 vectorValue;

    public void SetFloatValue(string name, float value)
    {
        (propertyType, propertyName, floatValue) = (PropertyType.Float, name, value);
        Apply();
    }

    public void SetColorValue(string name, Color value)
    {
        (propertyType, propertyName, colorValue) = (PropertyType.Color, name, value);
        Apply();
    }

    public void SetVector4Value(string name, Vector4 value)
    {
        (propertyType, propertyName, vectorValue) = (PropertyType.Vector, name, value);
        Apply();
    }

    // Every descendant, depth first, not the object itself; only materials that have the property.
    private void Apply()
    {
        // A null or empty name makes the setter store its value and write nothing.
        if (string.IsNullOrEmpty(propertyName)) return;
        foreach (var child in Transform.Children) Visit(child);

        void Visit(Transform t)
        {
            if (t.GameObject.GetComponent<Renderer>() is { } renderer)
                foreach (var material in renderer.Materials)
                {
                    // Empty material slots and materials without the property are skipped, so
                    // mixed children are fine.
                    if (material is null || !material.HasProperty(propertyName)) continue;
                    switch (propertyType)
                    {
                        case PropertyType.Float: material.SetFloat(propertyName, floatValue); break;
                        case PropertyType.Color: material.SetColor(propertyName, colorValue); break;
                        default: material.SetVector(propertyName, vectorValue); break;
                    }
                }
            // Runs whether or not this node has a renderer, and inactive children are visited too.
            foreach (var child in t.Children) Visit(child);
        }
    }
}
