/*
 * Replaces the sprites held in a state controller's image rows with language variants. OnEnable
 * pairs each row with the index of its container, Swap requests the variant, and Complete stores
 * it in the row and, where that state is showing, on the image. Load handles are kept by source
 * sprite name until destruction, so rows whose sprites share a name share one entry.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Controller;

namespace Host.UI.Language.Assets;

/// <summary>Swaps the sprites of a state controller's image rows for their language variants, on the first enable.</summary>
public class UIControllerImageLanguage : Behaviour
{
    public UIController? uiController;
    public List<SpritePathCacheItem> spritePathCaches = new();
    public bool isUpdate;
    public bool useOriginalLoadingLogic;
    private readonly Dictionary<string, LoadHandle> translatedSpriteHandles = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, float> originalAlphaValues = new(ReferenceEqualityComparer.Instance);

    internal int HeldHandles => translatedSpriteHandles.Count;

    protected override void OnEnable()
    {
        if (isUpdate) return;
        isUpdate = true;
        uiController ??= GetComponent<UIController>();
        if (!LocalisedVariant.Active || !uiController.IsAlive() || LocalisedVariant.Manager is not { } manager) return;
        var containers = uiController!.gearContainers;
        var rows = containers.SelectMany((c, index) => (c?.gearConfigs ?? []).OfType<ImageGear>()
            .SelectMany(g => g.imageSettings).Where(r => r is not null).Select(r => (Row: r, State: index))).ToArray();
        // Raises near-transparent images before Swap records their alpha, or about 0 would be
        // restored later. It covers all rows before the first Swap, since Swap may hide an image
        // that a later row also uses.
        if (!useOriginalLoadingLogic)
            foreach (var (row, _) in rows)
                if (row.image.IsAlive() && row.image!.Color.A < 0.01f) LocalisedVariant.SetAlpha(row.image, 1);
        foreach (var (row, state) in rows) Swap(manager, row, state);
    }

    private void Swap(Host.Resources.Manager.ResourcesMgr manager, ImageSettings row, int state)
    {
        if (row.sprite is not { } source) return;
        var cache = spritePathCaches.FirstOrDefault(c => c.spriteName == source.Name && !string.IsNullOrEmpty(c.spriteAssetPath));
        if (cache is null || LocalisedVariant.Find(cache.spriteAssetPath, nameof(cache.spriteAssetPath), GameObject, null) is not { } variant) return;
        var image = row.image.IsAlive() ? row.image : null;
        var hidden = false;
        if (image is not null && image.Sprite?.Name == source.Name && !useOriginalLoadingLogic)
        {
            // Several rows can use one image. With alpha 0.8, the first row records 0.8 and hides
            // it; the second reads 0, but TryAdd keeps 0.8.
            originalAlphaValues.TryAdd(image, image.Color.A);
            LocalisedVariant.SetAlpha(image, 0);
            hidden = true;
        }
        manager.LoadAssetCs(variant, (asset, handle) => Complete(row, state, source, image, hidden, asset as Sprite, handle), typeof(Sprite), 0);
    }

    private void Complete(ImageSettings row, int state, Sprite source, Image? image, bool hidden, Sprite? sprite, LoadHandle? handle)
    {
        if (!this.IsAlive())
        {
            handle?.Release();
            return;
        }
        // Comes before the result is checked, so a failed load shows the source sprite again.
        if (hidden && image.IsAlive() && originalAlphaValues.TryGetValue(image!, out var alpha)) LocalisedVariant.SetAlpha(image!, alpha);
        if (sprite is null || handle is null || sprite.Name != source.Name)
        {
            handle?.Release();
            return;
        }
        // The same handle object may arrive for two rows; releasing it here would give up the one
        // about to be stored.
        if (translatedSpriteHandles.TryGetValue(source.Name, out var old) && !ReferenceEquals(old, handle)) old.Release();
        translatedSpriteHandles[source.Name] = handle;
        row.sprite = sprite;
        // Leaves the image alone if it has been given another sprite or the controller has changed
        // state during the load; the row keeps the variant either way.
        if (image.IsAlive() && ReferenceEquals(image!.Sprite, source) && uiController.IsAlive() && uiController!.SelectedIndex == state)
            image.Sprite = sprite;
    }

    protected override void OnDestroy()
    {
        foreach (var handle in translatedSpriteHandles.Values) handle.Release();
        translatedSpriteHandles.Clear();
        spritePathCaches = new();
    }
}
