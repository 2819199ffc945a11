/*
 * Builds a seeded manifest once, keeps it both as JSON bytes and parsed, and measures parsing the
 * bytes apart from walking the parsed bundles. Both benchmarks return their result so that the
 * work cannot be optimised away.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Benchmarks;

/// <summary>Reading a manifest of 10,000 bundles (and 30,000 assets) and taking its download list by level.</summary>
public class ManifestBenchmarks
{
    private byte[] _json = null!;
    private PackageManifest _manifest = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        // Eight bytes of the index and 24 zero bytes give each bundle a distinct hash of 64 hex
        // digits. Every bundle but the first depends on the one before it.
        var bundles = Enumerable.Range(0, 10_000).Select(i => new BundleRecord
        {
            Name = $"bundle_{i}.assetbundle", Size = random.Next(1_000, 5_000_000), Hash = Convert.ToHexStringLower(BitConverter.GetBytes((long)i).Concat(new byte[24]).ToArray()),
            Encrypted = i % 3 == 0, Tags = ["base", random.Next(0, 30).ToString()], Dependencies = i > 0 ? [$"bundle_{i - 1}.assetbundle"] : [],
        }).ToArray();
        // The remainder spreads the assets evenly, three to a bundle.
        var assets = Enumerable.Range(0, 30_000).Select(i => new AssetRecord($"Assets/art/{i}.png", bundles[i % bundles.Length].Name, AssetKind.Texture)).ToArray();
        _json = Encoding.UTF8.GetBytes(new PackageManifest("Main_Res", "1", "1.0.0.0", bundles, assets).ToJson());
        _manifest = PackageManifest.Parse(_json, out _)!;
    }

    [Benchmark]
    public PackageManifest? Parse() => PackageManifest.Parse(_json, out _);

    [Benchmark]
    public int LevelList()
    {
        var n = 0;
        foreach (var b in _manifest.Bundles) if (b.Level <= 15) n++;
        return n;
    }
}
