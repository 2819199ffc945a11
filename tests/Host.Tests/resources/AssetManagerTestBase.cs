/*
 * Prepares a small signed asset package and a running ResourcesMgr for derived tests. The
 * constructor writes the content files, Build packs them by Map and puts the downloadable ones on
 * the loopback server, and StartPackage calls Build, opens the package, loads manifest v1 and adds
 * the manager. Changes to Map or the content must come before Build or StartPackage. Built is
 * usable after Build; Package, Manager and Logged only after StartPackage.
 */
using System.Text;
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Host.Boot;
using Host.Resources.Decryption;
using Host.Resources.Manager;
using TestSupport;

namespace Host.Tests.Resources;

/// <summary>
/// Bundles built from a small content folder: "ui" and the encrypted "texts" built in, "remote" (level 1) and "far"
/// (level 5) only on the content host served on loopback. A package started on them and an asset manager.
/// </summary>
public abstract class AssetManagerTestBase : HostLoopbackTestBase
{
    /// <summary>
    /// One pair shared by all derived tests in the process. Build signs with the private half and
    /// the package start gets the public half, so both must come from the same pair or the manifest
    /// would not verify.
    /// </summary>
    protected static readonly (string PrivatePem, string PublicPem) SigningKey = PackageBuilder.NewSigningKey();

    protected string HostFolder => Path.Combine(Root, "host");
    protected PackageBuilder.Result Built { get; private set; } = null!;
    protected AssetPackage Package { get; private set; } = null!;
    protected ResourcesMgr Manager { get; private set; } = null!;
    /// <summary>
    /// Created as the last step of StartPackage, so Logged holds nothing from the start-up and
    /// cannot be read before it.
    /// </summary>
    private LogRecorder _log = null!;
    protected (string Message, LogType Type)[] Logged => _log.Entries;

    protected BundleMap Map { get; } = new()
    {
        PackageName = "Main_Res", PackageVersion = "v1",
        Bundles =
        [
            new() { Name = "ui.assetbundle", Include = ["ui"], Tags = ["0"] },
            new() { Name = "texts.assetbundle", Include = ["texts"], Tags = ["0"], Encrypted = true },
            new() { Name = "remote.assetbundle", Include = ["remote"], Tags = ["1"], BuiltIn = false },
            new() { Name = "far.assetbundle", Include = ["far"], Tags = ["5"], Encrypted = true, BuiltIn = false },
        ],
    };

    /// <summary>
    /// Runs before a derived constructor, which can therefore add files or overwrite these through
    /// WriteContent.
    /// </summary>
    protected AssetManagerTestBase()
    {
        EngineLog.WriteToConsole = false;
        GameSetting.ManifestPublicKey = SigningKey.PublicPem;
        var png = Png();
        WriteContent("ui/icon.png", png);
        WriteContent("texts/hello.txt", Encoding.UTF8.GetBytes("你好"));
        WriteContent("remote/banner.png", png);
        WriteContent("remote/second.png", png);
        WriteContent("far/pic.png", png);
        WriteContent("far/x.txt", Encoding.UTF8.GetBytes("far away"));
    }

    protected static byte[] Png()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(0, 0, new Color32(1, 2, 3, 255));
        return texture.EncodePng();
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file of the same name.
    /// </summary>
    protected void WriteContent(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds the bundles into the application package and the content host, and serves the host folder.</summary>
    protected void Build()
    {
        Built = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(Root, "content"), Map = Map, BuiltInFolder = StreamingDir, HostFolder = HostFolder,
            BundleKey = GameSetting.BundleKey, SigningKeyPem = SigningKey.PrivatePem,
        });
        // The bytes are read here, so files changed in the host folder later are not served until
        // they are mapped again. Files in subfolders are not included.
        foreach (var file in Directory.GetFiles(HostFolder)) Server.MapBytes(HostPath(Path.GetFileName(file)), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Must agree with the base address given to RemoteServices in StartPackage, otherwise
    /// downloads ask for paths the server does not know.
    /// </summary>
    protected static string HostPath(string fileName) => "/cdn/Android/" + fileName;
    /// <summary>
    /// The served name comes from the manifest, not from the bundle name. It needs a finished
    /// Build, and a bundle missing from the manifest ends in a null reference.
    /// </summary>
    protected string BundlePath(string bundle) => HostPath(Built.Manifest.FindBundle(bundle)!.FileName);

    /// <summary>Builds, starts the package on the built version and adds the asset manager.</summary>
    protected void StartPackage(int maxConcurrency = 0)
    {
        Build();
        AssetPackages.Initialize();
        Package = AssetPackages.CreatePackage("Main_Res");
        AssetPackages.SetDefaultPackage(Package);
        // One decryption service serves both sources, since there is an encrypted bundle among the
        // built-in ones and another among the remote ones.
        var decryption = new CustomAppDecryptServices();
        var init = Package.InitializeAsync(new PackageStartOptions
        {
            Buildin = new BuiltInFilesOptions { RootFolder = StreamingDir, Decryption = decryption },
            Cache = new DownloadCacheOptions
            {
                RootFolder = Path.Combine(Root, "cache"), Decryption = decryption,
                Remote = new RemoteServices(Server.Url("/cdn/Android"), Server.Url("/cdn/Android")),
            },
            BundleLoadingMaxConcurrency = maxConcurrency,
            ManifestPublicKeyPem = SigningKey.PublicPem,
        });
        // No frame has run yet, so the initialisation must be complete when the call returns. The
        // manifest update below is different: it needs frames to finish.
        Assert.Equal(OperationStatus.Succeed, init.Status);
        var manifest = Package.UpdatePackageManifestAsync("v1");
        Assert.True(Runner.RunUntil(() => manifest.IsDone, 30));
        Assert.Equal(OperationStatus.Succeed, manifest.Status);
        Manager = new GameObject("Boot").AddComponent<ResourcesMgr>();
        // Set by hand, because this setup starts the package itself and the manager has to be told
        // that it is ready.
        Manager.bAssetPackageInitSuccess = true;
        _log = new LogRecorder();
    }

    /// <summary>Unloads what nobody holds; true when nothing stayed loaded, i.e. every handle was released.</summary>
    protected bool EverythingReleased()
    {
        // The counts are read straight after this call, with no frames between. They cover
        // AssetPackages as a whole, and a handle released twice also makes the result false.
        Package.UnloadUnusedAssetsAsync(10);
        return AssetPackages.LiveAssetCount == 0 && AssetPackages.LoadedBundleCount == 0 && AssetPackages.DuplicateReleaseCount == 0;
    }

    /// <summary>
    /// Counts messages that contain the text, with case respected; a message that holds it twice
    /// counts once.
    /// </summary>
    protected int LogCount(string text) => Logged.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
}
