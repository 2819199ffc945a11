/*
 * Replaces the frames of a sprite animation with language variants while its image is held at
 * alpha 0. OnEnable gathers the requests first and then starts them, and Complete writes each
 * accepted sprite into the animation's own list. Each answer lowers a shared count, and the one
 * that brings it to 0 restores the alpha. Handles are kept by frame index and released on
 * destruction.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host.UI.Language.Assets;

/// <summary>Swaps the frames of a sprite animation for their language variants; the image stays invisible until every request has ended.</summary>
public class UISpriteAnimationLanguage : Behaviour
{
    public UISpriteAnimation? targetAnimation;
    public List<SpriteFramePathCache> framePathCaches = new();
    public bool isUpdate;
    private readonly Dictionary<int, LoadHandle> frameHandles = new();
    private float cachedAlpha = 1;
    private int pendingLoadCount;
    private Image? cachedImage;

    internal int HeldHandles => frameHandles.Count;

    protected override void OnEnable()
    {
        if (isUpdate) return;
        isUpdate = true;
        targetAnimation ??= GetComponent<UISpriteAnimation>();
        if (!LocalisedVariant.Active || !targetAnimation.IsAlive() || LocalisedVariant.Manager is not { } manager) return;
        cachedImage = targetAnimation!.ImageSource;
        if (!cachedImage.IsAlive()) return;
        // A near-transparent image first gets the default alpha of 1, so that the value saved next
        // is a visible one; an alpha of 0.6 is saved as it is.
        if (cachedImage!.Color.A < 0.01f) LocalisedVariant.SetAlpha(cachedImage, cachedAlpha);
        cachedAlpha = cachedImage.Color.A;
        LocalisedVariant.SetAlpha(cachedImage, 0);

        var requests = new List<(int Frame, string Variant, string SourceName)>();
        var frames = targetAnimation.spriteFrames;
        for (var i = 0; i < frames.Count; i++)
        {
            if (frames[i] is not { } sprite) continue;
            // An entry for this frame index wins; matching by name is the fallback, so one entry
            // can serve several frames that show the same sprite.
            var cache = framePathCaches.FirstOrDefault(c => c.frameIndex == i && !string.IsNullOrEmpty(c.spriteAssetPath))
                ?? framePathCaches.FirstOrDefault(c => c.spriteName == sprite.Name && !string.IsNullOrEmpty(c.spriteAssetPath));
            if (cache is null || LocalisedVariant.Find(cache.spriteAssetPath, nameof(cache.spriteAssetPath), GameObject, null) is not { } variant) continue;
            requests.Add((i, variant, sprite.Name));
        }
        if (requests.Count == 0)
        {
            LocalisedVariant.SetAlpha(cachedImage, cachedAlpha);
            return;
        }
        // Set in full before the first load: if it were counted up in the loop, a callback running
        // inside LoadAssetCs could reach 0 and show the image too early.
        pendingLoadCount = requests.Count;
        foreach (var (frame, variant, sourceName) in requests)
            manager.LoadAssetCs(variant, (asset, handle) => Complete(frame, sourceName, asset as Sprite, handle), typeof(Sprite), 0);
    }

    private void Complete(int frame, string sourceName, Sprite? sprite, LoadHandle? handle)
    {
        if (!this.IsAlive() || !targetAnimation.IsAlive())
        {
            handle?.Release();
            return;
        }
        // The list may have become shorter during the load, hence the range check. A rejected
        // result leaves the source sprite in its frame.
        if (sprite is not null && handle is not null && sprite.Name == sourceName && frame < targetAnimation!.spriteFrames.Count)
        {
            if (frameHandles.TryGetValue(frame, out var old) && !ReferenceEquals(old, handle)) old.Release();
            frameHandles[frame] = handle;
            targetAnimation.spriteFrames[frame] = sprite;
        }
        else handle?.Release();
        // Failed loads count too, so a missing variant cannot keep the image hidden: three
        // requests go 3, 2, 1, 0 whatever each returned.
        if (--pendingLoadCount == 0 && cachedImage.IsAlive()) LocalisedVariant.SetAlpha(cachedImage!, cachedAlpha);
    }

    protected override void OnDestroy()
    {
        foreach (var handle in frameHandles.Values) handle.Release();
        frameHandles.Clear();
        targetAnimation = null;
        framePathCaches = new();
        isUpdate = false;
    }
}
