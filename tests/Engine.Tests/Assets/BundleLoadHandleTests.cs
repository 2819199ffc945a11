/*
 * Checks that a bundle handle holds one reference, so an unload pass leaves its bundle in memory,
 * and that the release takes the count from 1 to 0, after which the next pass removes the bundle.
 */
namespace Engine.Tests.Assets;

public class BundleHandleTests : PackageTestBase
{
    [Fact]
    public void A_bundle_handle_keeps_its_bundle_through_unloads_until_it_is_released()
    {
        BuildAndStart();
        var handle = Wait(Package.LoadAssetbundleAsync("texts.assetbundle"));
        Assert.Contains("  Bundle Name: texts.assetbundle, RefCount: 1\n", Package.GetBundleInfos().Single());

        Package.UnloadUnusedAssetsAsync();
        Assert.Equal(1, Package.LoadedBundleCount);
        Assert.False(handle.LoadedBundle!.IsUnloaded);

        handle.Release();
        Assert.Contains("  Bundle Name: texts.assetbundle, RefCount: 0\n", Package.GetBundleInfos().Single());
        Package.UnloadUnusedAssetsAsync();
        Assert.Equal(0, Package.LoadedBundleCount);
    }
}
