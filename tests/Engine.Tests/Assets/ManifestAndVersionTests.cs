/*
 * Checks how a package finds its version and takes its manifest from the content host, the
 * application folder or the cache, and which answers it refuses. A test calls Build to write and
 * serve the files, may then damage a served path or a file on disk, calls Start to create the
 * package, and waits on one operation. That order matters, because Build maps the served files
 * afresh and Package is set only by Start. Restart tests call AssetPackages.Destroy and then Start
 * again over the same cache folder. The last parsing test uses no package and feeds text straight
 * to PackageManifest.Parse.
 */
using System.Text;
using Engine.Assets;
using TestSupport;

namespace Engine.Tests.Assets;

public class ManifestAndVersionTests : PackageTestBase
{
    private const string VersionPath = "/cdn/Android/Main_Res.version";

    [Fact]
    public void The_version_request_carries_a_time_stamp_and_the_built_in_version_reads_from_the_package()
    {
        Build();
        Start();

        var remote = Wait(Package.RequestPackageVersionAsync());
        var builtIn = Wait(Package.RequestBuildinPackageVersionAsync()!);

        Assert.Equal("v2", remote.PackageVersion);
        Assert.Equal("v2", builtIn.PackageVersion);
        // Single also proves that one request was sent; the query must be digits only, with no
        // name or sign.
        Assert.Matches("^[0-9]+$", Server.RequestsTo(VersionPath).Single().Query);
        // The Lua version is read only once the manifest update succeeds; a failed update yields
        // null, which fails the comparison.
        Assert.Equal("3.4.5.6", Wait(Package.UpdatePackageManifestAsync("v2")) is { Status: OperationStatus.Succeed } ? Package.GetActiveManifestLuaVersion() : null);
    }

    /// <summary>
    /// The first two rows fail by status, and "v9" under 404 shows that a plausible body does not
    /// rescue a bad status. The other three arrive with 200, so the text itself has to be rejected:
    /// markup, a path and an empty body.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>Internal Server Error</html>")]
    [InlineData(404, "v9")]
    [InlineData(200, "<html><body>502 Bad Gateway</body></html>")]
    [InlineData(200, "../../etc")]
    [InlineData(200, "")]
    public void An_error_answer_or_a_text_that_is_no_version_fails_the_version_request(int status, string body)
    {
        Build();
        Start();
        Server.InjectFault(VersionPath, Fault.Status(status, body, "text/html"));

        var op = Wait(Package.RequestPackageVersionAsync());

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal("", op.PackageVersion);
    }

    [Fact]
    public void A_stalled_host_fails_the_version_request_after_the_time_out_on_the_virtual_clock()
    {
        Build();
        Start();
        // At 0.25 s a step, the 60 s time-out is reached after 240 steps without any real waiting.
        Runner.Step = TimeSpan.FromSeconds(0.25);
        Server.InjectFault(VersionPath, Fault.StallBeforeFirstByte());
        var started = Runner.Clock.Seconds;

        // The limit of 200 lies well above the time-out of 60, so the operation must end by itself
        // before Wait gives up.
        var op = Wait(Package.RequestPackageVersionAsync(timeout: 60), limit: 200);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.InRange(Runner.Clock.Seconds - started, 60, 62);
    }

    /// <summary>
    /// Each name selects a case in the switch below. "no signature" has no case of its own and runs
    /// as the default, so a new name without a case would silently repeat that one.
    /// </summary>
    public static TheoryData<string> ManifestDamage => new() { "manifest byte", "hash file", "signature", "other key", "no signature" };

