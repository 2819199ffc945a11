using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. Destruction is explicit: after <see cref="Destroy"/>
/// has run its course, <see cref="IsDestroyed"/> is true and callers holding a reference can tell.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name) => _name = name;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been torn down (after the end of the frame, or at once for an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked for; such an object gets no further per-frame calls.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => GameLoop.Current.RequestDestroy(obj, delay);

    /// <summary>Destroys the object now: its callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => GameLoop.Current.DestroyNow(obj);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
