using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;

namespace Engine.Platform;

/// <summary>
/// Facts about the device, read once from the system. Every fact can be set (tests, the window backend for the
/// graphics device); a new frame loop forgets what was set and reads the system again.
/// </summary>
public static class DeviceFacts
{
    internal const string DeviceIdFileName = "device-id";
    private static readonly string[] DefaultMachineIdPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private static int? _processorCount;
    private static int? _systemMemorySize;
    private static string? _deviceModel;
    private static string? _deviceName;
    private static string? _operatingSystem;
    private static string? _deviceUniqueIdentifier;

    static DeviceFacts() => GameLoop.Created += _ => Reset();

    /// <summary>Where the machine id is looked for, in order (tests point these elsewhere).</summary>
    internal static string[] MachineIdPaths { get; set; } = DefaultMachineIdPaths;
    internal static string MemInfoPath { get; set; } = "/proc/meminfo";
    internal static string ProductNamePath { get; set; } = "/sys/class/dmi/id/product_name";

    public static int ProcessorCount
    {
        get => _processorCount ??= Environment.ProcessorCount;
        set => _processorCount = value;
    }

    /// <summary>Installed memory in megabytes; 0 when the system does not tell.</summary>
    public static int SystemMemorySize
    {
        get => _systemMemorySize ??= ReadMemoryMegabytes(MemInfoPath);
        set => _systemMemorySize = value;
    }

    public static string DeviceModel
    {
        get => _deviceModel ??= ReadFirstLine(ProductNamePath) ?? "PC";
        set => _deviceModel = value;
    }

    public static string DeviceName
    {
        get => _deviceName ??= Environment.MachineName;
        set => _deviceName = value;
    }

    public static string OperatingSystem
    {
        get => _operatingSystem ??= $"{RuntimeInformation.OSDescription} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";
        set => _operatingSystem = value;
    }

    /// <summary>
    /// An id of this device for this product, the same on every run: derived from the machine id (keyed with the
    /// product, so that the machine id itself never leaves the device), or, without one, a random id kept in the
    /// user data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= DetectDeviceId();
        set => _deviceUniqueIdentifier = value;
    }

    public static string GraphicsDeviceName { get; set; } = "";
    public static int GraphicsDeviceId { get; set; }
    public static int GraphicsMemorySize { get; set; }

    /// <summary>Forgets every value that was set or read, so that the next read asks the system again.</summary>
    public static void Reset()
    {
        _processorCount = _systemMemorySize = null;
        _deviceModel = _deviceName = _operatingSystem = _deviceUniqueIdentifier = null;
        GraphicsDeviceName = "";
        GraphicsDeviceId = GraphicsMemorySize = 0;
        MachineIdPaths = DefaultMachineIdPaths;
        MemInfoPath = "/proc/meminfo";
        ProductNamePath = "/sys/class/dmi/id/product_name";
    }

    internal static int ReadMemoryMegabytes(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                // "MemTotal:       16318496 kB"
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)
                    ? (int)(kb / 1024)
                    : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            var line = File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string DetectDeviceId()
    {
        foreach (var path in MachineIdPaths)
            if (ReadFirstLine(path) is { } machineId)
                return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId),
                    Encoding.UTF8.GetBytes($"{Application.CompanyName}/{Application.ProductName}")));
        return StoredDeviceId();
    }

    private static string StoredDeviceId()
    {
        var path = Path.Combine(Application.PersistentDataPath, DeviceIdFileName);
        var stored = ReadFirstLine(path);
        if (stored is { Length: 64 } && stored.All(char.IsAsciiHexDigitLower)) return stored;
        if (stored is not null) EngineLog.LogWarning($"The device id in {path} is malformed; a new one is made.");
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The device id could not be kept in {path} ({e.Message}); it holds for this run only.");
        }
        return id;
    }
}
