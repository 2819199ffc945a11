using Engine.Core;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture held as RGBA32 pixels in memory, row 0 at the top. <see cref="Apply"/> marks it changed so that the
/// backend uploads it again; texture coordinates have v = 0 at the bottom edge.
/// </summary>
public partial class Texture : EngineObject
{
    /// <summary>The largest width or height of a texture.</summary>
    public const int MaxSize = 16384;

    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba, string name = "Texture") : base(name)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA32 pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's own object for this texture (a GPU handle); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public void Apply() => Version++;

    /// <summary>Replaces size and pixels (for loading a new image into the same texture).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Apply();
    }

    /// <summary>Pixel at (x, y) with y = 0 at the bottom row, as texture coordinates count.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = ((Height - 1 - y) * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    private static void CheckSize(int width, int height)
    {
        if (width is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"a width from 1 to {MaxSize} expected");
        if (height is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"a height from 1 to {MaxSize} expected");
    }
}
