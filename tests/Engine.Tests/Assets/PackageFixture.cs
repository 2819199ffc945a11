/*
 * Provides what the asset tests share: a decryption service, a one-file build, a content-host
 * address and a base class with a complete package environment. For each test the base class
 * writes content files and starts a loopback server; Build then packs the content and publishes
 * the host files, Start creates the package on the app and cache folders, and the manifest update
 * makes the assets loadable. BuildAndStart runs these steps in that order. Operations advance with
 * the runner's frames, so tests pass them to Wait.
 */
using System.Text;
using BundleBuilder;
using Engine.Assets;
using Engine.Headless;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>XORs encrypted bundles with a key, as the game's decryption service does.</summary>
public sealed class XorDecryption(string key) : IBundleDecryption
{
    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);
    /// <summary>
    /// Count the calls of each path, so that a test can tell how often an encrypted bundle was
    /// opened asynchronously or synchronously.
    /// </summary>
    public int AsyncLoads, SyncLoads;

    /// <summary>
    /// Reads and decrypts the whole file before returning, so the outcome already carries the
    /// bundle.
    /// </summary>
    public DecryptOutcome DecryptBundle(EncryptedFile fileInfo)
    {
        SyncLoads++;
        return new(LoadEncryptBytesBundle(fileInfo.BundleName, File.ReadAllBytes(fileInfo.FileLoadPath)));
    }

    /// <summary>
    /// Only starts reading the file and returns the running request. The bytes it yields are still
    /// encrypted and become a bundle through LoadEncryptBytesBundle.
    /// </summary>
    public DecryptOutcome DecryptBundleAsync(EncryptedFile fileInfo)
    {
        AsyncLoads++;
        var request = WebRequest.Get(fileInfo.FileLoadPath);
        request.Send();
        return new(CreateRequest: request);
    }

    public byte[]? ReadFileData(EncryptedFile fileInfo) => null;
    public string? ReadFileText(EncryptedFile fileInfo) => null;

    /// <summary>
    /// Decrypts in place: the caller's array holds the plain bytes afterwards, and a second call on
    /// it would encrypt them again. The result can be null when the bytes do not form a bundle.
    /// </summary>
    public LoadedBundle? LoadEncryptBytesBundle(string bundleName, byte[] encryptBytes)
    {
        XorCipher.Apply(encryptBytes, _key);
        return LoadedBundle.LoadFromMemory(encryptBytes, bundleName);
    }
}

/// <summary>Builds a package of one file, in a bundle "one.assetbundle" that takes the file's top folder.</summary>
public static class OneFileBuild
{
    private static readonly (string PrivatePem, string PublicPem) SigningKey = PackageBuilder.NewSigningKey();

    /// <summary>
    /// The location needs a folder, since its first part becomes the bundle's include:
    /// "fonts/sub/Title.TTC" gives "fonts". No output folders are set; callers use the files and
    /// manifest in the result.
    /// </summary>
    public static PackageBuilder.Result Build(TempFolder temp, string location, byte[] bytes)
    {
        var content = temp.File("content");
        var path = Path.Combine(content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = content, BundleKey = "k", SigningKeyPem = SigningKey.PrivatePem,
            Map = new BundleMap { PackageName = "P", PackageVersion = "1", Bundles = [new() { Name = "one.assetbundle", Include = [location.Split('/')[0]] }] },
        });
    }

    /// <summary>The bundle of a one-file build, loaded.</summary>
    public static LoadedBundle Bundle(PackageBuilder.Result built) =>
        LoadedBundle.LoadFromMemory(built.BundleFiles[built.Manifest.FindBundle("one.assetbundle")!.FileName])!;
}

/// <summary>
/// Gives the same address as main and fallback, so whichever one a download picks, it meets the
/// faults and request counts of a single host path.
/// </summary>
public sealed class FixedRemote(string root) : IContentHosts
{
    public string GetRemoteMainURL(string fileName) => $"{root}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{root}/{fileName}";
}

/// <summary>
/// A content folder with a texture, texts and a template, built into an application package folder and a
/// content-host folder served on loopback under "/cdn/Android", and a package started on them.
/// </summary>
public abstract class PackageTestBase : IAsyncLifetime
{
    /// <summary>
    /// Default key of both the build and the decryption service; the two must agree for encrypted
    /// bundles to open.
    /// </summary>
    public const string Key = "Test_Bundle_Key17";
    public const string Template = """{ "objects": [ { "name": "Box", "children": [ { "name": "Lid" } ] } ] }""";
    /// <summary>
    /// Static, so one key pair serves the tests: builds sign with the private half and Start hands
    /// the package the public half.
    /// </summary>
    protected static readonly (string PrivatePem, string PublicPem) SigningKey = PackageBuilder.NewSigningKey();

    protected TempFolder Temp { get; } = new();
    protected HeadlessRunner Runner { get; private set; } = null!;
    protected LoopbackServer Server { get; private set; } = null!;
    protected string AppFolder => Temp.File("app");
    protected string HostFolder => Temp.File("host");
    protected string CacheFolder => Temp.File("cache");
    /// <summary>
    /// The middle folder is the package name, which must match the one in Map and in Start.
    /// </summary>
    protected string CacheFilesFolder => Path.Combine(CacheFolder, "Main_Res", "files");
    protected PackageBuilder.Result Built { get; private set; } = null!;
    protected AssetPackage Package { get; private set; } = null!;
    /// <summary>
    /// A replacement has to be set before Start, which hands the service to the package.
    /// </summary>
    protected XorDecryption Decryption { get; set; } = new(Key);
    protected byte[] IconPng { get; } = MakePng();

