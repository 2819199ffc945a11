using Engine.Audio;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Sounds from files of a content folder for scene fields: <c>{"asset": "sounds/hit.wav"}</c> (WAV, OGG or MP3), each read once per frame loop.</summary>
public static class SoundFiles
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    public static void ResolveFilesUnder(string folder)
    {
        var loaded = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
        AssetResolvers.Register<AudioClip>(path =>
        {
            if (!Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)) || ContentPaths.Under(folder, path) is not { } full) return null;
            if (!loaded.TryGetValue(full, out var clip))
                loaded[full] = clip = File.Exists(full) ? new AudioClip(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(full)) : null;
            return clip;
        });
    }
}
