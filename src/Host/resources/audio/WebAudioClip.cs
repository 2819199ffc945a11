using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Tasks;
using Engine.Tweening;
using Host.Scene;
using Lua.Binding;
using Lua.References;

namespace Host.Resources.Audio;

/// <summary>
/// Plays a sound fetched by URL on the object's own sound source. Downloaded clips are kept in one cache shared by
/// every such component, counted by the plays that use them; <see cref="Clear"/> drops the unheld ones once the
/// cache has grown past 20 entries. Load, completion and errors are reported to the scripts' functions.
/// </summary>
[LuaExport]
public class WebAudioClip : Behaviour
{
    private const int KeptEntries = 20;

    [LuaHidden] public static Dictionary<string, AudioClipData> _audioClipCache = new(StringComparer.Ordinal);

    private SoundSource? _source;
    private LuaCallbackSlot onLoadCallback;
    private LuaCallbackSlot onComplete;
    private LuaCallbackSlot onError;
    private bool _isUsing;
    private bool _isPaused;
    private bool _isLoop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _useStreamAudio;
    private string _url = "";

    // The play under way: its task, its download and the cache entry whose count it holds.
    private FrameTask? _playTask;
    private AudioClipRequest? _request;
    private string? _heldUrl;
    // Counts the plays, so that a task whose callback started another play stops at once.
    private int _playId;

    static WebAudioClip() => GameLoop.Created += _ => _audioClipCache = new(StringComparer.Ordinal);

    public SoundSource? Source => _source;

    protected override void Awake()
    {
        _isUsing = false;
        _isPaused = false;
        _isLoop = false;
        AddSource();
    }

    protected override void OnEnable()
    {
        if (!_source.IsAlive()) AddSource();
    }

