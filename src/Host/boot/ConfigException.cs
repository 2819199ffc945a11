namespace Host.Boot;

/// <summary>A launch configuration that cannot be applied; <see cref="Key"/> names the offending key when there is one.</summary>
public sealed class ConfigException(string? key, string message) : Exception(message)
{
    public string? Key { get; } = key;
}
