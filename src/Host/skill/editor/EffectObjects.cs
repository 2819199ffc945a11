using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Host.Resources.Manager;

namespace Host.Skill.Editor;

/// <summary>
/// The effect objects of effect orders, loaded from the running asset package by the path their effect name gives
/// and kept for the rest of the run (so are their handles): one template per path, shared by every order of it.
/// Without a package, or for a path the package does not know, there is none.
/// </summary>
internal static class EffectObjects
{
    private static readonly Dictionary<string, GameObject?> Loaded = new();
    private static readonly List<LoadHandle> Held = new();

    static EffectObjects() => GameLoop.Created += _ =>
    {
        Loaded.Clear();
        Held.Clear();
    };

    public static GameObject? Of(string path)
    {
        if (Loaded.TryGetValue(path, out var known) && known.IsAlive()) return known;
        if (ResourcesMgr.Instance is not { } manager || AssetPackages.DefaultPackage?.CheckLocationValid(path) != true) return null;
        GameObject? found = null;
        manager.LoadAssetSyncCs(path, (asset, handle) =>
        {
            found = asset as GameObject;
            if (handle is not null) Held.Add(handle);
        });
        return Loaded[path] = found;
    }
}
