using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.Resources.Manager;

/// <summary>
/// Sprite and texture loads into UI images: the latest path asked for an image wins. A result for an older path,
/// or for an image destroyed meanwhile, is released at once.
/// </summary>
public partial class ResourcesMgr
{
    private readonly Dictionary<Graphic, string> _iconRequestDic = new(ReferenceEqualityComparer.Instance);

    [LuaHidden]
    public uint LoadSpriteAsync(Image image, string assetPath, uint priority, Action<Sprite?, LoadHandle?>? callback)
    {
        ArgumentNullException.ThrowIfNull(image);
        return LoadLatest(image, assetPath, priority, tSprite, asset =>
        {
            var sprite = asset as Sprite;
            if (sprite is not null) image.Sprite = sprite;
            return sprite;
        }, callback);
    }

    [LuaHidden]
    public uint LoadTextureAsync(RawImage image, string assetPath, uint priority, Action<Texture?, LoadHandle?>? callback)
    {
        ArgumentNullException.ThrowIfNull(image);
        return LoadLatest(image, assetPath, priority, tTexture, asset =>
        {
            var texture = asset as Texture;
            if (texture is not null) image.Texture = texture;
            return texture;
        }, callback);
    }

    /// <summary>Drops the pending load of the image, if any: its result, when it comes, is released and not shown.</summary>
    internal void ForgetImageLoad(Graphic image) => _iconRequestDic.Remove(image);

    private uint LoadLatest<T>(Graphic image, string assetPath, uint priority, Type type, Func<object?, T?> apply,
        Action<T?, LoadHandle?>? callback) where T : class
    {
        _iconRequestDic[image] = assetPath;
        return LoadAssetCs(assetPath, (asset, handle) =>
        {
            if (!image.IsAlive())
            {
                _iconRequestDic.Remove(image);
                handle?.Release();
                return;
            }
            if (!_iconRequestDic.TryGetValue(image, out var latest) || latest != assetPath)
            {
                handle?.Release();
                return;
            }
            _iconRequestDic.Remove(image);
            var result = asset is null ? null : apply(asset);
            // Without a receiver the handle has no owner but the manager: the image keeps the picture, the handle goes.
            if (callback is null) handle?.Release();
            else callback(result, handle);
        }, type, priority);
    }
}
