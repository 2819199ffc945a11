using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Draws its object in the world through every camera whose culling mask holds the object's layer, with shared
/// materials, one per part of its mesh (a plain renderer has no mesh and draws nothing). Renderers draw by
/// sorting layer, then sorting order, then their material's render queue, then back to front.
/// </summary>
public class Renderer : Component
{
    private static readonly List<Renderer> Live = new();
    private Material?[] _sharedMaterials = [];
    private Material?[] _ownMaterials = [];
    private bool _enabled = true;
    private int _sortingOrder;

    static Renderer() => GameLoop.Created += _ => Live.Clear();

    /// <summary>Every renderer attached and not yet torn down, in the order they were made.</summary>
    internal static List<Renderer> All => Live;

    /// <summary>The shared materials in part order (a copy of the list; set a new array to change it).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            Wake();
        }
    }

    /// <summary>Replaces the shared materials with a copy of these, reusing the present list when the count is the same.</summary>
    public void ReplaceSharedMaterials(ReadOnlySpan<Material?> materials)
    {
        if (materials.Length != _sharedMaterials.Length) _sharedMaterials = new Material?[materials.Length];
        materials.CopyTo(_sharedMaterials);
        Wake();
    }

    /// <summary>The live list of shared materials, for drawing without copies.</summary>
    internal ReadOnlySpan<Material?> SharedMaterialSpan => _sharedMaterials;

    /// <summary>The first shared material; setting it replaces the first one (or makes the list of one).</summary>
    [DontSerialize]
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = [value];
            else _sharedMaterials[0] = value;
            Wake();
        }
    }

    /// <summary>
    /// The renderer's own first material: on first use a copy of the shared one takes its place, so that changing
    /// it changes this renderer only. Own materials are destroyed with the renderer.
    /// </summary>
    [DontSerialize]
    public Material? Material
    {
        get => OwnAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>The renderer's own materials, each made from its shared one on first use (see <see cref="Material"/>).</summary>
    [DontSerialize]
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[_sharedMaterials.Length];
            for (var i = 0; i < list.Length; i++) list[i] = OwnAt(i);
            return list;
        }
        set => SharedMaterials = value;
    }

    private Material? OwnAt(int index)
    {
        if (index >= _sharedMaterials.Length || _sharedMaterials[index] is not { } shared) return null;
        if (_ownMaterials.Length != _sharedMaterials.Length) Array.Resize(ref _ownMaterials, _sharedMaterials.Length);
        if (ReferenceEquals(_ownMaterials[index], shared)) return shared;
        var own = new Material(shared) { Name = shared.Name + " (Instance)" };
        _ownMaterials[index] = own;
        _sharedMaterials[index] = own;
        Wake();
        return own;
    }

    private PropertyOverrides? _overrides;

    /// <summary>Whether the renderer draws with values of its own over its materials'.</summary>
    public bool HasPropertyOverrides => _overrides is { IsEmpty: false };

    /// <summary>The values drawn over the materials', or null; read only, change them through <see cref="SetPropertyOverrides"/>.</summary>
    internal PropertyOverrides? Overrides => HasPropertyOverrides ? _overrides : null;

    /// <summary>Copies the renderer's override values into <paramref name="into"/> (emptied first).</summary>
    public void GetPropertyOverrides(PropertyOverrides into)
    {
        if (_overrides is null) into.Clear();
        else into.CopyFrom(_overrides);
    }

    /// <summary>Draws with a copy of these values over the materials' own; null or an empty set removes them.</summary>
    public void SetPropertyOverrides(PropertyOverrides? values)
    {
        Wake();
        if (values is null || values.IsEmpty)
        {
            _overrides?.Clear();
            return;
        }
        (_overrides ??= new PropertyOverrides()).CopyFrom(values);
    }

    /// <summary>
    /// Whether what it draws keeps its shape in its own space until the renderer itself is changed, so that only
    /// its transform can bring it back into a clip it lies outside.
    /// </summary>
    internal virtual bool KeepsItsShape => false;

    /// <summary>Set while the renderer lies outside its clip and nothing that could bring it back has happened (see <see cref="ClipRest"/>).</summary>
    internal ClipRest ClipRest;

    /// <summary>Ends a rest outside the clip: something about the renderer changed.</summary>
    private protected void Wake() => ClipRest = default;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The sorting layer by name (see <see cref="SortingLayers"/>); "Default" at first.</summary>
    public string SortingLayerName { get; set; } = SortingLayers.DefaultName;

    /// <summary>Order within the sorting layer: higher draws in front.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The mesh drawn, in local space (world space with <see cref="MeshInWorldSpace"/>); null draws nothing.</summary>
    public virtual SimpleMesh? DrawMesh => null;

    /// <summary>Whether <see cref="DrawMesh"/> holds world positions (trails, lines, particles) rather than local ones.</summary>
    protected internal virtual bool MeshInWorldSpace => false;

    /// <summary>Called before a camera takes the mesh, for meshes that face the camera.</summary>
    protected internal virtual void PrepareForCamera(Camera camera) { }

    /// <summary>The colour multiplied into every vertex.</summary>
    public virtual Color DrawColor => Color.White;

    /// <summary>The texture drawn with a material (null: the material's main texture).</summary>
    public virtual Texture? DrawTexture => null;

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public WorldBounds Bounds => DrawMesh is { } mesh
        ? MeshInWorldSpace ? mesh.LocalBounds : mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix)
        : new WorldBounds(Transform.Position, default);

    /// <summary>Whether some camera drew the renderer in the last frame drawn.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Raised when a camera draws the renderer after a frame in which none did.</summary>
    public event Action? BecameVisible;

    /// <summary>Raised when no camera draws the renderer any more.</summary>
    public event Action? BecameInvisible;

    /// <summary>Whether it takes part in drawing now.</summary>
    internal bool IsDrawn => _enabled && !IsDestroyPending && GameObject.ActiveInHierarchy;

    internal int SeenStamp;

    internal void UpdateVisibility(int stamp)
    {
        var seen = SeenStamp == stamp;
        if (seen == IsVisible) return;
        IsVisible = seen;
        try { (seen ? BecameVisible : BecameInvisible)?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        Live.Add(this);
    }

    internal override void OnTeardown()
    {
        Live.Remove(this);
        foreach (var own in _ownMaterials)
            if (own is not null) own.IsDestroyed = true;
        _ownMaterials = [];
        base.OnTeardown();
    }
}

/// <summary>The sorting layers by name, drawn in the order given; "Default" is always one of them.</summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    private static string[] _names = [DefaultName];

    static SortingLayers() => GameLoop.Created += _ => _names = [DefaultName];

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Defines the layers back to front; "Default" is put first when the list lacks it.</summary>
    public static void Define(params string[] names)
    {
        var list = names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        _names = list.ToArray();
    }

    /// <summary>The drawing rank of a layer: its place in the list, the Default layer's for an unknown name.</summary>
    public static int ValueOf(string? name)
    {
        var i = name is null ? -1 : Array.IndexOf(_names, name);
        return i >= 0 ? i : Array.IndexOf(_names, DefaultName);
    }
}
