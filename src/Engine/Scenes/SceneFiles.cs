using Engine.Loop;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Scenes stored as "&lt;name&gt;.scene.json" files in a folder of the application package. Installed as a loop's
/// scene builder, a scene load by name reads its file; a file that cannot be parsed loads as an empty scene.
/// </summary>
public static class SceneFiles
{
    public const string Extension = ".scene.json";

    static SceneFiles() => GameLoop.Created += _ => Folder = null;

    /// <summary>The folder of scene files; by default "scenes" in <see cref="Application.StreamingAssetsPath"/>.</summary>
    public static string? Folder { get; set; }

    public static string FolderPath => Folder ?? Path.Combine(Application.StreamingAssetsPath, "scenes");

    /// <summary>Makes scene loads of <paramref name="loop"/> read scene files, and its scene list the folder's list file.</summary>
    public static void Install(GameLoop loop)
    {
        loop.Scenes.Builder = Build;
        loop.Scenes.List.ReadFile(Path.Combine(FolderPath, SceneList.FileName));
    }

    /// <summary>The file of a scene, or null when the name is not a plain file name (it could leave the folder).</summary>
    public static string? PathOf(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0) return null;
        return Path.Combine(FolderPath, name + Extension);
    }

    /// <summary>The scene builder: false when there is no file for the scene.</summary>
    public static bool Build(string name, Scene scene)
    {
        var path = PathOf(name);
        if (path is null)
        {
            EngineLog.LogError($"'{name}' is not a valid scene name: a scene name is a plain file name.");
            return false;
        }
        if (!File.Exists(path)) return false;
        var json = SceneSerializer.ReadFile(path);
        if (json is not null) SceneSerializer.Load(json, null, path);
        return true;
    }
}
