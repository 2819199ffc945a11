using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Skeletal;

/// <summary>An area of an atlas picture in texture units (0 to 1, origin at the bottom left), named as attachments name their regions.</summary>
[Serializable]
public sealed class AtlasPiece
{
    public string Name = "";
    public Rect Area;
}

/// <summary>
/// A character as one data asset ("NAME.asset"): its skeleton file, its atlas picture and the atlas's regions.
/// The skeleton file is read once, on first use; a file that cannot be read is logged and gives no skeleton.
/// </summary>
public sealed class SkeletonAsset : DataAsset
{
    public TextAsset? SkeletonFile;
    public Texture? Atlas;
    public List<AtlasPiece> Regions = new();

    private SkeletonDefinition? _definition;
    private bool _read;

    /// <summary>The skeleton the file describes, or null (logged once) when there is no file or it cannot be read.</summary>
    public SkeletonDefinition? Definition
    {
        get
        {
            if (_read) return _definition;
            _read = true;
            if (SkeletonFile is null) EngineLog.LogError($"Skeleton asset {Name}: it names no skeleton file.");
            else if (SkeletonJson.TryRead(SkeletonFile.Text, out var error) is { } data) _definition = data;
            else EngineLog.LogError($"Skeleton asset {Name}: its skeleton file {SkeletonFile.Name} cannot be read ({error}).");
            return _definition;
        }
    }

    /// <summary>Puts the regions into <paramref name="into"/> by name (emptied first).</summary>
    public void CopyRegions(Dictionary<string, Rect> into)
    {
        into.Clear();
        foreach (var r in Regions)
            if (r is not null && !string.IsNullOrEmpty(r.Name)) into[r.Name] = r.Area;
    }
}
