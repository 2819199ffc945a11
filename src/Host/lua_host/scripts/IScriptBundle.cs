namespace Host.LuaHost.Scripts;

/// <summary>A loaded script bundle as the script reader sees it: text assets by name.</summary>
public interface IScriptBundle
{
    string Name { get; }

    /// <summary>The type name shown in the load log.</summary>
    string TypeName { get; }

    /// <summary>The bytes of the text asset of that name (the asset is unloaded once they are taken), or null.</summary>
    byte[]? ReadText(string assetName);
}

/// <summary>Loads whole script bundles by name; the asset manager stands behind it.</summary>
public interface IScriptBundleSource
{
    /// <summary>
    /// Starts the load of a bundle; <paramref name="done"/> runs once, with the bundle and the handle that keeps it
    /// loaded (released by disposing it, exactly once), or with two nulls when the load failed. It may run before
    /// this returns.
    /// </summary>
    void LoadBundle(string name, int priority, Action<IScriptBundle?, IDisposable?> done);
}
