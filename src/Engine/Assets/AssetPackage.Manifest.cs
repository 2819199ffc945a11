using System.Collections;
using System.Text;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;

namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>Asks the content host for the newest package version (the version file), within <paramref name="timeout"/> seconds.</summary>
    public PackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new PackageVersionOperation();
        if (Cache is null)
        {
            op.Fail("the package is not initialised");
            return op;
        }
        return Run(op, RequestVersion(op, appendTimeTicks, timeout));
    }

    private IEnumerator RequestVersion(PackageVersionOperation op, bool stamp, int timeout)
    {
        // The last argument is a point in time, not a duration: the current real time plus the
        // timeout in seconds.
        var fetch = new RemoteFetch(Cache!.Remote, PackagePaths.VersionFileName(PackageName), stamp, Time.RealtimeSinceStartupAsDouble + timeout);
        yield return fetch.Run();
        if (fetch.Bytes is null)
        {
            op.Fail("the package version request failed: " + fetch.Error);
            yield break;
        }
        var version = ReadVersionText(fetch.Bytes, out var error);
        if (version is null) op.Fail(error!);
        else
        {
            op.PackageVersion = version;
            op.Succeed();
        }
    }

    /// <summary>Reads the version file shipped with the application; null when the package has no built-in files.</summary>
    public PackageVersionOperation? RequestBuildinPackageVersionAsync()
    {
        if (Buildin is null) return null;
        var op = new PackageVersionOperation();
        return Run(op, ReadBuildinVersion(op, Buildin.VersionFilePath));
    }

    private static IEnumerator ReadBuildinVersion(PackageVersionOperation op, string path)
    {
        // The request stays open across the yield and is disposed when the iterator finishes or
        // leaves through yield break.
        using var request = WebRequest.Get(path);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            op.Fail($"Buildin package version file could not be read: {request.Error}");
            yield break;
        }
        var text = request.ResponseText.Trim();
        if (text.Length == 0) op.Fail("Buildin package version file content is empty !");
        else if (!PackagePaths.IsValidVersion(text)) op.Fail($"Buildin package version file holds an invalid version: {Shorten(text)}");
        else
        {
            op.PackageVersion = text;
            op.Succeed();
        }
    }

    private static string? ReadVersionText(byte[] bytes, out string? error)
    {
        // Trim does not count the byte order mark as white space, so it is removed separately;
        // left in, it would become part of the version.
        var text = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
        error = text.Length == 0 ? "the package version file is empty"
            : !PackagePaths.IsValidVersion(text) ? $"the package version file holds an invalid version: {Shorten(text)}"
            : null;
        return error is null ? text : null;
    }

    /// <summary>
    /// Keeps error messages short when a file holds something else entirely: a text of 45
    /// characters becomes its first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The active manifest's Lua version field ("" without a manifest).</summary>
    public string GetActiveManifestLuaVersion() => ActiveManifest?.LuaVersion ?? "";

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the active one: the built-in one when the application
    /// ships that version; else the cached one when it is the manifest that the content host's hash file names; else
    /// the content host's (then cached). Every manifest must match its hash file and its signature.
    /// </summary>
    public PackageOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var op = new PackageOperation();
        if (Cache is null) op.Fail("the package is not initialised");
        else if (!PackagePaths.IsValidVersion(packageVersion)) op.Fail($"invalid package version '{Shorten(packageVersion ?? "")}'");
        else if (ActiveManifest?.PackageVersion == packageVersion) op.Succeed();
        else return Run(op, UpdateManifest(op, packageVersion, timeout));
        return op;
    }

    private IEnumerator UpdateManifest(PackageOperation op, string version, int timeout)
    {
        // TryActivate and the code below rely on this order: 0 is the manifest, 1 its hash, 2 its
        // signature.
        var names = new[]
        {
            PackagePaths.ManifestFileName(PackageName, version),
            PackagePaths.ManifestHashFileName(PackageName, version),
            PackagePaths.ManifestSignatureFileName(PackageName, version),
        };
        // Gathers the refusals of all three sources, but they are reported only if the downloaded
        // manifest is refused too.
        var errors = new List<string>();
        if (Buildin is { } b && TryActivate(names.Select(b.ReadIndexFile).ToArray(), version, "built-in", errors)) { op.Succeed(); yield break; }

        // A version published again with other content has a new hash file: a cached copy is used only while it
        // is still the manifest that the content host names.
        var deadline = Time.RealtimeSinceStartupAsDouble + timeout;
        // The three fetches share one deadline: with a timeout of 60, a hash that takes 20 seconds
        // leaves 40 for the other two files together.
        var hashFetch = new RemoteFetch(Cache!.Remote, names[1], appendTimeStamp: true, deadline);
        yield return hashFetch.Run();
        if (hashFetch.Bytes is null)
        {
            op.Fail("the manifest hash request failed: " + hashFetch.Error);
            yield break;
        }
        var cached = names.Select(Cache.ReadManifestFile).ToArray();
        // A cached copy that has the right hash text but is refused by TryActivate is not fatal;
        // the download below then replaces it.
        if (cached[1] is { } cachedHash && SameText(cachedHash, hashFetch.Bytes) && TryActivate(cached, version, "cached", errors)) { op.Succeed(); yield break; }

        // The hash is already here, so only slots 0 and 2 remain to be fetched.
        var files = new byte[]?[] { null, hashFetch.Bytes, null };
        foreach (var i in new[] { 0, 2 })
        {
            var fetch = new RemoteFetch(Cache.Remote, names[i], appendTimeStamp: false, deadline);
            yield return fetch.Run();
            if (fetch.Bytes is null)
            {
                op.Fail("the manifest request failed: " + fetch.Error);
                yield break;
            }
            files[i] = fetch.Bytes;
        }
        if (!TryActivate(files, version, "downloaded", errors))
        {
            op.Fail(string.Join("; ", errors));
            yield break;
        }
        // The manifest is active by now, so a disk error costs only the cached copy: it is logged
        // and the operation still succeeds.
        try
        {
            // The manifest last: a cached manifest without its hash and signature is never read.
            Cache.WriteManifestFile(names[1], files[1]!);
            Cache.WriteManifestFile(names[2], files[2]!);
            Cache.WriteManifestFile(names[0], files[0]!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The manifest {names[0]} could not be cached: {e.Message}");
        }
        op.Succeed();
    }

    /// <summary>
    /// Trimming lets two hash files differ in a trailing line break and still match; a difference
    /// in letter case counts as a mismatch.
    /// </summary>
    private static bool SameText(byte[] a, byte[] b) =>
        string.Equals(Encoding.ASCII.GetString(a).Trim(), Encoding.ASCII.GetString(b).Trim(), StringComparison.Ordinal);

    private bool TryActivate(byte[]?[] files, string version, string source, List<string> errors)
    {
        if (files[0] is null) return false;
        if (files[1] is null || files[2] is null)
        {
            errors.Add($"the {source} manifest lacks its hash or signature file");
            return false;
        }
        if (!ManifestVerifier.Verify(files[0]!, files[1]!, files[2]!, ManifestPublicKeyPem, out var error))
        {
            errors.Add($"the {source} manifest was refused: {error}");
            return false;
        }
        var manifest = PackageManifest.Parse(files[0], out error);
        if (manifest is null || manifest.PackageVersion != version || manifest.PackageName != PackageName)
        {
            errors.Add($"the {source} manifest was refused: {error ?? "it names another package or version"}");
            return false;
        }
        ActiveManifest = manifest;
        Cache?.RemovePartialFilesExcept(manifest.Bundles);
        return true;
    }
}
