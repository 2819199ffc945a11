using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The resources built into the application: the files under the package's "Resources" folder, loaded by their
/// path relative to it (with or without the extension) and a type. A load hands out a handle; the loaded object is
/// shared while handles to it are open, and once all are released the next <see cref="UnloadUnused"/> drops it, as
/// the asset package does with bundle assets.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    private sealed class Entry(object asset)
    {
        public object Asset { get; } = asset;
        public int RefCount;
    }

    private static readonly Dictionary<(string File, Type Type), Entry> Loaded = new();

    static BuiltInResources() => GameLoop.Created += _ => Loaded.Clear();

    /// <summary>The folder of the built-in resources.</summary>
    public static string Folder => Path.Combine(Application.StreamingAssetsPath, FolderName);

    /// <summary>Loaded resources, released or not, until the next <see cref="UnloadUnused"/>.</summary>
    public static int LoadedCount => Loaded.Count;

    /// <summary>Loaded resources that an open handle still holds.</summary>
    public static int LiveCount => Loaded.Values.Count(e => e.RefCount > 0);

    /// <summary>
    /// Loads the resource synchronously; the handle has failed, with the reason, when there is no such file, the
    /// path leaves the folder or the file cannot load as <paramref name="type"/> (null: any object).
    /// </summary>
    public static ResourceHandle Load(string path, Type? type = null)
    {
        type ??= typeof(EngineObject);
        var handle = new ResourceHandle(new RequestedAsset(path ?? "", type));
        if (Find(path, type, out var error) is not { } file)
        {
            handle.Fail(error);
            return handle;
        }
        var kind = AssetKinds.FromFileName(file);
        var loadAs = type == typeof(object) || type == typeof(EngineObject) ? AssetKinds.NaturalType(kind) : type;
        if (!Loaded.TryGetValue((file, loadAs), out var entry))
        {
            if (Build(file, kind, loadAs, out error) is not { } asset)
            {
                handle.Fail(error);
                return handle;
            }
            entry = new Entry(asset);
            Loaded[(file, loadAs)] = entry;
        }
        entry.RefCount++;
        handle.Succeed(entry.Asset, () => entry.RefCount--);
        return handle;
    }

    /// <summary>Drops every loaded resource that no open handle holds.</summary>
    public static void UnloadUnused()
    {
        foreach (var (key, entry) in Loaded.Where(e => e.Value.RefCount <= 0).ToArray())
        {
            Loaded.Remove(key);
            if (entry.Asset is GameObject template) EngineObject.DestroyImmediate(template);
        }
    }

    /// <summary>The file of a resource path, or null with the reason.</summary>
    private static string? Find(string? path, Type type, out string error)
    {
        error = "";
        var relative = (path ?? "").Replace('\\', '/').Trim('/');
        var segments = relative.Split('/');
        if (relative.Length == 0 || Path.IsPathRooted(relative) || segments.Any(s => s is "" or "." or ".."))
        {
            error = $"'{path}' is not a resource path";
            return null;
        }
        var folder = Path.Combine([Folder, .. segments[..^1]]);
        var name = segments[^1];
        if (!Directory.Exists(folder))
        {
            error = $"no built-in resource '{path}'";
            return null;
        }
        // The exact file name first, then the files named so without their extension, those of a fitting kind first.
        var exact = Path.Combine(folder, name);
        if (File.Exists(exact)) return exact;
        var candidates = Directory.EnumerateFiles(folder)
            .Where(f => NameWithoutExtension(Path.GetFileName(f)) == name)
            .Order(StringComparer.Ordinal)
            .ToList();
        if (candidates.Count == 0)
        {
            error = $"no built-in resource '{path}'";
            return null;
        }
        return candidates.FirstOrDefault(f => AssetKinds.CanLoadAs(AssetKinds.FromFileName(f), type)) ?? candidates[0];
    }

    private static string NameWithoutExtension(string fileName) =>
        fileName.EndsWith(Templates.Extension, StringComparison.OrdinalIgnoreCase)
            ? fileName[..^Templates.Extension.Length]
            : Path.GetFileNameWithoutExtension(fileName);

    private static object? Build(string file, AssetKind kind, Type type, out string error)
    {
        error = "";
        if (!AssetKinds.CanLoadAs(kind, type))
        {
            error = $"built-in resource '{Path.GetFileName(file)}' is a {kind} and cannot load as {type.Name}";
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"built-in resource '{Path.GetFileName(file)}' cannot be read: {e.Message}";
            return null;
        }
        var entry = new BundleEntry(Path.GetFileName(file), kind, bytes);
        var asset = LoadedBundle.Build(entry, type, LoadedBundle.Decode(entry, type), out var buildError);
        error = buildError ?? "";
        return asset;
    }
}

/// <summary>A loaded built-in resource: <see cref="LoadedObject"/> after a success, until the handle is released.</summary>
public sealed class ResourceHandle : LoadHandle
{
    private object? _asset;
    private Action? _release;

    internal ResourceHandle(RequestedAsset info) : base(info) { }

    public object? LoadedObject => IsReleased ? null : _asset;
    public T? GetLoadedObject<T>() where T : class => LoadedObject as T;

    internal void Succeed(object asset, Action release)
    {
        _asset = asset;
        _release = release;
        Complete(null);
    }

    internal void Fail(string error) => Complete(error);

    protected override void OnRelease()
    {
        _release?.Invoke();
        _release = null;
        _asset = null;
    }
}
