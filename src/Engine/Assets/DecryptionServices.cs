using Engine.Net;

namespace Engine.Assets;

/// <summary>What the package tells a decryption service about a bundle file.</summary>
public sealed class EncryptedFile
{
    /// <summary>True for a file of the application package, false for a downloaded (cached) one.</summary>
    public required bool IsBuiltIn { get; init; }
    public required string BundleName { get; init; }
    /// <summary>The file's full path on disk.</summary>
    public required string FileLoadPath { get; init; }
    public uint Crc { get; init; }
}

/// <summary>
/// What a decryption service hands back: a loaded bundle, or a started web request whose downloaded bytes the
/// package passes to <see cref="IBundleDecryption.LoadEncryptBytesBundle"/> when it is done, or a stream.
/// </summary>
public readonly record struct DecryptOutcome(LoadedBundle? Result = null, WebRequest? CreateRequest = null, Stream? ManagedStream = null);

/// <summary>
/// Opens bundles that the manifest marks as encrypted. The package never reads such a file itself; the members
/// are listed in the order the package calls them.
/// </summary>
public interface IBundleDecryption
{
    /// <summary>Loads a bundle at once.</summary>
    DecryptOutcome DecryptBundle(EncryptedFile fileInfo);

    /// <summary>Starts an asynchronous load (usually a web request on the file's URL).</summary>
    DecryptOutcome DecryptBundleAsync(EncryptedFile fileInfo);

    /// <summary>The bytes of an encrypted raw file, or null when the service does not decrypt raw files.</summary>
    byte[]? ReadFileData(EncryptedFile fileInfo);

    /// <summary>The text of an encrypted raw file, or null when the service does not decrypt raw files.</summary>
    string? ReadFileText(EncryptedFile fileInfo);

    /// <summary>Decrypts downloaded bytes (in place) and loads the bundle from them.</summary>
    LoadedBundle? LoadEncryptBytesBundle(string bundleName, byte[] encryptBytes);
}