    /// <summary>The bundle map; tests change it before <see cref="Build"/>.</summary>
    protected BundleMap Map { get; } = new()
    {
        PackageName = "Main_Res",
        PackageVersion = "v2",
        LuaVersion = "3.4.5.6",
        Bundles =
        [
            new() { Name = "ui.assetbundle", Include = ["ui"], Tags = ["base", "20", "5"], BuiltIn = true },
            new() { Name = "texts.assetbundle", Include = ["texts"], Tags = ["1"], Encrypted = true, BuiltIn = true },
            new() { Name = "remote_ui.assetbundle", Include = ["remote/ui"], Tags = ["2"], BuiltIn = false },
            new() { Name = "remote_texts.assetbundle", Include = ["remote/texts"], Encrypted = true, BuiltIn = false },
            new() { Name = "prefabs.assetbundle", Include = ["prefabs"], Tags = ["3"], Dependencies = ["remote_ui.assetbundle"], BuiltIn = false },
        ],
    };

    /// <summary>
    /// xUnit runs this before each test on a new instance, so tests share no folders or server. It
    /// writes the content but does not build, which leaves a test free to add files or change the
    /// map first.
    /// </summary>
    public virtual async Task InitializeAsync()
    {
        Runner = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        Server = await LoopbackServer.StartAsync();
        File.WriteAllBytes(Temp.File("icon.png"), IconPng);
        WriteContent("ui/icon.png", IconPng);
        WriteContent("remote/ui/banner.png", IconPng);
        WriteContent("texts/hello.txt", Encoding.UTF8.GetBytes("你好, built in"));
        WriteContent("remote/texts/news.txt", Encoding.UTF8.GetBytes("downloaded news"));
        WriteContent("prefabs/box.template.json", Encoding.UTF8.GetBytes(Template));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Temp.Dispose();
    }

    private void WriteContent(string relative, byte[] bytes)
    {
        var path = Temp.File(Path.Combine("content", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] MakePng()
    {
        // Sets one pixel to a known colour, which the round-trip test reads back at (1, 0).
        var texture = new Texture(3, 2);
        texture.SetPixel(1, 0, new Color32(10, 20, 30, 255));
        return texture.EncodePng();
    }

    protected void Build(string bundleKey = Key)
    {
        Built = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Temp.File("content"), Map = Map, BuiltInFolder = AppFolder, HostFolder = HostFolder,
            BundleKey = bundleKey, SigningKeyPem = SigningKey.PrivatePem,
        });
        // Publishes the bytes as they are now: a later change to a file in the host folder does
        // not reach the server unless it is mapped again.
        foreach (var file in Directory.GetFiles(HostFolder)) Server.MapBytes("/cdn/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Needs a finished build and a bundle name from the map.
    /// </summary>
    protected BundleRecord Record(string bundle) => Built.Manifest.FindBundle(bundle)!;
    protected static string HostPath(BundleRecord record) => "/cdn/Android/" + record.FileName;

    /// <summary>
    /// Creates a new package, makes it the default and starts it without activating a manifest.
    /// Without a key given it uses the one matching the build; withBuiltIn: false leaves only the
    /// cache and the host as sources.
    /// </summary>
    protected PackageOperation Start(string? publicKey = null, int maxConcurrency = 0, bool withBuiltIn = true)
    {
        AssetPackages.Initialize();
        Package = AssetPackages.CreatePackage("Main_Res");
        AssetPackages.SetDefaultPackage(Package);
        return Package.InitializeAsync(new PackageStartOptions
        {
            Buildin = withBuiltIn ? new BuiltInFilesOptions { RootFolder = AppFolder, Decryption = Decryption } : null,
            Cache = new DownloadCacheOptions { RootFolder = CacheFolder, Remote = new FixedRemote(Server.Url("/cdn/Android")), Decryption = Decryption },
            BundleLoadingMaxConcurrency = maxConcurrency,
            ManifestPublicKeyPem = publicKey ?? SigningKey.PublicPem,
        });
    }

    /// <summary>Builds, starts and activates the manifest of the built version.</summary>
    protected void BuildAndStart(int maxConcurrency = 0)
    {
        // The order matters: Start uses the folders and host paths that the build fills, and the
        // manifest update needs a started package. "v2" is the version set in Map.
        Build();
        Assert.Equal(OperationStatus.Succeed, Start(maxConcurrency: maxConcurrency).Status);
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v2")).Status);
    }

    /// <summary>
    /// Runs frames until the operation stops waiting and fails the test at the limit, in seconds of
    /// the runner. Ending is not succeeding: a failed operation is returned as well, so callers
    /// check its status.
    /// </summary>
    protected T Wait<T>(T op, double limit = 120) where T : IFrameWait
    {
        Assert.True(Runner.RunUntil(() => !op.StillWaiting, limit), $"{op} did not finish");
        return op;
    }

    /// <summary>The bundle files in the cache (partial and temporary files not counted).</summary>
    protected string[] CachedFiles() => Directory.Exists(CacheFilesFolder) ? Directory.GetFiles(CacheFilesFolder, "*.bundle") : [];

    /// <summary>The unfinished files beside the cached bundles: partial downloads and temporary files.</summary>
    protected string[] UnfinishedFiles() => Directory.Exists(CacheFilesFolder) ? Directory.GetFiles(CacheFilesFolder, ".*") : [];
}
