using Engine.Core;

namespace Host.Boot;

/// <summary>The host's objects that live for the whole process: root objects kept across scene loads.</summary>
internal static class PersistentObjects
{
    public static GameObject Create(string name)
    {
        var created = new GameObject(name);
        GameObject.KeepAcrossSceneLoads(created);
        return created;
    }

    /// <summary>A new persistent object of that name carrying a new component of the type.</summary>
    public static T Create<T>(string name) where T : Component => Create(name).AddComponent<T>();
}
