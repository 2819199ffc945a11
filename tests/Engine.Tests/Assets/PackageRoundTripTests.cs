/*
 * Follows assets from the build to the loaded object, from the application folder and from the
 * content host, and checks what the cache holds on the way. Encrypted and plain bundles take the
 * same calls. The failure tests break one thing each, such as the key, the answer of the host or
 * the cached file, and expect a failed handle with a reason and no bad file left in the cache.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Assets;

public class PackageRoundTripTests : PackageTestBase
{
    [Fact]
    public void Built_in_bundles_load_by_location_plain_and_encrypted_without_the_content_host()
    {
        BuildAndStart();

        var text = Wait(Package.LoadAssetAsync<TextAsset>("Assets/texts/hello.txt"));
        var texture = Wait(Package.LoadAssetAsync<Texture>("Assets/ui/icon.png"));
        var sprite = Package.LoadAssetSync<Sprite>("Assets/ui/icon.png");

        Assert.Equal("你好, built in", text.GetLoadedObject<TextAsset>()!.Text);
        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetLoadedObject<Texture>()!.GetPixel(1, 0));
        Assert.Equal(3, sprite.GetLoadedObject<Sprite>()!.Texture.Width);
        // Of the two built-in bundles only texts.assetbundle is encrypted, so one asynchronous
        // decryption is expected.
        Assert.Equal(1, Decryption.AsyncLoads);
        // The host may be asked for other files, but a request for a bundle would mean that the
        // built-in copy was not used.
        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith(".bundle"));
        Assert.Empty(CachedFiles());
    }

    [Fact]
    public void Host_bundles_are_downloaded_into_the_cache_named_by_hash_and_load_from_there_after_a_restart()
    {
        BuildAndStart();

        var template = Wait(Package.LoadAssetAsync<GameObject>("Assets/prefabs/box.template.json"));
        var news = Wait(Package.LoadAssetAsync<TextAsset>("Assets/remote/texts/news.txt"));

        var box = template.GetLoadedObject<GameObject>()!;
        Assert.Equal("Box", box.Name);
        Assert.NotNull(box.Transform.Find("Lid"));
        Assert.Equal("downloaded news", news.GetLoadedObject<TextAsset>()!.Text);
        // Two loads give three files, because prefabs.assetbundle brings its dependency
        // remote_ui.assetbundle along.
        var expected = new[] { "prefabs.assetbundle", "remote_ui.assetbundle", "remote_texts.assetbundle" }.Select(b => Record(b).FileName).Order();
        Assert.Equal(expected, CachedFiles().Select(Path.GetFileName).Order());

        AssetPackages.Destroy();
        // The count must stay the same to the end of the test: the restart, the manifest update
        // and the load then all ran from local files.
        var requests = Server.Requests.Count;
        Assert.Equal(OperationStatus.Succeed, Wait(Start()).Status);
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v2")).Status);
        // A synchronous load works here only because the bundle is already in the cache.
        var again = Package.LoadAssetSync<TextAsset>("Assets/remote/texts/news.txt");

        Assert.Equal("downloaded news", again.GetLoadedObject<TextAsset>()!.Text);
        Assert.Equal(requests, Server.Requests.Count);
    }

    [Fact]
    public void A_wrong_key_fails_the_load_with_a_message_and_leaves_no_cache_file()
    {
        // Set before the start, which passes it to the package; the bundles are still built with
        // the default key.
        Decryption = new XorDecryption("not the key");
        BuildAndStart();
        using var log = new LogRecorder();

        var builtIn = Wait(Package.LoadAssetAsync<TextAsset>("Assets/texts/hello.txt"));
        var downloaded = Wait(Package.LoadAssetAsync<TextAsset>("Assets/remote/texts/news.txt"));

        Assert.Equal(OperationStatus.Failed, builtIn.Status);
        Assert.Equal(OperationStatus.Failed, downloaded.Status);
        Assert.Contains("another key", downloaded.LastError);
        Assert.Null(downloaded.LoadedObject);
        // The download itself was intact, yet a bundle that does not open must not stay in the
        // cache either.
        Assert.Empty(CachedFiles());
    }

    [Theory]
    [InlineData("flipped")]
    [InlineData("truncated")]
    [InlineData("longer")]
    [InlineData("error page")]
    public void A_damaged_download_fails_the_load_and_is_never_cached(string damage)
    {
        BuildAndStart();
        var record = Record("remote_texts.assetbundle");
        var bytes = File.ReadAllBytes(Path.Combine(HostFolder, record.FileName));
        switch (damage)
        {
            case "flipped":
                // Changes one bit and keeps the length, so the size looks right and only the hash
                // can tell; that is why this case must name SHA-256.
                bytes[bytes.Length / 2] ^= 0x40;
                Server.MapBytes(HostPath(record), bytes);
                break;
            case "truncated":
                Server.InjectFault(HostPath(record), Fault.TruncateAfterBytes(bytes.Length / 2));
                break;
            case "longer":
                // Sends the body twice: the right bytes come first, but the answer is longer than
                // the manifest says.
                Server.MapBytes(HostPath(record), [.. bytes, .. bytes]);
                break;
            default:
                // The error text is exactly as long as the bundle, so its size cannot give it
                // away.
                Server.InjectFault(HostPath(record), Fault.Status(500, new string('x', (int)record.Size)));
                break;
        }

        var handle = Wait(Package.LoadAssetAsync<TextAsset>("Assets/remote/texts/news.txt"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains(record.Name, handle.LastError);
        if (damage == "flipped") Assert.Contains("SHA-256", handle.LastError);
        Assert.Empty(CachedFiles());
        // Only a beginning that arrived stays, to be resumed; a damaged answer leaves nothing.
        Assert.All(UnfinishedFiles(), f => Assert.True(damage == "truncated" && new FileInfo(f).Length <= bytes.Length / 2, f));
    }

    [Fact]
    public void A_cached_file_that_no_longer_opens_is_deleted_so_that_the_next_load_downloads_it_again()
    {
        BuildAndStart();
        // Puts the bundle into the cache and releases the handle, so that the unload below can
        // drop it from memory and the next load has to read the damaged file.
        Wait(Package.LoadAssetAsync<TextAsset>("Assets/remote/texts/news.txt")).Release();
        var cached = Path.Combine(CacheFilesFolder, Record("remote_texts.assetbundle").FileName);
        var bytes = File.ReadAllBytes(cached);
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        Package.UnloadUnusedAssetsAsync();

        // This load fails on the damaged file and deletes it; the asynchronous load after it finds
        // nothing cached and downloads the bundle.
        Assert.Equal(OperationStatus.Failed, Package.LoadAssetSync<TextAsset>("Assets/remote/texts/news.txt").Status);
        Assert.False(File.Exists(cached));
        Assert.Equal(OperationStatus.Succeed, Wait(Package.LoadAssetAsync<TextAsset>("Assets/remote/texts/news.txt")).Status);
    }

    [Fact]
    public void Without_built_in_files_everything_comes_from_the_host_and_a_bundle_needing_download_fails_a_synchronous_load()
    {
        Build();
        Assert.Equal(OperationStatus.Succeed, Start(withBuiltIn: false).Status);
        // Without a built-in source there is no version to ask for, and the call returns null
        // instead of an operation.
        Assert.Null(Package.RequestBuildinPackageVersionAsync());
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v2")).Status);

        Assert.True(Package.IsNeedDownloadFromRemote("Assets/ui/icon.png"));
        // A synchronous load cannot wait for the host, so it fails with a reason. The asynchronous
        // load of the same asset downloads the bundle, after which no download is needed.
        var sync = Package.LoadAssetSync<Texture>("Assets/ui/icon.png");
        Assert.Contains("must be downloaded", sync.LastError);
        Assert.Equal(OperationStatus.Succeed, Wait(Package.LoadAssetAsync<Texture>("Assets/ui/icon.png")).Status);
        Assert.False(Package.IsNeedDownloadFromRemote("Assets/ui/icon.png"));
    }
}
