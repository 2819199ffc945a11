using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// A 2D shape on a scene object, in the plane of its transform (x, y): a fixture of the shared 2D world. Without
/// a 2D body it is static on a body of its own that follows its transform (position, z rotation, x and y scale).
/// Enabled colliders of active objects take part; a trigger reports overlaps and does not collide.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static readonly List<Collider2D> Active = new();
    private bool _isTrigger;
    private Vector2 _offset;
    private Body? _body;
    private Fixture? _fixture;
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) _placed;

    static Collider2D() => GameLoop.Created += _ => Active.Clear();

    internal static IReadOnlyList<Collider2D> All => Active;

    /// <summary>A trigger reports overlaps and lets other shapes through.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_fixture is not null) _fixture.IsSensor = value;
        }
    }

    /// <summary>The shape's centre in the object's local plane.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Rebuild();
        }
    }

    /// <summary>The fixture in the world (null while disabled); for the engine's 2D bodies and queries.</summary>
    internal Fixture? Fixture => _fixture;

    /// <summary>Whether a world point of the collider's plane lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Follow();
        if (_fixture is null) return false;
        var p = new AetherVector(point.X, point.Y);
        return _fixture.TestPoint(ref p);
    }

    /// <summary>Adds the shape, at the given local offset and scale, to the body.</summary>
    private protected abstract Fixture CreateFixture(Body body, AetherVector offset, Vector2 scale);

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        Rebuild();
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        Remove();
    }

    protected internal override void OnDestroy() => Remove();

    /// <summary>Makes the fixture again after a change of its shape.</summary>
    private protected void Rebuild()
    {
        Remove();
        if (!IsActiveAndEnabled) return;
        var world = Physics2D.World;
        var t = Transform;
        var scale = new Vector2(t.LossyScale.X, t.LossyScale.Y);
        _body = world.CreateBody(new AetherVector(t.Position.X, t.Position.Y), Angle(t.Rotation), BodyType.Static);
        _body.Tag = this;
        _fixture = CreateFixture(_body, new AetherVector(_offset.X * scale.X, _offset.Y * scale.Y), scale);
        _fixture.IsSensor = _isTrigger;
        _fixture.Tag = this;
        _placed = (t.Position, t.Rotation, t.LossyScale);
    }

    /// <summary>Moves the static body to where the transform now is (and rebuilds on a new scale).</summary>
    internal void Follow()
    {
        if (_body is null) return;
        var t = Transform;
        if (t.LossyScale != _placed.Scale)
        {
            Rebuild();
            return;
        }
        if (t.Position == _placed.Position && t.Rotation == _placed.Rotation) return;
        _body.SetTransform(new AetherVector(t.Position.X, t.Position.Y), Angle(t.Rotation));
        _placed = (t.Position, t.Rotation, t.LossyScale);
    }

    private void Remove()
    {
        if (_body is not null && _body.World is { } world) world.Remove(_body);
        _body = null;
        _fixture = null;
    }

    private static float Angle(Quaternion q)
    {
        // The rotation about z of the transform, in radians.
        var siny = 2 * (q.W * q.Z + q.X * q.Y);
        var cosy = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        return MathF.Atan2(siny, cosy);
    }
}

/// <summary>A box of <see cref="Size"/> around the collider's offset.</summary>
public sealed class BoxShape2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    private protected override Fixture CreateFixture(Body body, AetherVector offset, Vector2 scale) =>
        body.CreateRectangle(MathF.Max(1e-4f, MathF.Abs(_size.X * scale.X)), MathF.Max(1e-4f, MathF.Abs(_size.Y * scale.Y)), 1f, offset);
}

/// <summary>A disc of <see cref="Radius"/> around the collider's offset; the radius scales with the larger of x and y.</summary>
public sealed class DiscShape2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    private protected override Fixture CreateFixture(Body body, AetherVector offset, Vector2 scale) =>
        body.CreateCircle(MathF.Max(1e-4f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), 1f, offset);
}

/// <summary>The shared 2D world of the running frame loop, and point queries over its colliders.</summary>
public static class Physics2D
{
    private static World? _world;

    static Physics2D() => GameLoop.Created += _ => _world = null;

    /// <summary>Gravity of the world, world units per second squared.</summary>
    public static Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AetherVector(value.X, value.Y);
    }

    internal static World World => _world ??= new World(new AetherVector(0, -9.81f));

    /// <summary>The first enabled collider (in enabling order) whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (var collider in Collider2D.All)
            if (collider.IsActiveAndEnabled && collider.OverlapPoint(point)) return collider;
        return null;
    }
}
