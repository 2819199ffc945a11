using Engine.Audio;
using Engine.Loop;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// The download of a sound by URL, handed over as a clip. The requested type is recorded; the body is decoded by
/// what it holds (WAV, OGG Vorbis or MP3), so a body that decodes to nothing (AAC included) gives no clip. A body
/// that ends before its announced length is a data processing error. Without streaming the clip is decoded on a
/// worker thread before the request reports its end; with streaming the clip keeps the file and decodes it when
/// first played.
/// </summary>
public sealed class AudioClipRequest : IDisposable, IFrameWait
{
    private readonly WebRequest _request;
    private GameLoop? _loop;
    private bool _sent;
    private bool _disposed;

    private AudioClipRequest(string url, AudioFormat type)
    {
        _request = WebRequest.Get(url);
        _request.CutShortIsDataError = true;
        Type = type;
    }

    public static AudioClipRequest Get(string url, AudioFormat type) => new(url, type);

    public string Url => _request.Url;

    /// <summary>The type the caller asked for; the clip's own format is what the body holds.</summary>
    public AudioFormat Type { get; }

    /// <summary>Whether the clip decodes while it plays rather than at the download; read by <see cref="Send"/>.</summary>
    public bool Streamed { get; set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result => IsDone ? _request.Result : WebRequestResult.InProgress;
    public int ResponseCode => _request.ResponseCode;
    public string? Error => _request.Error;
    public long DownloadedBytes => _request.DownloadedBytes;
    public float Progress => IsDone ? 1f : _request.DownloadProgress;

    /// <summary>The sound after a success, or null when the body is not a sound that plays here.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why a successful body gave no clip, or null.</summary>
    public string? DecodeError { get; private set; }

    bool IFrameWait.StillWaiting => !IsDone;

    /// <summary>Starts the download; yield the request from a frame task to wait for its end.</summary>
    public AudioClipRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("A request can be sent only once.");
        _sent = true;
        _loop = GameLoop.Current;
        _request.Send().Completed += _ => OnDownloaded();
        return this;
    }

    /// <summary>Stops a running download (it ends as a connection error) and drops the reference to the clip.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _request.Dispose();
    }

    private void OnDownloaded()
    {
        if (_request.Result != WebRequestResult.Success || _disposed)
        {
            IsDone = true;
            return;
        }
        var body = _request.ResponseBytes;
        var name = ClipName(Url);
        if (Streamed)
        {
            var format = AudioDecoder.Detect(body);
            if (format is AudioFormat.Unknown or AudioFormat.Aac) DecodeError = $"not a sound that plays here ({format})";
            else Clip = new AudioClip(body, name);
            IsDone = true;
            return;
        }
        var loop = _loop!;
        loop.IoStarted();
        _ = Task.Run(() =>
        {
            DecodedSound? sound = null;
            string? error = null;
            try { sound = AudioDecoder.Decode(body); }
            // The decoders throw what they like on damaged files.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e.Message;
            }
            loop.Post(() =>
            {
                if (error is null) Clip = new AudioClip(body, sound!.Value, name);
                else DecodeError = error;
                IsDone = true;
            });
            loop.IoEnded();
        });
    }

    private static string ClipName(string url)
    {
        var path = url.Split('?', '#')[0];
        var name = Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
        return name.Length == 0 ? "AudioClip" : name;
    }
}
