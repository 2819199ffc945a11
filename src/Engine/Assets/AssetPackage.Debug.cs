using System.Text;

namespace Engine.Assets;

public sealed partial class AssetPackage
{
    private const int LinesPerListing = 50;

    /// <summary>Assets loaded and not yet unloaded.</summary>
    public int LiveAssetCount => _providers.Values.Count(p => p.IsDone && p.Asset is not null);

    /// <summary>Bundle files loaded and not yet unloaded.</summary>
    public int LoadedBundleCount => _loaders.Values.Count(l => l.Bundle is not null);

    /// <summary>Texts of up to 50 lines each, "  Asset Name: {0}, RefCount: {1}, Memory Size: {2}", after "Package Name: {name}".</summary>
    public IEnumerable<string> GetAssetInfos() => Listing(_providers.Values.Where(p => p.IsDone && p.Asset is not null)
        .Select(p => $"  Asset Name: {p.Record.Location}, RefCount: {p.RefCount}, Memory Size: {p.MemorySize}"));

    /// <summary>Texts of up to 50 lines each, "  Bundle Name: {0}, RefCount: {1}", after "Package Name: {name}".</summary>
    public IEnumerable<string> GetBundleInfos() => Listing(_loaders.Values.Where(l => l.Bundle is not null)
        .Select(l => $"  Bundle Name: {l.Record.Name}, RefCount: {l.RefCount}"));

    private IEnumerable<string> Listing(IEnumerable<string> lines)
    {
        foreach (var chunk in lines.Chunk(LinesPerListing))
        {
            var text = new StringBuilder("Package Name: ").Append(PackageName).Append('\n');
            foreach (var line in chunk) text.Append(line).Append('\n');
            yield return text.ToString();
        }
    }
}
