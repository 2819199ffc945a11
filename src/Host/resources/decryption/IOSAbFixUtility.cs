using System.Text;
using Engine.Loop;
using Engine.Platform;

namespace Host.Resources.Decryption;

/// <summary>
/// The remap of builds whose built-in bundle files are stored under other names and whose built-in catalog and
/// manifest are scrambled. Dormant while <see cref="AbFixed"/> is off.
/// </summary>
public static class IOSAbFixUtility
{
    public static bool AbFixed = false;
    public static bool NotUpdateRes = false;
    public static string ResVersionName = "Main_Res";
    public static string VersionPathName = "";
    public static string AbFileListName = "ABAssetConfig";
    /// <summary>Built-in file name as the manifest knows it → the name it is stored under.</summary>
    public static Dictionary<string, string> resDict = new();
    public static string m_streamingAssetsRootPath = "";

    static IOSAbFixUtility() => StaticDefaults.ResetWithEachLoop(typeof(IOSAbFixUtility));

    /// <summary>Loads the scrambled remap list, the text file <see cref="AbFileListName"/> of the application package.</summary>
    public static void InitMessedResList()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, AbFileListName);
        if (!File.Exists(path))
        {
            EngineLog.LogError("IOSAbFixUtility: the remap list " + path + " is missing.");
            return;
        }
        InitMessedResList(File.ReadAllBytes(path));
    }

    /// <summary>Unscrambles the list, skips its title line and stores column 2 under column 1 of every tab-separated line.</summary>
    public static void InitMessedResList(byte[] scrambled)
    {
        AssetTools.Instance().EorBytes(scrambled);
        var lines = Encoding.Default.GetString(scrambled).Split('\n');
        foreach (var raw in lines.Skip(1))
        {
            var columns = raw.Replace("\r", "").Split('\t');
            if (columns.Length >= 2) resDict[columns[0]] = columns[1];
        }
        EngineLog.Log("IOSAbFixUtility InitMessedResList Success!");
    }

    public static string GetFixedPath(string abName)
    {
        EngineLog.Log("GetFixedPath abName=" + abName);
        if (!resDict.TryGetValue(abName, out var fixedName)) return abName;
        EngineLog.Log("GetFixedPath oldPath=" + abName);
        EngineLog.Log("GetFixedPath newPath=" + fixedName);
        return fixedName;
    }
}
