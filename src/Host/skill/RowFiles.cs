using System.Globalization;
using Engine.Platform;

namespace Host.Skill;

/// <summary>The row files of the skill editor: "{folder}/{id}.json", replaced whole so that no half-written row is left.</summary>
internal static class RowFiles
{
    public static string PathOf(string folder, int id) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}.json", folder, id);

    public static string Save(string folder, int id, string json, string savedMessage)
    {
        var path = PathOf(folder, id);
        AtomicFile.WriteAllText(path, json);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, savedMessage, path));
        return path;
    }
}
