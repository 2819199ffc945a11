using System.Text.Json;

namespace Host.Resources.Update;

/// <summary>The content-download record sent with the tracking report, written as JSON with its keys in this order.</summary>
public sealed class CDNUpdateData
{
    public string resourceName = "start.bundle";
    public string version = "1.0";
    public string totalSize = "0";
    public string currentSize = "0";
    public string speed = "0";

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["resourceName"] = resourceName, ["version"] = version, ["totalSize"] = totalSize, ["currentSize"] = currentSize, ["speed"] = speed,
    });
}
