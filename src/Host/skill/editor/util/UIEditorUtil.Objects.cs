using Engine.Core;
using Engine.ImmediateGui;
using Engine.Json;
using Engine.Loop;
using Engine.Platform;

namespace Host.Skill.Editor.Util;

public static partial class UIEditorUtil
{
    /// <summary>
    /// The object row's entry: scene objects are picked from the root objects of the loaded scenes; any other
    /// kind of object shows its name, with a button that clears it.
    /// </summary>
    private static T ObjectEntry<T>(T current, float height)
    {
        if (typeof(T).IsAssignableFrom(typeof(GameObject)))
        {
            var picked = GuiFlow.ObjectEntry(current as GameObject, SceneObjects(), o => o.Name, 160, height);
            return (T)(object?)picked!;
        }
        var name = current is null ? Gui.NoObject : current.ToString() ?? "";
        GuiFlow.Label(name, MathF.Max(GuiFlow.TextWidth(name), 80), height, Gui.Skin.Entry);
        if (current is not null && GuiFlow.Button("×", 24, height)) return default!;
        return current;
    }

    /// <summary>The root objects of the loaded scenes that are alive, in scene order.</summary>
    public static IReadOnlyList<GameObject> SceneObjects()
    {
        var found = new List<GameObject>();
        foreach (var scene in GameLoop.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                if (root.IsAlive() && root.ActiveSelf) found.Add(root);
        return found;
    }

    /// <summary>
    /// Loads every file directly in the folder as one JSON record, keyed by the file's full path. A file that cannot
    /// be read or parsed is reported and its failure passed on; the map keeps the records read before it.
    /// </summary>
    public static void ImportJsonToObjectsByPath<T>(string path, ref Dictionary<string, T>? map) where T : new()
    {
        map ??= new Dictionary<string, T>();
        map.Clear();
        foreach (var file in Directory.GetFiles(path))
        {
            try
            {
                var record = FieldJson.Read<T>(File.ReadAllText(file));
                if (record is not null) map[Path.GetFullPath(file)] = record;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FieldJsonException)
            {
                Console.WriteLine(e);
                EngineLog.LogError(string.Format("{0} 错误", file));
                throw;
            }
        }
    }
}
