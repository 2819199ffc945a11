using Engine.Loop;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A scene object: a name, tag, layer, an active flag, a transform and a list of components.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene _scene;

    public GameObject(string name = "GameObject", params Type[] components) : this(name, null, components) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public GameObject(string name, Transform? parent, params Type[] components) : base(name)
    {
        var transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        var transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.Attach(this);
        _components.Add(transform);
        Transform = transform;
        transform.OnAttached();

        var loop = GameLoop.Current;
        _scene = loop.Scenes.ActiveScene;
        if (parent is null)
        {
            _scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            transform.SetParentDirect(parent);
            _scene = parent.GameObject.Scene;
            _activeInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        foreach (var type in components)
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
    }

    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene => Transform.Parent is null ? _scene : Transform.Root.GameObject._scene;

    internal List<Component> ComponentList => _components;

    /// <summary>Bumped whenever a component is added, replaced or removed, so that what is worked out from the list can be kept.</summary>
    internal int ComponentsVersion { get; private set; }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ComponentsChanged();
    }

    private void ComponentsChanged()
    {
        ComponentsVersion++;
        HierarchyVersion++;
    }

    /// <summary>
    /// Bumped whenever any object gains or loses a component or a parent, so that what is worked out about whole
    /// subtrees can be kept until then.
    /// </summary>
    internal static int HierarchyVersion { get; set; }

    [Flags]
    private enum PartKinds { None = 0, Canvas = 1, RectSizeListener = 2 }

    // What kinds of parts the list holds, as of a version of it.
    private int _partKindsVersion = -1;
    private PartKinds _partKinds;

    private PartKinds Kinds => _partKindsVersion == ComponentsVersion ? _partKinds : FindPartKinds();

    private PartKinds FindPartKinds()
    {
        var kinds = PartKinds.None;
        foreach (var c in _components)
        {
            if (c is UI.Graphic or UI.Canvas or UI.CanvasGroup or UI.IScreenClip) kinds |= PartKinds.Canvas;
            if (c is Behaviour { WantsRectSize: true }) kinds |= PartKinds.RectSizeListener;
        }
        _partKinds = kinds;
        _partKindsVersion = ComponentsVersion;
        return kinds;
    }

    /// <summary>Whether the object holds parts a canvas draws or obeys: graphics, groups, clippers, nested canvases.</summary>
    internal bool HasCanvasParts => (Kinds & PartKinds.Canvas) != 0;

    private int _canvasPartsBelowVersion = -1;
    private bool _canvasPartsBelow;

    /// <summary>Whether the object or something below it (active or not) holds canvas parts.</summary>
    internal bool HasCanvasPartsInSubtree
    {
        get
        {
            if (_canvasPartsBelowVersion == HierarchyVersion) return _canvasPartsBelow;
            var found = HasCanvasParts;
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++) found |= children[i].GameObject.HasCanvasPartsInSubtree;
            (_canvasPartsBelow, _canvasPartsBelowVersion) = (found, HierarchyVersion);
            return found;
        }
    }

    /// <summary>Whether some behaviour of the object listens for its rectangle's size.</summary>
    internal bool HasRectSizeListeners => (Kinds & PartKinds.RectSizeListener) != 0;

    internal void SetScene(Scene scene) => _scene = scene;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        PropagateActive();
        Transform.Parent?.NotifyChildrenChanged();
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for this subtree, then runs enable/disable callbacks on the objects that
    /// changed: the whole subtree has its new state before the first callback, so that an object switched on sees
    /// its active children.
    /// </summary>
    internal void PropagateActive()
    {
        if (!MarkActiveChange()) return;
        RunActiveChange();
    }

    private bool _activeChangePending;

    private bool MarkActiveChange()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return false;
        _activeInHierarchy = now;
        _activeChangePending = true;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.MarkActiveChange();
        return true;
    }

    // Components first, then children: an object is enabled before its children, and disabled likewise.
    private void RunActiveChange()
    {
        if (!_activeChangePending) return;
        _activeChangePending = false;
        var now = _activeInHierarchy;
        for (var i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(now);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RunActiveChange();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        if (component is Transform replacement)
        {
            // A specialised transform (such as a UI rectangle) replaces the plain one in place.
            if (Transform.GetType() == type) return Transform;
            replacement.TakeOver(Transform);
            foreach (var child in Transform.Children.ToList()) child.SetParentDirect(replacement);
            _components[0] = replacement;
            ComponentsChanged();
            Transform = replacement;
            foreach (var c in _components) c.ForgetTransform();
            replacement.OnAttached();
            return replacement;
        }
        _components.Add(component);
        ComponentsChanged();
        component.OnAttached();
        return component;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    public Component[] GetComponents(Type type) =>
        _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren(Matches<T>.Test, includeInactive) as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        FindInChildren(type.IsInstanceOfType, includeInactive);

    /// <summary>The first live component that <paramref name="match"/> accepts, on this object, then depth first in its children.</summary>
    private Component? FindInChildren(Func<Component, bool> match, bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (First(match) is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.FindInChildren(match, includeInactive) is { } found) return found;
        return null;
    }

    private Component? First(Func<Component, bool> match)
    {
        for (var i = 0; i < _components.Count; i++)
            if (match(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    private static class Matches<T> where T : class
    {
        public static readonly Func<Component, bool> Test = static c => c is T;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        FindInParent(Matches<T>.Test, includeInactive) as T;

    public Component? GetComponentInParent(Type type, bool includeInactive = false) =>
        FindInParent(type.IsInstanceOfType, includeInactive);

    /// <summary>The first live component that <paramref name="match"/> accepts, on this object, then up its parents.</summary>
    private Component? FindInParent(Func<Component, bool> match, bool includeInactive)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            if (t.GameObject.First(match) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            foreach (var c in t.GameObject._components) if (c is T x && !c.IsDestroyed) result.Add(x);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Finds an object by name, or by a "/"-separated path whose first part names a root object,
    /// in every loaded scene. Inactive objects are found only when asked for.
    /// </summary>
    public static GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        var scenes = GameLoop.Current.Scenes;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in scenes.LoadedScenes)
                foreach (var root in scene.Roots)
                {
                    if (root.Name != parts[0]) continue;
                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (t is not null && (includeInactive || t.GameObject._activeInHierarchy)) return t.GameObject;
                }
            return null;
        }
        foreach (var scene in scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindDeep(root, nameOrPath, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindDeep(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go._activeInHierarchy) return null;
        if (go.Name == name && !go.IsDestroyPending) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindDeep(child.GameObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in GameLoop.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var t in root.GetComponentsInChildren<Transform>())
                    if (t.GameObject.Tag == tag) return t.GameObject;
        return null;
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void KeepAcrossSceneLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        GameLoop.Current.Scenes.MoveToPersistent(root);
    }
}
