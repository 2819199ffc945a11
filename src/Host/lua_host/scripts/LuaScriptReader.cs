namespace Host.LuaHost.Scripts;

/// <summary>
/// Reads scripts for the Lua state out of the registered script bundles. A path such as "Main.lua" or
/// "Config/Item" names the text asset "Item.lua.bytes"; the head of the path picks the bundle to look in first.
/// Only the bundles registered here are searched: no folder on the device is.
/// </summary>
public class LuaScriptReader
{
    public const string CoreKey = "luacore";
    public const string LauncherKey = "lualauncher";
    public const string ConfigKey = "luaconfig";
    public const string ModuleKey = "luamodule";

    private static readonly string[] SearchOrder = [CoreKey, LauncherKey, ConfigKey, ModuleKey];
    private static readonly (string Head, string Key)[] Heads = [("Config/", ConfigKey), ("Modules/", ModuleKey), ("Launcher/", LauncherKey)];

    private readonly Dictionary<string, IScriptBundle> _bundles = new();

    public int BundleCount => _bundles.Count;

    /// <summary>Registers a bundle under its lower-case tag, replacing one registered there before.</summary>
    public void AddBundle(string key, IScriptBundle bundle) => _bundles[key] = bundle;

    /// <summary>
    /// Forgets the registered bundles. It does not unload them: each bundle is held by the handle that loaded it,
    /// and the host releases those handles itself.
    /// </summary>
    public void Clear() => _bundles.Clear();

    /// <summary>The script's bytes, or null when no registered bundle holds it.</summary>
    public virtual byte[]? ReadFile(string path) => ReadFromBundles(path);

    protected byte[]? ReadFromBundles(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var asset = AssetName(path);
        foreach (var (head, key) in Heads)
        {
            if (!path.StartsWith(head, StringComparison.Ordinal)) continue;
            if (_bundles.TryGetValue(key, out var first) && first.ReadText(asset) is { } bytes) return bytes;
            break;
        }
        foreach (var key in SearchOrder)
            if (_bundles.TryGetValue(key, out var bundle) && bundle.ReadText(asset) is { } bytes)
                return bytes;
        return null;
    }

    /// <summary>"Config/Item" → "Item.lua.bytes"; "Main.lua" → "Main.lua.bytes".</summary>
    public static string AssetName(string path)
    {
        var slash = path.LastIndexOf('/');
        var name = slash > 0 ? path[(slash + 1)..] : path;
        return WithLuaExtension(name) + ".bytes";
    }

    internal static string WithLuaExtension(string path) => path.EndsWith(".lua", StringComparison.Ordinal) ? path : path + ".lua";
}
