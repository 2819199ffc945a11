using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Scenes;

/// <summary>
/// Turns asset paths in scene and template files into assets, one resolver per asset type (the asset manager
/// registers its loaders here). Remembers the path each asset came from, so that saving writes it back.
/// A new frame loop starts with no resolvers.
/// </summary>
public static class AssetResolvers
{
    private static readonly Dictionary<Type, Func<string, object?>> Resolvers = new();
    private static readonly ConditionalWeakTable<object, string> Paths = new();
    private static readonly object Gate = new();

    static AssetResolvers() => GameLoop.Created += _ => Clear();

    /// <summary>Sets the resolver for assets of type <typeparamref name="T"/> (fields of that type or of a subtype).</summary>
    public static void Register<T>(Func<string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        lock (Gate) Resolvers[typeof(T)] = resolve;
    }

    public static bool CanResolve(Type type) => Find(type) is not null;

    /// <summary>The path an asset was resolved from, or null for assets made in code.</summary>
    public static string? PathOf(object asset) => Paths.TryGetValue(asset, out var path) ? path : null;

    [ThreadStatic] private static Func<string, Type, object?>? _local;

    /// <summary>
    /// Resolves asset paths through <paramref name="resolve"/> first (an asset package resolving the paths of a
    /// template against its own bundle) until the returned scope is disposed.
    /// </summary>
    public static IDisposable LocalScope(Func<string, Type, object?> resolve)
    {
        var previous = _local;
        _local = resolve;
        return new Restore(() => _local = previous);
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    /// <summary>Resolves a path for a field of <paramref name="type"/>; null with a reason when there is no such asset.</summary>
    internal static object? Resolve(Type type, string path, out string? error)
    {
        error = null;
        if (_local?.Invoke(path, type) is { } local)
        {
            if (type.IsInstanceOfType(local))
            {
                Paths.AddOrUpdate(local, path);
                return local;
            }
            error = $"the asset at '{path}' is a {local.GetType().Name}, not a {type.Name}";
            return null;
        }
        var resolve = Find(type);
        if (resolve is null)
        {
            error = $"no asset resolver is registered for {type.Name}";
            return null;
        }
        object? asset;
        try { asset = resolve(path); }
        catch (Exception e)
        {
            error = $"the {type.Name} resolver failed on '{path}': {e.Message}";
            return null;
        }
        if (asset is null)
        {
            error = $"no {type.Name} asset was found at '{path}'";
            return null;
        }
        if (!type.IsInstanceOfType(asset))
        {
            error = $"the asset at '{path}' is a {asset.GetType().Name}, not a {type.Name}";
            return null;
        }
        Paths.AddOrUpdate(asset, path);
        return asset;
    }

    // The resolver of the type itself, else of its nearest base type that has one.
    private static Func<string, object?>? Find(Type type)
    {
        lock (Gate)
        {
            for (var t = type; t is not null; t = t.BaseType)
                if (Resolvers.TryGetValue(t, out var resolve)) return resolve;
            return null;
        }
    }

    private static void Clear()
    {
        lock (Gate) Resolvers.Clear();
    }
}
