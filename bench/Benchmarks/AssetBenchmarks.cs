/*
 * Times the asset manager and the login update against files it builds itself, and prints the
 * results to the console. RunAsync runs one latency test and then two download tests in turn. Each
 * test asks Serve for a Site of its own, a temporary folder, a loopback host and a package started
 * on it, and disposes of it at the end. Engine work moves on only while the code here runs frames,
 * so every wait is a loop over the runner, and the measured times include those frames.
 */
using System.Diagnostics;
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Decryption;
using Host.Resources.Manager;
using Host.Resources.Update;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// Measured on wall time, outside BenchmarkDotNet because they need percentiles and an outside tool beside them
/// ("dotnet run -c Release -- assets [rounds]"): the load latency of a cached plain and a cached encrypted bundle
/// through the asset manager, and the login download of many small and a few large bundles from a loopback host
/// beside curl fetching the same files from the same host (medians of a few rounds after one warm-up round each).
/// </summary>
public static class AssetBenchmarks
{
    /// <summary>
    /// The first argument sets only the number of counted loads per bundle, and text that is no
    /// number makes int.Parse throw. The download tests take their number of rounds from the Rounds
    /// constant.
    /// </summary>
    public static async Task RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 500;
        EngineLog.WriteToConsole = false;
        await LoadLatency(rounds);
        await LoginDownload("1,000 small bundles", count: 1000, size: 4 << 10);
        await LoginDownload("10 large bundles", count: 10, size: 16 << 20);
    }

    private sealed class Site : IAsyncDisposable
    {
        public required string Root { get; init; }
        public required LoopbackServer Server { get; init; }
        public required PackageBuilder.Result Built { get; init; }
        public required HeadlessRunner Runner { get; init; }
        public required ResourcesMgr Manager { get; init; }
        public required AssetPackage Package { get; init; }

        public async ValueTask DisposeAsync()
        {
            // The host stops before the folder goes. The content, the host files, the cache and
            // the curl list are all kept under Root, so one recursive delete removes them.
            await Server.DisposeAsync();
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// Writes one random data.bin per bundle, builds and signs the package, puts it on the loopback
    /// host and returns once the manifest has loaded. The cache is still empty then, so callers
    /// must download before they can measure cached loads.
    /// </summary>
    private static async Task<Site> Serve(IEnumerable<(string Bundle, int Bytes, bool Encrypted)> bundles)
    {
        var root = Directory.CreateTempSubdirectory("asset-bench-").FullName;
        // Both halves of this one pair are needed: the build signs with the private key, and the
        // package is given the public key for its manifest.
        var key = PackageBuilder.NewSigningKey();
        var map = new BundleMap { PackageName = "Main_Res", PackageVersion = "b1" };
        // The fixed seed gives the same bundle contents on every run, so runs can be compared.
        var random = new Random(7);
        foreach (var (bundle, bytes, encrypted) in bundles)
        {
            var file = Path.Combine(root, "content", bundle, "data.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var data = new byte[bytes];
            random.NextBytes(data);
            File.WriteAllBytes(file, data);
            map.Bundles.Add(new() { Name = bundle + ".assetbundle", Include = [bundle], Tags = ["1"], Encrypted = encrypted, BuiltIn = false });
        }
        var host = Path.Combine(root, "host");
        var built = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(root, "content"), Map = map, HostFolder = host, BundleKey = GameSetting.BundleKey, SigningKeyPem = key.PrivatePem,
        });
        var server = await LoopbackServer.StartAsync();
        // The files are read into memory once, here, so that reading them from disk is no part of
        // the download times.
        foreach (var file in Directory.GetFiles(host)) server.MapBytes("/cdn/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));

        var runner = new HeadlessRunner();
        // Set again because a new runner resets the engine, and log output would disturb the
        // timings.
        EngineLog.WriteToConsole = false;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("Main_Res");
        AssetPackages.SetDefaultPackage(package);
        var decryption = new CustomAppDecryptServices();
        package.InitializeAsync(new PackageStartOptions
        {
            Cache = new DownloadCacheOptions
            {
                RootFolder = Path.Combine(root, "cache"), Decryption = decryption,
                Remote = new RemoteServices(server.Url("/cdn/Android"), server.Url("/cdn/Android")),
            },
            BundleLoadingMaxConcurrency = 5,
            ManifestPublicKeyPem = key.PublicPem,
        });
        // The version must be the one the map was built with, "b1".
        var manifest = package.UpdatePackageManifestAsync("b1");
        runner.RunUntil(() => manifest.IsDone, 60);
        if (manifest.Status != OperationStatus.Succeed) throw new InvalidOperationException(manifest.Error);
        var manager = new GameObject("Boot").AddComponent<ResourcesMgr>();
        manager.printLog = false;
        // Set by hand because the package was started above and not through the manager.
        manager.bAssetPackageInitSuccess = true;
        return new Site { Root = root, Server = server, Built = built, Runner = runner, Manager = manager, Package = package };
    }

    private static async Task LoadLatency(int rounds)
    {
        await using var site = await Serve([("plain", 256 << 10, false), ("secret", 256 << 10, true)]);
        // Both bundles are fetched before any timing, so the loads below read from the cache and
        // not from the host.
        var download = site.Package.CreateResourceDownloader(4, 1, 60);
        download.BeginDownload();
        site.Runner.RunUntil(() => download.IsDone, 60);
        foreach (var bundle in new[] { "plain", "secret" })
        {
            var samples = new List<double>();
            // The first 20 loads warm up and are not counted: with 500 rounds there are 520 loads
            // and 500 samples.
            for (var i = 0; i < rounds + 20; i++)
            {
                LoadHandle? got = null;
                var watch = Stopwatch.StartNew();
                // The callback may come in a later frame, so frames run until it has set the
                // handle. The latency is therefore that of whole frames, not of the call alone.
                site.Manager.LoadAssetCs(bundle, (_, handle) => got = handle, site.Manager.tAssetBundle);
                while (got is null) site.Runner.RunFrame();
                watch.Stop();
                // Releasing and unloading come after the watch has stopped, so their calls are not
                // in the sample, and the handle is not held into the next load.
                got.Release();
                site.Package.UnloadUnusedAssetsAsync(10);
                if (i >= 20) samples.Add(watch.Elapsed.TotalMilliseconds);
            }
            samples.Sort();
            Console.WriteLine($"cached {bundle} bundle of 256 KB, {rounds} loads: median {Percentile(samples, 0.5):F3} ms, p99 {Percentile(samples, 0.99):F3} ms");
        }
    }

    /// <summary>
    /// Takes the nearest rank without interpolating: of 500 samples, 0.5 gives index 249 and 0.99
    /// gives index 494; of 5 rounds, 0.5 gives index 2, the middle one. The list must be sorted in
    /// ascending order and must not be empty.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static async Task LoginDownload(string label, int count, int size)
    {
        await using var site = await Serve(Enumerable.Range(0, count).Select(i => ($"b{i}", size, false)));
        // This downloader is never started. It is made while the cache is empty, so its total
        // covers the whole download.
        var bytes = site.Package.CreateResourceDownloader(10, 1, 60).TotalDownloadBytes;
        DeviceFacts.SystemMemorySize = 4096;
        GameSetting.packageDownLv = 1;
        // The same limit of 10 is given to curl below, so that both sides may fetch equally many
        // files at once.
        ResourcesUpdateMgr.downloadingMaxNum = 10;
        var urls = site.Built.Manifest.Bundles.Select(b => site.Server.Url("/cdn/Android/" + b.FileName)).ToArray();
        var config = Path.Combine(site.Root, "curl.txt");
        // Each url line is followed by its own output line, which pairs every file with a target
        // that throws the bytes away. Curl thus writes nothing to disk, while the login update
        // fills its cache.
        File.WriteAllLines(config, urls.SelectMany(u => new[] { $"url = \"{u}\"", "output = \"/dev/null\"" }));

        // One round of each first (not counted): code paths, connections and the host's buffers warm up.
        var ours = new List<double>();
        var theirs = new List<double>();
        for (var round = 0; round <= Rounds; round++)
        {
            // Without an empty cache, each round after the first would find its bundles there and
            // download nothing. The clearing is finished before the watch starts.
            var clear = site.Package.ClearCacheFilesAsync();
            site.Runner.RunUntil(() => clear.IsDone, 60);
            var done = false;
            var watch = Stopwatch.StartNew();
            ResourcesUpdateMgr.StartLoginUpdate(() => done = true);
            while (!done) site.Runner.RunFrame();
            if (round > 0) ours.Add(watch.Elapsed.TotalSeconds);

            watch.Restart();
            // The watch is already running, so the time curl needs to start counts as well.
            using (var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "--no-progress-meter", "-Z", "--parallel-max", "10", "-K", config]) { RedirectStandardOutput = true })!)
            {
                // The redirected output is drained before waiting for the exit, as a full pipe
                // would block curl.
                await curl.StandardOutput.ReadToEndAsync();
                await curl.WaitForExitAsync();
            }
            if (round > 0) theirs.Add(watch.Elapsed.TotalSeconds);
        }
        ours.Sort();
        theirs.Sort();
        var (us, them) = (Percentile(ours, 0.5), Percentile(theirs, 0.5));
        // Here 1 MB is 1,048,576 bytes: 167,772,160 bytes in 2 s give 80.0 MB/s.
        double Mbps(double seconds) => bytes / 1048576.0 / seconds;
        // The ratio is curl's time over ours, so more than 100% means the login update was faster:
        // 3 s against 2 s prints as 150%.
        Console.WriteLine($"login download of {label} ({bytes / 1048576.0:F1} MB), median of {Rounds}: {us:F2} s = {Mbps(us):F1} MB/s; curl, 10 parallel: {them:F2} s = {Mbps(them):F1} MB/s; ratio {them / us:P0}");
    }

    private const int Rounds = 5;
}
