using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tasks;
using Host.Boot;

namespace Host.Resources.Images;

/// <summary>
/// Pictures by URL, kept as PNG files in "ImageCache" under the persistent data folder and handed out as
/// textures. Each URL is downloaded once at a time: later callers wait behind the running download. Nothing
/// expires; a picture stays until it is cleared. A downloaded picture is checked, decoded and stored off the main
/// thread (a PNG as it came, other formats encoded as PNG), and its texture is made once from the decoded pixels;
/// a picture with a side longer than <see cref="GameSetting.ImageCacheMaxSide"/> is refused from its header.
/// </summary>
public sealed class ImageCacheManager : Behaviour
{
    public const string ObjectName = "ImageCacheManager";
    public const string FolderName = "ImageCache";

    private static ImageCacheManager? _instance;

    private string cacheDirectory = "";
    private readonly Dictionary<string, FrameTask> downloadTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Texture?>>> pendingCallbacks = new(StringComparer.Ordinal);

    static ImageCacheManager() => GameLoop.Created += _ => _instance = null;

    /// <summary>The manager; the first use creates its persistent object.</summary>
    public static ImageCacheManager Instance
    {
        get
        {
            if (!_instance.IsAlive()) PersistentObjects.Create<ImageCacheManager>(ObjectName);
            return _instance!;
        }
    }

