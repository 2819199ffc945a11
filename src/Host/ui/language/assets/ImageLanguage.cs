/*
 * Replaces an image's sprite with the current language's variant through an asynchronous load.
 * Awake remembers the sprite the image came with, OnEnable checks the conditions and starts the
 * load, and Complete decides whether the result may still be applied. One load runs at a time, and
 * once one has completed on a live image, isUpdate blocks further ones. The handle of the applied
 * sprite is held until the component is destroyed.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Host.UI.Language.Assets;

/// <summary>Swaps its image's sprite for the current language's variant when shown.</summary>
public class ImageLanguage : Behaviour
{
    public enum LANG_UPDATE_STATE { NO_UPDATE = 0, AWAKE_UPDATE = 1, ENABLE_UPDATE = 2 }

    private static Sprite? _placeholder;

    public bool isUpdate;
    public LANG_UPDATE_STATE updateState = LANG_UPDATE_STATE.ENABLE_UPDATE;
    public bool useOriginalLoadingLogic;
    [DontSerialize] public Image? img;
    public string spriteAssetPath = "";
    private LoadHandle? multiLangSpriteHandle;
    [DontSerialize] public Sprite? originalSprite;
    private bool _loading;

    /// <summary>
    /// Drops the shared sprite whenever a game loop is created, so the next use builds a new one.
    /// </summary>
    static ImageLanguage() => GameLoop.Created += _ => _placeholder = null;

    /// <summary>The sprite shown while a variant loads: one clear pixel, shared by every image.</summary>
    public static Sprite transparentPlaceholderSprite => _placeholder ??= LocalisedVariant.ClearSprite(LocalisedVariant.ClearTexture("ImageLanguagePlaceholder"));

    public static Texture transparentPlaceholderTexture => transparentPlaceholderSprite.Texture;

    internal LoadHandle? Handle => multiLangSpriteHandle;

    protected override void Awake()
    {
        img = GetComponent<Image>();
        originalSprite = img?.Sprite;
    }

    protected override void OnEnable()
    {
        if (updateState != LANG_UPDATE_STATE.ENABLE_UPDATE || !img.IsAlive() || img!.Sprite is null) return;
        // Once swapped (or while a swap runs) the image keeps what it shows: a second request would only hide it.
        if (isUpdate || _loading) return;
        // A bad path is reported whatever the language.
        if (!LocalisedVariant.HasArtHead(spriteAssetPath, nameof(spriteAssetPath), GameObject, nameof(ImageLanguage)) || !LocalisedVariant.Active) return;
        var variant = LocalisedVariant.Find(spriteAssetPath, nameof(spriteAssetPath), GameObject, nameof(ImageLanguage));
        if (variant is null || LocalisedVariant.Manager is not { } manager) return;
        var sourceName = img.Sprite.Name;
        if (!useOriginalLoadingLogic) img.Sprite = transparentPlaceholderSprite;
        // What the image should still show when the load completes; Complete takes any other
        // sprite as a change made meanwhile and leaves it.
        var expected = useOriginalLoadingLogic ? originalSprite : transparentPlaceholderSprite;
        _loading = true;
        manager.LoadAssetCs(variant, (asset, handle) => Complete(asset as Sprite, handle, sourceName, expected), typeof(Sprite), 0);
    }

    private void Complete(Sprite? sprite, LoadHandle? handle, string sourceName, Sprite? expected)
    {
        _loading = false;
        if (!this.IsAlive() || !img.IsAlive() || isUpdate)
        {
            handle?.Release();
            return;
        }
        // Set before the outcome is known, so a failed or rejected load also counts as done and is
        // not tried again at the next enable.
        isUpdate = true;
        // The scripts changed the picture meanwhile: theirs stays.
        if (!ReferenceEquals(img!.Sprite, expected))
        {
            handle?.Release();
            return;
        }
        // The variant must bear the name of the sprite shown before the load; an image whose
        // sprite had no name accepts any. On a mismatch the sprite remembered in Awake replaces
        // the placeholder.
        if (sprite is null || (sourceName.Length > 0 && !string.Equals(sprite.Name, sourceName, StringComparison.Ordinal)))
        {
            handle?.Release();
            if (!useOriginalLoadingLogic) img.Sprite = originalSprite;
            return;
        }
        // The handle is released only if it differs from the new one, which must stay held while
        // its sprite is shown.
        if (!ReferenceEquals(multiLangSpriteHandle, handle)) multiLangSpriteHandle?.Release();
        multiLangSpriteHandle = handle;
        img.Sprite = sprite;
    }

    protected override void OnDestroy()
    {
        multiLangSpriteHandle?.Release();
        multiLangSpriteHandle = null;
    }
}
