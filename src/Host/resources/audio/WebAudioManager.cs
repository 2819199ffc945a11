using Engine.Platform;
using Lua.Binding;

namespace Host.Resources.Audio;

/// <summary>The URL sound service of the web build; here a play is only logged and given an id, and the rest does nothing.</summary>
[LuaExport]
public static class WebAudioManager
{
    public static string Play(string? soundName, bool loop, float volume)
    {
        var id = Guid.NewGuid().ToString("D");
        EngineLog.Log($"[WebAudio] Playing: {soundName}, Loop: {loop}, ID: {id}");
        EngineLog.LogWarning("Editor Mode: Simulating Play " + soundName);
        return id;
    }

    public static void Stop(string? audioId) { }

    public static void SetVolume(float volume, string? audioId) { }

    public static void SetLoop(bool loop, string? audioId) { }

    public static void ResumeAudio() { }

    public static void CleanAudio() { }
}
