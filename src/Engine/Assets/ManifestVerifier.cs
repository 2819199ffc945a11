/*
 * Decides whether manifest bytes may be used, going from cheap checks to the costly one: hash file
 * format, hash, presence of a key, then signature. The first failure sets the error and ends the
 * chain. The hash only detects damage; the signature ties the manifest to the key's owner.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Checks a manifest before the package trusts it: the hash file beside it must hold its SHA-256, and the
/// signature file an ECDSA P-256 / SHA-256 signature (IEEE P1363, Base64) made with the bundle builder's key.
/// </summary>
public static class ManifestVerifier
{
    /// <summary>
    /// True exactly when error is null. A missing key is a failure, not a skipped check.
    /// </summary>
    public static bool Verify(byte[] manifest, byte[] hashFile, byte[] signatureFile, string? publicKeyPem, out string? error)
    {
        error = null;
        // Trimmed so that a trailing line break does no harm.
        var expected = Encoding.ASCII.GetString(hashFile).Trim();
        if (!PackagePaths.IsSha256Hex(expected)) error = "the manifest hash file does not hold a SHA-256 hash";
        else if (!string.Equals(Sha256Hex(manifest), expected, StringComparison.Ordinal)) error = "the manifest does not match its hash file (damaged or cut short)";
        else if (string.IsNullOrWhiteSpace(publicKeyPem)) error = "no manifest signing key is configured";
        else if (!SignatureHolds(manifest, signatureFile, publicKeyPem, out error)) error ??= "the manifest signature does not match the signing key";
        return error is null;
    }

    /// <summary>
    /// False with a null error means the signature was well formed but did not match; Verify then
    /// supplies the text.
    /// </summary>
    private static bool SignatureHolds(byte[] manifest, byte[] signatureFile, string publicKeyPem, out string? error)
    {
        error = null;
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException)
        {
            error = "the manifest signature file is not Base64";
            return false;
        }
        using var key = ECDsa.Create();
        try { key.ImportFromPem(publicKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            error = "the manifest signing key setting is not a PEM public key";
            return false;
        }
        // Expects the two numbers of the signature side by side, 64 bytes for P-256; a DER
        // signature gives false.
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256);
    }

    /// <summary>
    /// Lower case matters, because Verify compares by ordinal.
    /// </summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
