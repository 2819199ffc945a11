using Engine;

namespace Host.Skill.Editor;

public static partial class UIEditorUtil
{
    /// <summary>The object's name, and a button that clears the choice.</summary>
    private static T ObjectEntry<T>(T current, float height)
    {
        var name = current switch
        {
            null => "None",
            EngineObject o => o.Name,
            _ => current.ToString() ?? "",
        };
        GuiFlow.Label(name, MathF.Max(GuiFlow.TextWidth(name), 80), height, Gui.Skin.Entry);
        if (current is not null && GuiFlow.Button("×", 24, height)) return default!;
        return current;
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
