namespace Host.UI.Language.Assets;

/// <summary>The editor path of a source sprite, by its name.</summary>
[Serializable]
public class SpritePathCacheItem
{
    public string spriteName = "";
    public string spriteAssetPath = "";
}

/// <summary>The editor path of an animation frame's source sprite, by frame index and name.</summary>
[Serializable]
public class SpriteFramePathCache
{
    public int frameIndex;
    public string spriteName = "";
    public string spriteAssetPath = "";
}
