namespace Engine.Core;

/// <summary>A part of a scene object. Components are created by <see cref="GameObject.AddComponent{T}"/> only.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base("") { }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => _transform ??= GameObject.Transform;

    // Kept so that reaching the transform does not go through the object; forgotten when a new kind replaces it.
    private Transform? _transform;

    internal void ForgetTransform() => _transform = null;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    internal bool TryGetOwner(out GameObject owner)
    {
        owner = _gameObject!;
        return _gameObject is not null;
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called right after the component was attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owner's active-in-hierarchy state flips.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called once when the component is torn down.</summary>
    internal virtual void OnTeardown() { }

    /// <summary>Called when a child joined or left the object, or a child was switched on or off.</summary>
    internal virtual void OnChildrenChanged() { }

    /// <summary>Called when the transform's parent changed (for this object or an ancestor).</summary>
    internal virtual void OnParentChanged() { }
}