    // A deactivated object loses its frame tasks: the play they ran ends here and gives its count back.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) EndPlay();
    }

    protected override void OnDestroy()
    {
        EndPlay();
        onLoadCallback.Release();
        onComplete.Release();
        onError.Release();
    }

    private void AddSource()
    {
        _source = GameObject.AddComponent<SoundSource>();
        _source.playWhenAwake = false;
        _source.dopplerAmount = 0f;
    }

    public void PlayAudio(string? url, LuaFunction? onLoadCallback, LuaFunction? onComplete, LuaFunction? onError)
    {
        // A play still under way ends here: its task stops and its count goes back, once.
        EndPlay();
        _url = url ?? "";
        this.onLoadCallback.Function = onLoadCallback;
        this.onComplete.Function = onComplete;
        this.onError.Function = onError;
        if (_audioClipCache.TryGetValue(_url, out var cached))
        {
            EngineLog.Log($"=======>从缓存加载音频: URL={_url}, 引用计数={cached.RefCount}");
            cached.RefCount++;
            _heldUrl = _url;
            BeginPlay(PlayCached(_url, cached, ++_playId), _playId);
        }
        else
        {
            EngineLog.Log($"=======>开始从网络加载音频: URL={_url}");
            BeginPlay(DownloadAndPlay(_url, ++_playId), _playId);
        }
    }

    private void BeginPlay(IEnumerator routine, int id)
    {
        var task = StartFrameTask(routine);
        if (id == _playId && !task.IsDone) _playTask = task;
    }

    public void SetLoop(bool isLoop)
    {
        _isLoop = isLoop;
        if (_source.IsAlive()) _source!.loop = isLoop;
    }

    public void SetUseStreamAudio(bool useStream) => _useStreamAudio = useStream;

    public void SetVolume(float volume)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (_source.IsAlive()) _source!.Volume = _volume;
    }

    public void SetPitch(float pitch)
    {
        _pitch = Math.Clamp(pitch, -3f, 3f);
        if (_source.IsAlive()) _source!.Pitch = _pitch;
    }

    /// <summary>The share of placing in the world, in whole percent.</summary>
    public void Set3D(int spatialBlend)
    {
        if (_source.IsAlive()) _source!.spatialAmount = Math.Clamp(spatialBlend / 100f, 0f, 1f);
    }

    public void Pause()
    {
        if (!_source.IsAlive() || !_source!.IsPlaying) return;
        _source.Pause();
        _isPaused = true;
    }

    public void UnPause()
    {
        if (!_isPaused) return;
        _isPaused = false;
        if (_source.IsAlive()) _source!.Resume();
    }

    public void Stop()
    {
        _isPaused = false;
        if (_source.IsAlive()) _source!.Stop();
    }

    /// <summary>Brings the volume back at once; no fade is run.</summary>
    public ValueTween<float>? TweenStart(float duration, LuaFunction? callback)
    {
        if (_source.IsAlive()) _source!.Volume = _volume;
        CallOnce(callback);
        return null;
    }

    public ValueTween<float>? TweenStop(float duration, LuaFunction? callback)
    {
        Stop();
        CallOnce(callback);
        return null;
    }

    /// <summary>Above 20 entries, unloads and destroys every cached clip that no component holds.</summary>
    public static void Clear()
    {
        if (_audioClipCache.Count <= KeptEntries) return;
        foreach (var (url, data) in _audioClipCache.Where(e => e.Value.RefCount <= 0).ToArray())
        {
            data.Clip?.ReleaseSamples();
            EngineLog.Log($"=======> Destroy:{url}");
            DestroyImmediate(data.Clip);
            _audioClipCache.Remove(url);
        }
    }

    private static void CallOnce(LuaFunction? callback)
    {
        if (callback is null) return;
        try
        {
            if (callback.IsAlive) callback.Call();
        }
        finally { callback.Dispose(); }
    }

    private IEnumerator PlayCached(string url, AudioClipData cached, int id)
    {
        _isUsing = true;
        EngineLog.Log($"=======>PlayAudio LoadComplete ：{url}");
        onLoadCallback.Call();
        if (id != _playId) yield break;
        if (!_source.IsAlive())
        {
            ReportError("AudioSource不可用");
            yield break;
        }
        _source!.clip = cached.Clip;
        StartSource();
        EngineLog.Log(FormattableString.Invariant($"=======>LoadAndPlayAudio:{url}, Loop={_isLoop}, Volume={_volume}, Pitch={_pitch}"));
        while (StillPlaying()) yield return null;
        Finish(url);
    }

    private IEnumerator DownloadAndPlay(string url, int id)
    {
        EngineLog.Log($"=======>开始下载音频: URL={url}");
        var request = _request = AudioClipRequest.Get(url, AudioFormat.Aac);
        request.Streamed = _useStreamAudio;
        yield return request.Send();

        switch (request.Result)
        {
            case WebRequestResult.ConnectionError:
                EngineLog.LogError($"=======>音频下载连接错误: URL={url}, 错误={request.Error}");
                ReportError(request.Error ?? "");
                yield break;
            case WebRequestResult.ProtocolError:
                EngineLog.Log($"=======>音频下载协议错误: URL={url}, 错误={request.Error}, 响应码={request.ResponseCode}");
                ReportError($"Protocol Error: {request.Error}");
                yield break;
            case WebRequestResult.DataProcessingError:
                EngineLog.Log($"=======>音频数据处理错误: URL={url}, 错误={request.Error}");
                ReportError($"Data Processing Error: {request.Error}");
                yield break;
        }
        EngineLog.Log($"=======>音频下载完成: URL={url}, 大小={request.DownloadedBytes}字节");

        if (_audioClipCache.TryGetValue(url, out var cached))
        {
            // Another component finished first: its clip is used and this one is not kept.
            EngineLog.Log($"=======>音频已在缓存中: URL={url}");
            DestroyImmediate(request.Clip);
            if (_source.IsAlive()) _source!.clip = cached.Clip;
            cached.RefCount++;
        }
        else
        {
            if (request.Clip is not { } clip)
            {
                EngineLog.Log($"=======>无法创建音频剪辑: URL={url}, 可能是格式不支持或文件损坏");
                ReportError("无法创建音频剪辑，可能是格式不支持");
                yield break;
            }
            EngineLog.Log(FormattableString.Invariant(
                $"=======>音频剪辑创建成功: URL={url}, 长度={clip.Length}秒, 频率={clip.Frequency}Hz, 通道={clip.Channels}"));
            if (_source.IsAlive()) _source!.clip = clip;
            _audioClipCache[url] = new AudioClipData { Clip = clip, RefCount = 1 };
        }
        _heldUrl = url;

        if (!_source.IsAlive())
        {
            EngineLog.Log($"=======>AudioSource为空，无法播放音频: URL={url}");
            ReportError("AudioSource不可用");
            yield break;
        }

        EngineLog.Log($"=======>开始播放音频: URL={url}");
        StartSource();
        _isUsing = true;
        EngineLog.Log($"=======>PlayAudio LoadComplete ：{url}");
        onLoadCallback.Call();
        if (id != _playId) yield break;
        if (!_source.IsAlive() || !_source!.IsPlaying)
        {
            EngineLog.LogWarning($"=======>音频未能开始播放: URL={url}");
            ReportError("音频未能开始播放");
            yield break;
        }

        while (StillPlaying()) yield return null;
        DisposeRequest();
        Finish(url);
    }

    private void StartSource()
    {
        _source!.loop = _isLoop;
        _source.Volume = _volume;
        _source.Pitch = _pitch;
        _source.Play();
    }

    // A paused play keeps its task, clip and count until it is resumed or stopped.
    private bool StillPlaying() => _source.IsAlive() && (_source!.IsPlaying || _isPaused);

    private void Finish(string url)
    {
        _playTask = null;
        _isUsing = false;
        EngineLog.Log($"=======>PlayAudio PlayComplete：{url}");
        if (_source.IsAlive())
        {
            _source!.Stop();
            _source.clip = null;
        }
        GiveBackCount();
        onComplete.Call();
    }

    // An error ends the play: a count taken for it goes back, since nothing plays the clip.
    private void ReportError(string message)
    {
        _playTask = null;
        DisposeRequest();
        _isUsing = false;
        if (_source.IsAlive()) _source!.clip = null;
        GiveBackCount();
        onError.Call();
        EngineLog.LogWarning($"=======>PlayAudio Error:{message}");
    }

    /// <summary>Stops the play under way, if any, and gives back the count it holds.</summary>
    private void EndPlay()
    {
        if (_playTask is { } task)
        {
            _playTask = null;
            StopFrameTask(task);
        }
        DisposeRequest();
        if (_isUsing || _heldUrl is not null)
        {
            _isUsing = false;
            _isPaused = false;
            if (_source.IsAlive())
            {
                _source!.Stop();
                _source.clip = null;
            }
        }
        GiveBackCount();
    }

    private void GiveBackCount()
    {
        if (_heldUrl is not { } url) return;
        _heldUrl = null;
        if (_audioClipCache.TryGetValue(url, out var data)) data.RefCount--;
    }

    private void DisposeRequest()
    {
        _request?.Dispose();
        _request = null;
    }
}
