using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras render into. Temporary ones come from a pool: <see cref="TakePooled"/> hands out a
/// released texture of the same size and depth when there is one, and <see cref="ReturnToPool"/> returns it.
/// </summary>
public sealed class CameraTexture : EngineObject
{
    private static readonly List<CameraTexture> Pool = new();

    static CameraTexture() => GameLoop.Created += _ => Pool.Clear();

    public CameraTexture(int width, int height, int depth = 0, string name = "CameraTexture") : base(name)
    {
        if (width is <= 0 or > Texture.MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"a width from 1 to {Texture.MaxSize} expected");
        if (height is <= 0 or > Texture.MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"a height from 1 to {Texture.MaxSize} expected");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth buffers have 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        Depth = depth;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>True while the texture was handed out by <see cref="TakePooled"/> and not released.</summary>
    public bool IsTakenFromPool { get; private set; }

    /// <summary>The backend's own object for this texture; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public static CameraTexture TakePooled(int width, int height, int depth = 0)
    {
        var index = Pool.FindIndex(t => t.Width == width && t.Height == height && t.Depth == depth);
        CameraTexture texture;
        if (index >= 0)
        {
            texture = Pool[index];
            Pool.RemoveAt(index);
        }
        else texture = new CameraTexture(width, height, depth, "TempBuffer");
        texture.IsTakenFromPool = true;
        return texture;
    }

    public static void ReturnToPool(CameraTexture? texture)
    {
        if (texture is null || !texture.IsTakenFromPool) return;
        texture.IsTakenFromPool = false;
        Pool.Add(texture);
    }
}
