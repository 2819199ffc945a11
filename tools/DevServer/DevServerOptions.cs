namespace DevServer;

/// <summary>How the dev server runs: its port (0 picks a free one), its init data file and the signing key it shares with the game.</summary>
public sealed record DevServerOptions
{
    /// <summary>The game's built-in init signing key; a deployment sets its own in config.json and here.</summary>
    public const string DefaultSignKey = "devinitkey0001";

    public int Port { get; init; } = 8080;
    public string DataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "init-data.json");
    public string SignKey { get; init; } = DefaultSignKey;
    /// <summary>The content-host folder served under "/cdn/Android/"; none: no content host.</summary>
    public string? ContentFolder { get; init; }

    public const string Usage = "usage: DevServer [--port 8080] [--data path/to/init-data.json] [--sign-key key] [--cdn content-host-folder]";

    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--port" => options with { Port = int.TryParse(Value(), out var port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"bad port: {args[i]}") },
                "--data" => options with { DataPath = Path.GetFullPath(Value()) },
                "--sign-key" => options with { SignKey = Value() is { Length: > 0 } key ? key : throw new ArgumentException("the signing key is empty") },
                "--cdn" => options with { ContentFolder = Directory.Exists(Value()) ? Path.GetFullPath(args[i]) : throw new ArgumentException($"no such folder: {args[i]}") },
                _ => throw new ArgumentException($"unknown option: {args[i]}"),
            };
        }
        return options;
    }
}