    public string CacheDirectory => cacheDirectory;

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.KeepAcrossSceneLoads(GameObject);
        cacheDirectory = Path.Combine(Application.PersistentDataPath, FolderName);
        Directory.CreateDirectory(cacheDirectory);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        foreach (var task in downloadTasks.Values) task.Stop();
        downloadTasks.Clear();
        // Callers are told that no picture comes rather than left waiting for ever.
        var waiting = pendingCallbacks.Values.ToArray();
        pendingCallbacks.Clear();
        foreach (var list in waiting)
            foreach (var callback in list) Deliver(callback, null);
    }

    public void LoadImage(string url, Action<Texture?> onComplete) => StartFrameTask(LoadImageCoroutine(url, onComplete));

    /// <summary>Serves the URL from its cache file, queues behind a running download of it, or downloads it.</summary>
    public IEnumerator LoadImageCoroutine(string url, Action<Texture?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(url);
        var filePath = CachePath(url);
        if (File.Exists(filePath))
        {
            EngineLog.Log("从缓存加载图片: " + url);
            var cached = LoadTextureFromFile(filePath);
            if (cached is not null)
            {
                Deliver(onComplete, cached);
                yield break;
            }
            // The damaged file is gone now: fetch the picture again.
        }
        if (downloadTasks.ContainsKey(url))
        {
            EngineLog.Log("图片正在下载中，加入等待队列: " + url);
            Waiters(url).Add(onComplete);
            yield break;
        }
        var task = StartFrameTask(DownloadImage(url, filePath));
        downloadTasks[url] = task;
        Waiters(url).Add(onComplete);
        yield return task;
    }

    public bool IsImageCached(string url) => File.Exists(CachePath(url));

    public void ClearCache(string url)
    {
        var filePath = CachePath(url);
        if (!File.Exists(filePath)) return;
        File.Delete(filePath);
        EngineLog.Log("已清除缓存: " + url);
    }

    public void ClearAllCache()
    {
        if (!Directory.Exists(cacheDirectory)) return;
        Directory.Delete(cacheDirectory, recursive: true);
        Directory.CreateDirectory(cacheDirectory);
        EngineLog.Log("所有图片缓存已清除");
    }

    /// <summary>The bytes of the files directly in the cache folder; subfolders are not counted.</summary>
    public long GetCacheSize()
    {
        if (!Directory.Exists(cacheDirectory)) return 0;
        return new DirectoryInfo(cacheDirectory).GetFiles().Sum(f => f.Length);
    }

    /// <summary>The cache file name of a URL: its MD5 digest and ".png", so no URL can name a path of its own.</summary>
    public string GetFileNameFromUrl(string url) => GetMD5Hash(url) + ".png";

    public string GetMD5Hash(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// Decodes a cache file. A file that no longer decodes is deleted (and logged), so that the next request
    /// downloads the picture again.
    /// </summary>
    public Texture? LoadTextureFromFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            EngineLog.LogError("文件不存在: " + filePath);
            return null;
        }
        var image = Decode(File.ReadAllBytes(filePath), GameSetting.ImageCacheMaxSide, out _);
        if (image is not null) return ToTexture(image);
        EngineLog.LogError("加载纹理失败: " + filePath);
        TryDelete(filePath);
        EngineLog.LogWarning("已删除无法解码的缓存: " + filePath);
        return null;
    }

    private string CachePath(string url) => Path.Combine(cacheDirectory, GetFileNameFromUrl(url));

    private List<Action<Texture?>> Waiters(string url)
    {
        if (!pendingCallbacks.TryGetValue(url, out var list)) pendingCallbacks[url] = list = new List<Action<Texture?>>();
        return list;
    }

    private IEnumerator DownloadImage(string url, string filePath)
    {
        DecodedImage? stored = null;
        yield return Transfer(url, filePath, image => stored = image);
        var texture = stored is not null && File.Exists(filePath) ? ToTexture(stored) : null;
        pendingCallbacks.Remove(url, out var waiting);
        downloadTasks.Remove(url);
        foreach (var callback in waiting ?? []) Deliver(callback, texture);
    }

    /// <summary>
    /// Fetches the URL and stores it as PNG; hands the decoded picture to <paramref name="stored"/>. Only a success
    /// whose bytes decode as a picture is stored, and whole (never an error page, never half a file); anything else
    /// removes the file.
    /// </summary>
    private static IEnumerator Transfer(string url, string filePath, Action<DecodedImage> stored)
    {
        using var request = WebRequest.Get(url);
        yield return request.Send();
        var error = request.Result != WebRequestResult.Success ? request.Error ?? request.Result.ToString() : null;
        if (error is null)
        {
            var bytes = request.ResponseBytes;
            var maxSide = GameSetting.ImageCacheMaxSide;
            var work = new BackgroundWork<(DecodedImage? Image, string? Error)>(() => Store(bytes, filePath, maxSide));
            yield return work;
            var (image, storeError) = work.Result;
            if (image is not null)
            {
                EngineLog.Log("图片下载并保存成功: " + url);
                stored(image);
                yield break;
            }
            error = storeError;
        }
        EngineLog.LogError("图片下载失败: " + url + ", 错误: " + error);
        TryDelete(filePath);
    }

    /// <summary>Off the main thread: decodes the picture and writes its PNG file (the bytes themselves when they are PNG).</summary>
    private static (DecodedImage? Image, string? Error) Store(byte[] bytes, string filePath, int maxSide)
    {
        var image = Decode(bytes, maxSide, out var error);
        if (image is null) return (null, error);
        try
        {
            AtomicFile.WriteAllBytes(filePath, DecodedImage.FormatOf(bytes) == PictureFormat.Png ? bytes : image.EncodePng());
            return (image, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>The picture's pixels; null with the reason when it is not an accepted format, is too large or does not decode.</summary>
    private static DecodedImage? Decode(byte[] bytes, int maxSide, out string? error)
    {
        if (DecodedImage.FormatOf(bytes) is not { } format)
        {
            error = "the answer is not a PNG, JPEG, GIF or BMP picture";
            return null;
        }
        if (DecodedImage.ReadSize(bytes) is var (width, height) && Math.Max(width, height) > maxSide)
        {
            error = $"the {format.ToString().ToUpperInvariant()} picture is {width}×{height} pixels, larger than the limit of {maxSide} pixels a side (setting ImageCacheMaxSide)";
            return null;
        }
        return DecodedImage.Decode(bytes, out error);
    }

    private static Texture ToTexture(DecodedImage image) => new(image.Width, image.Height, image.Rgba);

    private static void TryDelete(string filePath)
    {
        try { File.Delete(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogWarning("缓存文件无法删除: " + filePath + ", " + e.Message); }
    }

    private static void Deliver(Action<Texture?> callback, Texture? texture)
    {
        try { callback(texture); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
