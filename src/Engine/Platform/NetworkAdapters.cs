using System.Net.NetworkInformation;
using Engine.Loop;

namespace Engine.Platform;

/// <summary>A network interface of the device: its description and its hardware address as hexadecimal digits ("" when it has none).</summary>
public readonly record struct NetworkAdapter(string Description, string HardwareAddress);

/// <summary>The device's network interfaces in the system's order. Tests and backends may replace the source.</summary>
public static class NetworkAdapters
{
    static NetworkAdapters() => GameLoop.Created += _ => Source = ReadSystem;

    public static Func<IReadOnlyList<NetworkAdapter>> Source { get; set; } = ReadSystem;

    public static IReadOnlyList<NetworkAdapter> All => Source();

    private static IReadOnlyList<NetworkAdapter> ReadSystem()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => new NetworkAdapter(n.Description, n.GetPhysicalAddress().ToString()))
                .ToArray();
        }
        catch (NetworkInformationException e)
        {
            EngineLog.LogWarning($"Network interfaces cannot be read: {e.Message}");
            return [];
        }
    }
}
