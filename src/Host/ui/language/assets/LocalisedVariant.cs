using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Host.Resources.Manager;

namespace Host.UI.Language.Assets;

/// <summary>
/// The steps the localised components share: whether a swap may run, the variant's package path of an editor
/// path, the warnings of a bad path, and the transparent placeholders shown while a variant loads.
/// </summary>
internal static class LocalisedVariant
{
    /// <summary>Whether a language other than the default one is in use, so variants are swapped in.</summary>
    public static bool Active => !Lang.IsDefaultLanguage && !string.IsNullOrEmpty(Lang.CurrentLang) && Lang.CurrentLang != Lang.DefaultLang;

    public static ResourcesMgr? Manager => ResourcesMgr.Instance.IsAlive() ? ResourcesMgr.Instance : null;

    public static string Normalise(string? editorPath) => (editorPath ?? "").Replace('\\', '/');

    /// <summary>Whether the editor path lies under the art folder; else false, with the invalid-path warning tagged by <paramref name="tag"/>.</summary>
    public static bool HasArtHead(string? editorPath, string fieldName, GameObject owner, string tag)
    {
        var sourcePath = Normalise(editorPath);
        if (LangAssetPath.VariantPath(sourcePath, LangAssetPath.EditorHead) is not null) return true;
        EngineLog.LogWarning($"[{tag}] Invalid sourcePath. {fieldName}={editorPath}, sourcePath={sourcePath}, uiRoot={LangAssetPath.EditorHead}, go={owner.Name}");
        return false;
    }

    /// <summary>The variant's package path when the package knows it; else null, with a warning tagged by <paramref name="tag"/> when one is given.</summary>
    public static string? Find(string? editorPath, string fieldName, GameObject owner, string? tag)
    {
        var sourcePath = Normalise(editorPath);
        var variant = LangAssetPath.VariantPath(sourcePath, LangAssetPath.EditorHead);
        if (variant is null)
        {
            if (tag is not null) HasArtHead(editorPath, fieldName, owner, tag);
            return null;
        }
        if (LangAssetPath.IsKnown(variant)) return variant;
        if (tag is not null)
            EngineLog.LogWarning($"[{tag}] The asset package does not know the variant's location. {fieldName}={editorPath}, sourcePath={sourcePath}, "
                + $"runtimePath={variant}, location={LangAssetPath.Location(variant)}, lang={Lang.CurrentLang}");
        return null;
    }

    /// <summary>The name an asset of that editor path has: its file name without extension.</summary>
    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(Normalise(path));

    /// <summary>A new 1 × 1 fully transparent texture, kept out of saved scenes.</summary>
    public static Texture ClearTexture(string name) => new(1, 1, new byte[4], name) { FilterMode = FilterMode.Point };

    public static Sprite ClearSprite(Texture texture) =>
        Sprite.Create(texture, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 100f, name: texture.Name);

    public static void SetAlpha(Engine.UI.Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };
}
