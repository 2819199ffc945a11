/*
 * Checks the life of handles: when they complete, how they count references, and what they report
 * on failure. Each load adds a reference to a shared asset or bundle, Release gives it back, and
 * UnloadUnusedAssetsAsync removes what has none left. Failed loads return a handle with LastError
 * set instead of throwing. The last test exercises the load queue alone, without a package.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Assets;

public class HandleTests : PackageTestBase
{
    [Fact]
    public void A_handle_of_a_loaded_asset_completes_at_once_and_callbacks_added_later_run_at_once()
    {
        BuildAndStart();
        // This handle is not released, so the asset is still loaded when the second load asks for
        // it.
        Wait(Package.LoadAssetAsync<Texture>("Assets/ui/icon.png"));

        var calls = 0;
        var again = Package.LoadAssetAsync<Texture>("Assets/ui/icon.png");
        Assert.True(again.IsDone);
        again.Completed += _ => calls++;
        Assert.Equal(1, calls);
        Assert.True(again.Task.IsCompleted);
    }

    [Fact]
    public void Handles_are_counted_released_once_and_unused_assets_and_bundles_unload()
    {
        BuildAndStart();
        using var log = new LogRecorder();
        var a = Wait(Package.LoadAssetAsync<Texture>("Assets/ui/icon.png"));
        var b = Package.LoadAssetSync<Texture>("Assets/ui/icon.png");
        var bundle = Package.LoadAssetbundleSync("texts.assetbundle");
        Assert.Same(a.LoadedObject, b.LoadedObject);
        Assert.Equal(1, Package.LiveAssetCount);
        Assert.Equal(2, Package.LoadedBundleCount);
        // Two handles share one texture of 3 x 2 pixels at 4 bytes each, hence RefCount 2 and size
        // 24.
        Assert.Contains("  Asset Name: Assets/ui/icon.png, RefCount: 2, Memory Size: 24\n", Package.GetAssetInfos().Single());
        Assert.StartsWith("Package Name: Main_Res\n", Package.GetBundleInfos().Single());

        a.Release();
        Package.UnloadUnusedAssetsAsync();
        Assert.Equal(1, Package.LiveAssetCount);
        b.Release();
        // Releases the same handle a second time on purpose: this is counted and logged as a
        // warning once.
        b.Release();
        bundle.Release();
        Package.UnloadUnusedAssetsAsync();

        Assert.Equal(0, Package.LiveAssetCount);
        Assert.Equal(0, Package.LoadedBundleCount);
        Assert.Equal(1, AssetPackages.DuplicateReleaseCount);
        Assert.Single(log.Warnings, w => w.Contains("released again"));
        Assert.Null(b.LoadedObject);
    }

    [Fact]
    public void Loads_by_bundle_name_check_the_name_and_give_the_bundle_with_its_dependencies()
    {
        BuildAndStart();

        Assert.Equal("The BundleName is null or empty !", Package.LoadAssetbundleAsync("").LastError);
        Assert.Equal("The BundleName is invalid : nope", Package.LoadAssetbundleSync("nope").LastError);
        Assert.True(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));
        var handle = Wait(Package.LoadAssetbundleAsync("prefabs.assetbundle"));

        Assert.True(handle.LoadedBundle!.Contains("Assets/prefabs/box.template.json"));
        // prefabs.assetbundle depends on remote_ui.assetbundle, so one load by name brings two
        // bundles into memory.
        Assert.Equal(2, Package.LoadedBundleCount);
        Assert.False(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));
    }

    [Fact]
    public void With_the_second_stage_asynchronous_a_loaded_bundle_still_gives_the_asset_in_a_later_frame_unless_loaded_synchronously()
    {
        BuildAndStart();
        // With the bundle already in memory, only the second stage, taking the asset out of it, is
        // left to be deferred.
        Package.LoadAssetbundleSync("ui.assetbundle");
        AssetPackages.AsynSecondLoading = true;

        var texture = Package.LoadAssetAsync<Texture>("Assets/ui/icon.png");
        var sprite = Package.LoadAssetSync<Sprite>("Assets/ui/icon.png");

        Assert.False(texture.IsDone);
        Assert.True(sprite.IsDone);
        Assert.Equal(OperationStatus.Succeed, Wait(texture).Status);
    }

    [Fact]
    public void A_released_handle_gets_no_completion_and_a_wrong_type_or_location_fails_with_a_reason()
    {
        BuildAndStart();
        var calls = 0;
        var handle = Package.LoadAssetAsync<Texture>("Assets/ui/icon.png");
        handle.Completed += _ => calls++;
        // The release comes before any frame has run, so the load is still under way; the frames
        // after it would deliver the callback if it were still attached.
        handle.Release();
        Runner.RunFrames(10);

        Assert.Equal(0, calls);
        Assert.Contains("cannot load as GameObject", Package.LoadAssetSync<GameObject>("Assets/ui/icon.png").LastError);
        Assert.Equal("The location is invalid : Assets/none.png", Package.LoadAssetAsync<Texture>("Assets/none.png").LastError);
    }

    /// <summary>
    /// One slot: "first" starts at once and the others wait. Freeing it starts "high" (priority 9),
    /// then "high2", which has the same priority but was queued later, then "low".
    /// </summary>
    [Fact]
    public void Bundle_loads_start_by_priority_with_a_limit_in_flight()
    {
        var queue = new LoadQueue(1);
        var order = new List<string>();
        var free = new List<Action>();
        foreach (var (name, priority) in new[] { ("first", 0u), ("low", 1u), ("high", 9u), ("high2", 9u) })
            queue.Enqueue(priority, done => { order.Add(name); free.Add(done); });

        Assert.Equal(["first"], order);
        free[0]();
        // Calling the same done action again must not free a second slot; otherwise "high2" would
        // start here too.
        free[0]();
        Assert.Equal(["first", "high"], order);
        free[1]();
        free[2]();
        Assert.Equal(["first", "high", "high2", "low"], order);
        // "low" has started and was not marked done, so it still holds the slot.
        Assert.Equal(1, queue.InFlight);
    }
}
