using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>What an entry of a bundle file holds; stored as one byte.</summary>
public enum AssetKind : byte
{
    /// <summary>A PNG (or JPEG) image, loaded as a texture or a sprite.</summary>
    Texture = 1,
    /// <summary>UTF-8 text, loaded as a text asset.</summary>
    Text = 2,
    /// <summary>An object template in the engine's scene format, loaded as a template object.</summary>
    Template = 3,
    /// <summary>An encoded audio file, loaded as an audio clip.</summary>
    Audio = 4,
    /// <summary>Any other file, loaded as a text asset holding its bytes.</summary>
    Raw = 5,
    /// <summary>A data asset: an engine object of a named type whose fields are read from JSON (docs/scene-format.md).</summary>
    Data = 6,
    /// <summary>A TrueType or OpenType font (font 0 of a collection), loaded as a font.</summary>
    Font = 7,
}

public static class AssetKinds
{
    /// <summary>The engine type an entry of this kind loads as when the caller asks for any object.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Template => typeof(GameObject),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Font => typeof(Font),
        _ => typeof(TextAsset),
    };

    /// <summary>Whether an entry of this kind can be loaded as <paramref name="type"/>.</summary>
    public static bool CanLoadAs(AssetKind kind, Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type.IsAssignableFrom(NaturalType(kind)) ||
        (kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(type)) ||
        (kind == AssetKind.Texture && type == typeof(Sprite));

    /// <summary>The kind of a file by its extension, as the bundle builder stores it.</summary>
    public static AssetKind FromFileName(string fileName)
    {
        var name = fileName.ToLowerInvariant();
        if (name.EndsWith(Templates.Extension, StringComparison.Ordinal) || name.EndsWith(Templates.PrefabExtension, StringComparison.Ordinal)) return AssetKind.Template;
        if (name.EndsWith(DataAssets.Extension, StringComparison.Ordinal)) return AssetKind.Data;
        return Path.GetExtension(name) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".txt" or ".json" or ".lua" or ".xml" or ".csv" or ".md" => AssetKind.Text,
            ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
            ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
            _ => AssetKind.Raw,
        };
    }
}
