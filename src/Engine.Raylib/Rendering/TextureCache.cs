using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's version moves
/// (in place while the size holds), and released once the texture is destroyed or collected.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry(TextureCache cache, Texture owner)
    {
        public readonly TextureCache Cache = cache;
        public readonly WeakReference<Texture> Owner = new(owner);
        public GpuTexture Gpu;
        public int Version;
        public FilterMode? Filter;
    }

    private readonly List<Entry> _entries = new();

    /// <summary>GPU textures currently held.</summary>
    public int Count => _entries.Count;

    /// <summary>The GL id to draw the texture with; 0 when it is destroyed or could not be uploaded.</summary>
    public uint Resolve(Texture texture)
    {
        if (texture.IsDestroyed) return 0;
        if (texture.BackendHandle is not Entry entry || entry.Cache != this)
        {
            entry = new Entry(this, texture) { Gpu = Upload(texture), Version = texture.Version };
            texture.BackendHandle = entry;
            _entries.Add(entry);
        }
        else if (entry.Version != texture.Version)
        {
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height) Update(entry.Gpu, texture);
            else
            {
                UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
                entry.Filter = null;
            }
            entry.Version = texture.Version;
        }
        if (entry.Gpu.Id != 0 && entry.Filter != texture.FilterMode)
        {
            SetTextureFilter(entry.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            entry.Filter = texture.FilterMode;
        }
        return entry.Gpu.Id;
    }

    /// <summary>Releases the GPU copies of textures that were destroyed or dropped.</summary>
    public void ReleaseDead()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            var alive = entry.Owner.TryGetTarget(out var texture);
            if (alive && !texture!.IsDestroyed) continue;
            if (alive) texture!.BackendHandle = null;
            Release(entry);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries)
        {
            if (entry.Owner.TryGetTarget(out var texture)) texture.BackendHandle = null;
            Release(entry);
        }
        _entries.Clear();
    }

    private static void Release(Entry entry)
    {
        if (entry.Gpu.Id != 0) UnloadTexture(entry.Gpu);
    }

    private static unsafe GpuTexture Upload(Texture texture)
    {
        GpuTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(image);
        }
        // Atlases and UI sprites: sampling past an edge must not pull in the opposite edge.
        if (gpu.Id != 0) SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static unsafe void Update(GpuTexture gpu, Texture texture)
    {
        fixed (byte* pixels = texture.Pixels) UpdateTexture(gpu, pixels);
    }
}