    [Theory]
    [MemberData(nameof(ManifestDamage))]
    public void A_manifest_that_fails_its_hash_or_signature_is_refused_and_not_cached(string damage)
    {
        Build();
        // With the built-in copy gone, the update has to turn to the host, where the damage is.
        File.Delete(Path.Combine(AppFolder, "bundles", "Main_Res", "Main_Res_v2.json"));
        var json = File.ReadAllBytes(Path.Combine(HostFolder, "Main_Res_v2.json"));
        // Null makes Start use the key pair that signed the build; only "other key" replaces it.
        string? publicKey = null;
        switch (damage)
        {
            case "manifest byte":
                // One flipped bit keeps the length the same, so the content check has to notice
                // it.
                json[json.Length / 2] ^= 1;
                Server.MapBytes("/cdn/Android/Main_Res_v2.json", json);
                break;
            case "hash file":
                Server.MapText("/cdn/Android/Main_Res_v2.hash", new string('0', 64));
                break;
            case "signature":
                Server.MapText("/cdn/Android/Main_Res_v2.sig", Convert.ToBase64String(new byte[64]));
                break;
            case "other key":
                // The served files stay intact here; the refusal must come from checking the
                // signature against the key given to Start.
                publicKey = BundleBuilder.PackageBuilder.NewSigningKey().PublicPem;
                break;
            default:
                Server.InjectFault("/cdn/Android/Main_Res_v2.sig", Fault.Status(404, "missing"));
                break;
        }
        Start(publicKey);

        var op = Wait(Package.UpdatePackageManifestAsync("v2"));

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Null(Package.ActiveManifest);
        // A missing folder passes as well as an empty one; the Exists test comes first because
        // EnumerateFiles throws on a missing folder.
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, "Main_Res", "manifests")) &&
                     Directory.EnumerateFiles(Path.Combine(CacheFolder, "Main_Res", "manifests")).Any());
    }

    [Fact]
    public void A_downloaded_manifest_is_cached_with_its_checks_and_serves_the_next_start_without_downloading_it_again()
    {
        // The version is set before Build, which reads the map.
        Map.PackageVersion = "v3";
        Build();
        Directory.Delete(Path.Combine(AppFolder, "bundles"), recursive: true);
        Start();
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v3")).Status);

        AssetPackages.Destroy();
        // A second download would now be cut off, so success after the restart can only come from
        // the cache.
        Server.InjectFault("/cdn/Android/Main_Res_v3.json", Fault.ResetConnection());
        Start();
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v3")).Status);
        // The count spans both starts, so the single request is the one from the first.
        Assert.Single(Server.RequestsTo("/cdn/Android/Main_Res_v3.json"));
    }

    [Fact]
    public void A_cached_manifest_that_cannot_be_read_fails_the_update_with_its_message_instead_of_waiting_for_ever()
    {
        Build();
        Start(withBuiltIn: false);
        // A folder stands where the hash file belongs, so opening it as a file fails even though
        // the path exists.
        Directory.CreateDirectory(Path.Combine(CacheFolder, "Main_Res", "manifests", "Main_Res_v2.hash"));
        using var log = new LogRecorder();

        var update = Wait(Package.UpdatePackageManifestAsync("v2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("Main_Res_v2.hash", update.Error);
        log.ErrorWith("Main_Res_v2.hash");
    }

    [Fact]
    public void A_version_published_again_with_a_changed_bundle_replaces_the_cached_manifest_and_lists_the_bundle()
    {
        Build();
        PublishOnHost("v3");
        Start();
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v3")).Status);
        // This is the baseline: the texts are the same as the built-in ones, so the single
        // download counted at the end is due to the changed bundle.
        Assert.Equal(0, Package.CreateResourceDownloaderByLevel(1, 4, 1, 10).TotalDownloadCount);

        AssetPackages.Destroy();
        File.WriteAllText(Temp.File(Path.Combine("content", "texts", "hello.txt")), "changed on the host");
        // The version name stays "v3" while the content differs, so a cached manifest cannot be
        // accepted by its name alone.
        var changed = PublishOnHost("v3").FindBundle("texts.assetbundle")!;
        Start();
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v3")).Status);

        Assert.Equal(changed.Hash, Package.ActiveManifest!.FindBundle("texts.assetbundle")!.Hash);
        var download = Package.CreateResourceDownloaderByLevel(1, 4, 1, 10);
        Assert.Equal((1, changed.Size), (download.TotalDownloadCount, download.TotalDownloadBytes));
    }

    /// <summary>Builds the content into the host folder alone, at another version, and serves it.</summary>
    private PackageManifest PublishOnHost(string version)
    {
        // No BuiltInFolder is given, so the application folder keeps the bundles of the earlier
        // Build. The version passed here is used in place of the one in Map.
        var built = BundleBuilder.PackageBuilder.Build(new BundleBuilder.BuildOptions
        {
            ContentFolder = Temp.File("content"), Map = Map, HostFolder = HostFolder, PackageVersion = version,
            BundleKey = Key, SigningKeyPem = SigningKey.PrivatePem,
        });
        foreach (var file in Directory.GetFiles(HostFolder)) Server.MapBytes("/cdn/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));
        return built.Manifest;
    }

    [Fact]
    public void Manifest_parsing_rejects_broken_references_instead_of_throwing()
    {
        // The hash placeholder is filled with 64 characters, so that the unknown dependency is
        // what gets reported.
        var json = """{"FileVersion":"1","LuaVersion":"","PackageName":"P","PackageVersion":"1","Bundles":[{"Name":"a","Size":1,"Hash":"%H","Dependencies":["missing"]}],"Assets":[]}"""
            .Replace("%H", new string('a', 64));
        Assert.Null(PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out var error));
        Assert.Contains("missing", error);
        // FileVersion is a number where the text above has a string, and the other fields are
        // absent; the result must be null, not an exception.
        Assert.Null(PackageManifest.Parse("{\"FileVersion\": 1}"u8, out error));
        Assert.Null(PackageManifest.Parse("not json"u8, out error));
        Assert.Contains("malformed", error);
    }

    [Fact]
    public void The_built_in_version_file_that_is_empty_fails_with_its_message()
    {
        Build();
        // The file exists but holds only a space and a line break, which must count as empty.
        File.WriteAllText(Path.Combine(AppFolder, "bundles", "Main_Res", "Main_Res.version"), " \n");
        Start();

        var op = Wait(Package.RequestBuildinPackageVersionAsync()!);

        // The whole message is compared, spelling included, so rewording it breaks this test.
        Assert.Equal("Buildin package version file content is empty !", op.Error);
    }
}
