/*
 * Turns one bundle record into a loaded bundle or an error text, by a queued frame routine or by a
 * blocking call. RequestAsync hands LoadAsync to the package's queue, while LoadNow does the same
 * work on the caller's stack. Both end in Finish, which takes the first result only, publishes it
 * and then runs the waiters. Because the blocking call can end the load while the routine is
 * suspended, the routine checks IsDone again after its waits.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Net;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// Loads one bundle file, from the built-in files or the cache (downloading it into the cache first when
/// neither holds it), through the file system's decryption service when the manifest marks it encrypted.
/// Counted references keep it loaded; a failed loader is dropped so that a later load tries again.
/// </summary>
internal sealed class BundleLoader
{
    private readonly AssetPackage _package;
    private List<Action<BundleLoader>>? _waiters;
    /// <summary>
    /// Set once and never cleared: a second request, even with a higher priority, leaves the first
    /// place in the queue unchanged.
    /// </summary>
    private bool _queued;

    public BundleLoader(AssetPackage package, BundleRecord record)
    {
        _package = package;
        Record = record;
    }

    public BundleRecord Record { get; }
    public LoadedBundle? Bundle { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>
    /// BundleLoadHandle raises this when created and lowers it on release. Reaching zero does not
    /// by itself call Unload.
    /// </summary>
    public int RefCount { get; set; }

    /// <summary>Runs <paramref name="then"/> when the load ends (at once when it has).</summary>
    public void WhenDone(Action<BundleLoader> then)
    {
        if (IsDone) then(this);
        else (_waiters ??= new()).Add(then);
    }

    public void RequestAsync(uint priority)
    {
        if (IsDone || _queued) return;
        _queued = true;
        // The last callback turns an exception into a failed load. It passes no cache path, so the
        // cached file is kept.
        _package.Queue.Enqueue(priority, freeSlot => PackageTasks.Start(LoadAsync(freeSlot), e => Finish(null, e.Message, null)));
    }

    /// <summary>Finishes the load at once (a load in flight is overtaken; its late result is dropped).</summary>
    public void LoadNow()
    {
        if (IsDone) return;
        var source = _package.Locate(Record);
        if (source is null)
        {
            Finish(null, $"bundle {Record.Name} must be downloaded from the content host before it can be loaded synchronously", null);
            return;
        }
        var (path, builtIn, service) = source.Value;
        LoadedBundle? bundle = null;
        string? error = null;
        try
        {
            // An encrypted record without a service takes the plain branch, and its bytes are
            // parsed as they are.
            if (Record.Encrypted && service is not null)
            {
                // Result here is the bundle inside the DecryptOutcome, not a wait on a task.
                bundle = service.DecryptBundle(Info(path, builtIn)).Result;
                if (bundle is null) error = "the decryption service gave no bundle (empty file, or encrypted with another key?)";
            }
            else bundle = LoadedBundle.LoadFromMemory(File.ReadAllBytes(path), Record.Name, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
        }
        // A null path for a built-in file keeps Finish from deleting anything from the cache on
        // failure.
        Finish(bundle, error, builtIn ? null : path);
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "The request is disposed by the using block that waits for it, or in the catch when it cannot start.")]
    private IEnumerator LoadAsync(Action freeSlot)
    {
        try
        {
            // LoadNow may have ended the load while it sat in the queue. Leaving here still runs
            // the finally block, so the slot is freed.
            if (IsDone) yield break;
            if (_package.Locate(Record) is null)
            {
                var download = new BundleDownload(Record, _package.Cache!, retries: 2, timeoutSeconds: 60);
                yield return download.Run();
                if (IsDone) yield break;
                if (!download.Succeeded)
                {
                    Finish(null, download.Error, null);
                    yield break;
                }
            }
            // Looked up again because a download may just have put the file in the cache.
            var source = _package.Locate(Record);
            if (source is null)
            {
                Finish(null, $"bundle {Record.Name} is neither built in nor cached", null);
                yield break;
            }
            var (path, builtIn, service) = source.Value;
            var cachePath = builtIn ? null : path;
            WebRequest? request = null;
            DecryptOutcome started = default;
            var decrypt = Record.Encrypted && service is not null;
            try
            {
                if (decrypt) started = service!.DecryptBundleAsync(Info(path, builtIn));
                request = decrypt ? started.CreateRequest : WebRequest.Get(path);
                // Only the plain request is sent here; one from the service must already be
                // started.
                if (!decrypt) request!.Send();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                request?.Dispose();
                Finish(null, e.Message, cachePath);
                yield break;
            }
            // Without a request there is nothing to wait for, so the service's Result is final: a
            // bundle, or null for a failure.
            if (decrypt && request is null)
            {
                Finish(started.Result, started.Result is null ? "the decryption service gave no bundle" : null, cachePath);
                yield break;
            }
            using (request)
            {
                while (!request!.IsDone) yield return null;
                // LoadNow finished during the wait, so the bytes are not parsed a second time; the
                // using block still disposes the request.
                if (IsDone) yield break;
                if (request.Result != WebRequestResult.Success)
                {
                    Finish(null, request.Error ?? "the bundle file could not be read", cachePath);
                    yield break;
                }
                LoadedBundle? bundle = null;
                string? error = null;
                try
                {
                    if (decrypt)
                    {
                        bundle = service!.LoadEncryptBytesBundle(Record.Name, request.ResponseBytes);
                        if (bundle is null) error = "the decrypted bytes are not a bundle (encrypted with another key?)";
                    }
                    else bundle = LoadedBundle.LoadFromMemory(request.ResponseBytes, Record.Name, out error);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    error = e.Message;
                }
                Finish(bundle, error, cachePath);
            }
        }
        finally
        {
            // Runs on every way out of the routine, and lets the queue start the next waiting
            // load.
            freeSlot();
        }
    }

    private EncryptedFile Info(string path, bool builtIn) => new() { IsBuiltIn = builtIn, BundleName = Record.Name, FileLoadPath = path };

    private void Finish(LoadedBundle? bundle, string? error, string? cachePath)
    {
        if (IsDone) return;
        if (bundle is null)
        {
            error = $"bundle {Record.Name} failed to load: {error ?? "unknown error"}";
            // A cached file that does not open is useless: drop it so that the next load downloads it again.
            if (cachePath is not null) _package.Cache?.Delete(Record);
        }
        Bundle = bundle;
        Error = bundle is null ? error : null;
        IsDone = true;
        if (bundle is null) _package.ForgetLoader(this);
        // The list is detached after IsDone is set, so a waiter that calls WhenDone again runs at
        // once instead of changing the list being walked.
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            // Caught one by one, so that a throwing waiter does not keep the later ones from
            // running.
            try { w(this); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>
    /// IsDone stays true, so this loader does not load again: later requests return at once and
    /// Bundle remains null.
    /// </summary>
    public void Unload()
    {
        Bundle?.Unload();
        Bundle = null;
    }
}
