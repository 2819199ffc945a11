using Engine.Core;

namespace Engine.Physics;

/// <summary>A touch between two solid 2D shapes, as one of them hears of it: its own shape and the other.</summary>
public readonly record struct Touch2D(Shape2D Shape, Shape2D Other)
{
    /// <summary>The object of the other shape.</summary>
    public GameObject GameObject => Other.GameObject;

    /// <summary>The body the other shape belongs to, if any.</summary>
    public Body2D? Body => Other.AttachedBody;
}
