using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Loop;

namespace Engine.Platform;

/// <summary>
/// Key-value preferences (int, float and text) kept in a JSON file in the user data folder. The file is
/// written whole to a temporary file and renamed over the old one, so a crash never leaves it half written;
/// a corrupt file is logged and replaced by an empty store. Each entry is read on its own: one that cannot be
/// read is still there (its key is present and reads as the default) and is written back as it was until a new
/// value replaces it. Saved by <see cref="Save"/> and when the application quits.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String, Unreadable }

    /// <summary>A value as stored; an unreadable one keeps the file's own text of it.</summary>
    private readonly record struct Entry(Kind Kind, string Text);

    private static Dictionary<string, Entry>? _entries;
    /// <summary>
    /// The path the entries came from; Save writes back there, even if FilePath has changed since.
    /// </summary>
    private static string? _loadedFrom;
    private static bool _dirty;
    /// <summary>
    /// Guards the three fields above. Store and Load take no lock themselves, so callers must hold
    /// it.
    /// </summary>
    private static readonly object Gate = new();

    static Preferences()
    {
        // The loop that is already current is hooked directly, since Created only reports later
        // ones.
        GameLoop.Current.Quitting += Save;
        GameLoop.Created += loop =>
        {
            // Forgetting the entries makes the next access read the file again; changes not saved
            // by then are dropped.
            lock (Gate) { _entries = null; _dirty = false; }
            loop.Quitting += Save;
        };
    }

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 1), GetInt("a", 5) returns 5. Text that does
    /// not parse also gives the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// "R" keeps enough digits to read back the same float, and the invariant culture keeps the
    /// decimal point the same in every locale.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public static bool HasKey(string key)
    {
        lock (Gate) return Store().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // Deleting a missing key changes nothing, so it causes no write.
        lock (Gate) if (Store().Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Store().Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to disk when it changed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _entries is null) return;
            var root = new JsonObject();
            foreach (var (key, e) in _entries)
                root[key] = e.Kind == Kind.Unreadable ? JsonNode.Parse(e.Text)
                    : new JsonObject { ["type"] = e.Kind.ToString().ToLowerInvariant(), ["value"] = e.Text };
            try
            {
                AtomicFile.WriteAllText(_loadedFrom ?? FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"Preferences could not be saved: {ex.Message}");
            }
        }
    }

    private static bool TryGet(string key, out Entry entry)
    {
        lock (Gate) return Store().TryGetValue(key, out entry);
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var store = Store();
            // Storing the same value again does not cause a write; the same text under another
            // kind does.
            if (store.TryGetValue(key, out var old) && old == entry) return;
            store[key] = entry;
            _dirty = true;
        }
    }

    private static Dictionary<string, Entry> Store()
    {
        if (_entries is not null && _loadedFrom == FilePath) return _entries;
        _loadedFrom = FilePath;
        _entries = Load(_loadedFrom);
        return _entries;
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>();
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) throw new JsonException("the top level is not an object");
            var unreadable = new List<string>();
            foreach (var (key, node) in root)
            {
                if (Read(node) is { } entry) result[key] = entry;
                else
                {
                    // One damaged entry costs only itself: its key reads as the default and the entry stays as it was.
                    result[key] = new Entry(Kind.Unreadable, node?.ToJsonString() ?? "null");
                    unreadable.Add(key);
                }
            }
            if (unreadable.Count > 0)
                EngineLog.LogWarning($"Preferences file {path}: {string.Join(", ", unreadable.Select(k => $"'{k}'"))} cannot be read and read as the default; {KeepCopy(path)}.");
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException)
        {
            EngineLog.LogError($"Preferences file {path} cannot be read; running with empty preferences: {ex.Message}");
            result.Clear();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            EngineLog.LogError($"Preferences file {path} is corrupt and was replaced ({KeepCopy(path)}): {ex.Message}");
            result.Clear();
            _dirty = true;
        }
        return result;
    }

    // An entry as this store writes it: the type and the value, as text or as a JSON number.
    private static Entry? Read(JsonNode? node)
    {
        if (node is not JsonObject o || o["value"] is not JsonValue value) return null;
        string text;
        if (value.TryGetValue<string>(out var s)) text = s;
        else if (value.GetValueKind() == JsonValueKind.Number) text = value.ToJsonString();
        else return null;
        var type = o["type"] is JsonValue t && t.TryGetValue<string>(out var name) ? name : null;
        var kind = type switch { "int" => Kind.Int, "float" => Kind.Float, _ => Kind.String };
        return new Entry(kind, text);
    }

    // Keeps the damaged file beside the one that will replace it, so that nothing the player had is lost for good.
    private static string KeepCopy(string path)
    {
        var kept = path + ".corrupt";
        try
        {
            File.Copy(path, kept, overwrite: true);
            return $"the file as it was is kept at {kept}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "no copy of it could be kept"; }
    }
}
