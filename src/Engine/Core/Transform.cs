using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself
/// (parent, children in sibling order). World values are derived lazily and cached until something changes.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private bool _hasChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed; lets caches notice cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// How far in the world, at most, moves of this object or its ancestors have carried it since <see cref="Jumps"/>
    /// last changed. A move counts by the length of its step through the parent's axes.
    /// </summary>
    internal double Travel { get; private set; }

    /// <summary>Bumped by every change to this object or an ancestor that may move it by any distance: a turn, a scaling, a new parent, a resized rectangle.</summary>
    internal int Jumps { get; private set; }

    // Beyond this the small steps of a long journey would be lost in the sum: it starts again with a jump.
    private const double TravelLimit = 1 << 20;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            var step = value - _localPosition;
            _localPosition = value;
            MarkMoved(step);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale, then rotation, then translation, built in one go (the rows of the rotation scaled, the position below them).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var position = LocalPosition;
            if (IsOnlyMoved) return Matrix4x4.CreateTranslation(position);
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = position;
            return m;
        }
    }

    private bool IsOnlyMoved => _localRotation == Quaternion.Identity && _localScale == Vector3.One;

    /// <summary>Maps local points to world points (row-vector convention: p' = p * M).</summary>
    public Matrix4x4 LocalToWorldMatrix => WorldMatrix;

    /// <summary>The world matrix where it is kept, brought up to date first (no copies on the way up the hierarchy).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) UpdateWorldMatrix();
            return ref _localToWorld;
        }
    }

    private void UpdateWorldMatrix()
    {
        if (_parent is null) _localToWorld = LocalMatrix;
        else if (IsOnlyMoved)
        {
            // Most objects are only moved from their parent: its axes with the position carried through it.
            ref readonly var parent = ref _parent.WorldMatrix;
            var p = LocalPosition;
            // The last row is written whole and from the parent's, never read back from the copy.
            var row = p.X * parent.X + p.Y * parent.Y + p.Z * parent.Z + parent.W;
            _localToWorld = parent;
            _localToWorld.W = new Vector4(row.X, row.Y, row.Z, parent.M44);
        }
        else _localToWorld = LocalMatrix * _parent.WorldMatrix;
        _worldDirty = false;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew (as engines usually report it).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves by a delta given along the object's own axes (turned with its rotation).</summary>
    public void TranslateOnOwnAxes(Vector3 localDelta) => Position += TransformDirection(localDelta);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");

        var old = _parent;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var scene = GameObject.Scene;

        if (_parent is null) scene.RemoveRoot(GameObject);
        else _parent.RemoveChild(this);

        _parent = parent;
        GameObject.HierarchyVersion++;
        // A child taken off its parent stays in the scene it was in (a kept object's child stays kept).
        if (parent is null) scene.AddRoot(GameObject);
        else parent.AddChild(this);

        if (worldPositionStays)
        {
            // Through the property: a subclass may derive its local position from other state.
            LocalPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        NotifyParentChanged();
        // Under an inactive parent the object becomes inactive in the hierarchy (and active again under an active one).
        GameObject.PropagateActive();
        old?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
    }

    internal void NotifyChildrenChanged()
    {
        foreach (var c in GameObject.ComponentList) c.OnChildrenChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void NotifyParentChanged()
    {
        foreach (var c in GameObject.ComponentList) c.OnParentChanged();
        foreach (var child in _children) child.NotifyParentChanged();
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene.RootIndex(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of child names (inactive children included).</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Marks this subtree's world values stale after a change that may move it by any distance.</summary>
    protected internal void MarkDirty() => MarkDirty(double.PositiveInfinity);

    /// <summary>Marks this subtree's world values stale after the object was moved by a step in its parent's space.</summary>
    protected internal void MarkMoved(Vector3 step) => MarkDirty(Reach(step));

    // How far, at most, a step in the parent's space carries the object in the world: each of the step's parts
    // times the size of the parent's axis it runs along (summed over the axis's parts, which is never less).
    private float Reach(Vector3 step)
    {
        var s = Vector3.Abs(step);
        if (_parent is null) return s.X + s.Y + s.Z;
        ref readonly var m = ref _parent.WorldMatrix;
        return s.X * (MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M13))
            + s.Y * (MathF.Abs(m.M21) + MathF.Abs(m.M22) + MathF.Abs(m.M23))
            + s.Z * (MathF.Abs(m.M31) + MathF.Abs(m.M32) + MathF.Abs(m.M33));
    }

    /// <summary>
    /// Marks this subtree's world values stale after a change that moved it in the world by at most
    /// <paramref name="travel"/> (infinite: by any distance); subclasses extend it for their own derived state.
    /// </summary>
    protected internal virtual void MarkDirty(double travel)
    {
        Version++;
        Travel += travel;
        if (!(Travel < TravelLimit))
        {
            Jumps++;
            Travel = 0;
        }
        if (_worldDirty && !_hasChildren) return;
        _worldDirty = true;
        if (!_hasChildren) return;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty(travel);
    }

    // The flag spares a leaf's empty list a visit each time its parent moves.
    private void AddChild(Transform child)
    {
        _children.Add(child);
        _hasChildren = true;
    }

    private void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _hasChildren = _children.Count > 0;
    }

    /// <summary>Links under a parent without keeping the world pose (construction and replacement only).</summary>
    internal void SetParentDirect(Transform parent)
    {
        _parent?.RemoveChild(this);
        _parent = parent;
        parent.AddChild(this);
        GameObject.HierarchyVersion++;
        MarkDirty();
        parent.NotifyChildrenChanged();
    }

    internal void DetachFromParentForTeardown()
    {
        var parent = _parent;
        if (parent is not null) parent.RemoveChild(this);
        else if (!GameObject.IsDestroyed) GameObject.Scene.RemoveRoot(GameObject);
        _parent = null;
        GameObject.HierarchyVersion++;
        // A parent torn down with its children hears nothing.
        if (parent is not null && !parent.GameObject.IsDestroyPending) parent.NotifyChildrenChanged();
    }

    /// <summary>
    /// Copies pose and hierarchy position from another transform (used when a subclass replaces this one);
    /// the owner moves the children over afterwards.
    /// </summary>
    internal void TakeOver(Transform old)
    {
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        GameObject.HierarchyVersion++;
        LocalPosition = old._localPosition;
    }
}
