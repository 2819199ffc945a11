using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Host.UI.Widgets;

/// <summary>
/// The one shared player of UI sounds: a sound is dropped while another plays, when the same clip played less
/// than 0.1 s of real time ago, or when it is all but silent. It plays on a source beside the listener of the
/// scene object "UICamera".
/// </summary>
public static class UISoundMgr
{
    public const string CameraName = "UICamera";
    private const double RepeatGap = 0.1;

    private static SoundSource? mAudioSource;
    private static AudioClip? mLastClip;
    private static SoundListener? _listener;
    private static double _lastTimestamp;
    private static bool _reportedMissingCamera;

    static UISoundMgr() => GameLoop.Created += _ => Forget();

    public static SoundSource? PlaySound(AudioClip? clip) => PlaySound(clip, 1f);

    /// <summary>Plays the clip once at the volume (0..1) unless a skip rule drops it; the shared source either way.</summary>
    public static SoundSource? PlaySound(AudioClip? clip, float volume)
    {
        if (!mAudioSource.IsAlive()) mAudioSource = null;
        if (clip is null) return mAudioSource;
        volume = Math.Clamp(volume, 0f, 1f);
        if (mAudioSource is { IsPlaying: true }) return mAudioSource;
        var now = Time.RealtimeSinceStartupAsDouble;
        if (ReferenceEquals(clip, mLastClip) && now - _lastTimestamp < RepeatGap) return mAudioSource;
        mLastClip = clip;
        _lastTimestamp = now;
        if (volume <= 0.01f) return mAudioSource;
        if (mAudioSource is null && !FindSource()) return null;
        mAudioSource!.PlayOnce(clip, volume);
        return mAudioSource;
    }

    // Without "UICamera" there is nowhere to hear UI sounds: the sound is dropped, said once, and the next one looks again.
    private static bool FindSource()
    {
        if (GameObject.Find(CameraName) is not { } camera)
        {
            if (!_reportedMissingCamera) EngineLog.LogWarning($"UISoundMgr: no scene object \"{CameraName}\"; UI sounds are not played.");
            _reportedMissingCamera = true;
            return false;
        }
        _reportedMissingCamera = false;
        _listener = camera.GetComponent<SoundListener>() ?? camera.AddComponent<SoundListener>();
        var host = _listener.GameObject;
        mAudioSource = host.GetComponent<SoundSource>();
        if (mAudioSource is null)
        {
            mAudioSource = host.AddComponent<SoundSource>();
            mAudioSource.playWhenAwake = false;
        }
        mAudioSource.playWhenAwake = false;
        mAudioSource.dopplerAmount = 0f;
        return true;
    }

    private static void Forget()
    {
        mAudioSource = null;
        mLastClip = null;
        _listener = null;
        _lastTimestamp = 0;
        _reportedMissingCamera = false;
    }
}
