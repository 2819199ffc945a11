using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Host.UI.Language.Assets;

/// <summary>
/// Draws its renderer with the current language's variant of the material's main texture, as a value of the
/// renderer's own over the shared material; every enable asks for it again, and a disable shows the material's
/// texture again.
/// </summary>
public class MaterialTextureLanguage : Behaviour
{
    public enum LANG_UPDATE_STATE { NO_UPDATE = 0, AWAKE_UPDATE = 1, ENABLE_UPDATE = 2 }

    private static Texture? _placeholder;

    public LANG_UPDATE_STATE updateState = LANG_UPDATE_STATE.ENABLE_UPDATE;
    public bool useOriginalLoadingLogic;
    public Renderer? targetRenderer;
    public string textureAssetPath = "";
    private LoadHandle? multiLangTextureHandle;
    private PropertyOverrides? materialPropertyBlock;
    // Counts enables and disables, so that a result asked for before the last of them is dropped.
    private int _request;
    private bool _applied;

    static MaterialTextureLanguage() => GameLoop.Created += _ => _placeholder = null;

    /// <summary>The texture drawn while a variant loads: one clear pixel, shared by every renderer.</summary>
    public static Texture transparentPlaceholderTexture => _placeholder ??= LocalisedVariant.ClearTexture("MaterialTextureLanguagePlaceholder");

    internal LoadHandle? Handle => multiLangTextureHandle;

    protected override void OnEnable()
    {
        _request++;
        if (updateState != LANG_UPDATE_STATE.ENABLE_UPDATE || string.IsNullOrEmpty(textureAssetPath) || !LocalisedVariant.Active) return;
        if (!targetRenderer.IsAlive()) targetRenderer = GetComponent<Renderer>();
        if (!targetRenderer.IsAlive() || LocalisedVariant.Manager is not { } manager) return;
        var variant = LocalisedVariant.Find(textureAssetPath, nameof(textureAssetPath), GameObject, null);
        if (variant is null) return;
        var previous = TextureInEffect();
        if (!useOriginalLoadingLogic) Apply(transparentPlaceholderTexture);
        var request = _request;
        var sourceName = LocalisedVariant.NameOf(textureAssetPath);
        manager.LoadAssetCs(variant, (asset, handle) => Complete(request, asset as Texture, handle, sourceName, previous), typeof(Texture), 50);
    }

    private void Complete(int request, Texture? texture, LoadHandle? handle, string sourceName, Texture? previous)
    {
        // Gone, disabled, or enabled again since: a newer request (or none) decides what shows.
        if (!this.IsAlive() || !targetRenderer.IsAlive() || request != _request)
        {
            handle?.Release();
            return;
        }
        if (texture is null || !string.Equals(texture.Name, sourceName, StringComparison.Ordinal))
        {
            handle?.Release();
            Apply(previous);
            return;
        }
        if (!ReferenceEquals(multiLangTextureHandle, handle)) multiLangTextureHandle?.Release();
        multiLangTextureHandle = handle;
        Apply(texture);
    }

    /// <summary>The renderer's own main texture when it has one, else its shared material's.</summary>
    private Texture? TextureInEffect()
    {
        var overrides = Overrides();
        if (overrides.TryGetTexture(Material.MainTextureProperty, out var own) && own is not null) return own;
        if (targetRenderer!.SharedMaterial is not { } material) return null;
        return material.HasProperty(Material.MainTextureProperty) ? material.GetTexture(Material.MainTextureProperty) : material.MainTexture;
    }

    private PropertyOverrides Overrides()
    {
        var overrides = materialPropertyBlock ??= new PropertyOverrides();
        targetRenderer!.GetPropertyOverrides(overrides);
        return overrides;
    }

    private void Apply(Texture? texture)
    {
        var overrides = Overrides();
        overrides.SetTexture(Material.MainTextureProperty, texture);
        targetRenderer!.SetPropertyOverrides(overrides);
        _applied = true;
    }

    protected override void OnDisable()
    {
        _request++;
        multiLangTextureHandle?.Release();
        multiLangTextureHandle = null;
        // Only a renderer this component drew over gets its values cleared.
        if (!_applied || !targetRenderer.IsAlive()) return;
        _applied = false;
        var overrides = Overrides();
        overrides.Clear();
        targetRenderer!.SetPropertyOverrides(overrides);
    }

    protected override void OnDestroy()
    {
        _request++;
        multiLangTextureHandle?.Release();
        multiLangTextureHandle = null;
        materialPropertyBlock = null;
        targetRenderer = null;
    }
}
