using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as one picture: its area in texture pixels (origin at the bottom left),
/// a pivot, how many texture pixels make one unit, and optional borders for nine-slicing.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's area in texture pixels, origin at the bottom left of the texture.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot in pixels from the bottom left of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (x, y, z, w).</summary>
    public Vector4 Border { get; }

    /// <summary>Size in units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of <see cref="Rect"/> (v = 0 at the bottom).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Texture coordinates of the area inside the borders.</summary>
    public Rect InnerUvRect => Rect.FromMinMax(
        new Vector2((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height),
        new Vector2((Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height));

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// Makes a sprite of an area of a texture. <paramref name="pivot"/> is normalised (0..1 over the area);
    /// <paramref name="border"/> is left, bottom, right, top in pixels.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite border {border} does not fit the rectangle {rect}.");
        return new Sprite(texture, rect, pivot * rect.Size, pixelsPerUnit, border, name ?? texture.Name);
    }

    /// <summary>A sprite of the whole texture with the pivot at its centre.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
