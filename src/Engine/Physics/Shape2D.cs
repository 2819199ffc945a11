using System.Numerics;
using Engine.Core;
using Engine.Loop;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// A 2D shape on a scene object, in the plane of its transform (x, y): a fixture of the shared 2D world. Under a
/// <see cref="Body2D"/> (on its object or a parent) it is a part of that body; without one it is static on a body
/// of its own that follows its transform (position, z rotation, x and y scale) before each physics step.
/// Enabled colliders of active objects take part; a trigger reports overlaps and does not collide.
/// </summary>
public abstract class Shape2D : Behaviour
{
    private static readonly List<Shape2D> Active = new();
    private static int _nextId;
    private bool _isTrigger;
    private Vector2 _offset;
    private Body? _ownBody;
    private Body2D? _host;
    private Fixture? _fixture;
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) _placed;
    private int _placedVersion = -1;
    private int _hostVersion = -1;

    static Shape2D() => GameLoop.Created += _ =>
    {
        Active.Clear();
        _nextId = 0;
    };

    internal static IReadOnlyList<Shape2D> All => Active;

    /// <summary>A number fixed at creation, to order pairs of shapes.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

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

    /// <summary>The shape's centre in the object's local plane; may change while running.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Rebuild();
        }
    }

    /// <summary>The body this shape is a part of; null for a static shape.</summary>
    public Body2D? AttachedBody => _host;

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

    /// <summary>Adds the shape, at the given offset (in the body's frame) and scale, to the body.</summary>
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

    /// <summary>Joins, leaves or changes body when a body above it is enabled or disabled.</summary>
    internal void RebuildOnBody()
    {
        if (IsActiveAndEnabled) Rebuild();
    }

    /// <summary>Makes the fixture again after a change of its shape.</summary>
    private protected void Rebuild()
    {
        Remove();
        if (!IsActiveAndEnabled) return;
        var t = Transform;
        var scale = new Vector2(t.LossyScale.X, t.LossyScale.Y);
        var host = GameObject.GetComponentInParent<Body2D>();
        if (host?.WorldBody is { } body)
        {
            _host = host;
            var local = Local(host.Transform, t.Position);
            _fixture = CreateFixture(body, new AetherVector(local.X + _offset.X * scale.X, local.Y + _offset.Y * scale.Y), scale);
        }
        else
        {
            _ownBody = World2D.World.CreateBody(new AetherVector(t.Position.X, t.Position.Y), Angle(t.Rotation), BodyType.Static);
            _ownBody.Tag = this;
            _fixture = CreateFixture(_ownBody, new AetherVector(_offset.X * scale.X, _offset.Y * scale.Y), scale);
        }
        _fixture.IsSensor = _isTrigger;
        _fixture.Tag = this;
        _placed = (_host is null ? t.Position : t.Position - _host.Transform.Position, t.Rotation, t.LossyScale);
        _placedVersion = t.Version;
        _hostVersion = _host?.Transform.Version ?? -1;
    }

    /// <summary>
    /// Catches up with the transform: a static shape moves its body there (and rebuilds on a new scale);
    /// a part of a body rebuilds when it moved against the body or changed scale.
    /// </summary>
    internal void Follow()
    {
        if (_fixture is null) return;
        var t = Transform;
        // Nothing moved since the shape was placed: the common case of level tiles.
        if (t.Version == _placedVersion && (_host is null || _host.Transform.Version == _hostVersion)) return;
        _placedVersion = t.Version;
        _hostVersion = _host?.Transform.Version ?? -1;
        if (_host is not null)
        {
            if (t.LossyScale != _placed.Scale || (t != _host.Transform && t.Position - _host.Transform.Position != _placed.Position)) Rebuild();
            return;
        }
        if (t.LossyScale != _placed.Scale)
        {
            Rebuild();
            return;
        }
        if (t.Position == _placed.Position && t.Rotation == _placed.Rotation) return;
        _ownBody!.SetTransform(new AetherVector(t.Position.X, t.Position.Y), Angle(t.Rotation));
        _placed = (t.Position, t.Rotation, t.LossyScale);
    }

    private void Remove()
    {
        if (_ownBody is not null) World2D.RemoveBody(_ownBody);
        // A body already taken out of the world took its fixtures with it.
        else if (_fixture is { Body: { World: not null } body } fixture && body.FixtureList.Contains(fixture)) body.Remove(fixture);
        _ownBody = null;
        _host = null;
        _fixture = null;
    }

    // A world point in the plane of a body's transform.
    private static Vector2 Local(Transform body, Vector3 world)
    {
        var d = world - body.Position;
        var a = -Angle(body.Rotation);
        var (sin, cos) = MathF.SinCos(a);
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>The rotation about z of a transform, in radians.</summary>
    internal static float Angle(Quaternion q)
    {
        var siny = 2 * (q.W * q.Z + q.X * q.Y);
        var cosy = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        return MathF.Atan2(siny, cosy);
    }
}

/// <summary>A box of <see cref="Size"/> around the collider's offset, its corners cut by <see cref="Bevel"/>.</summary>
public sealed class BoxShape2D : Shape2D
{
    private Vector2 _size = Vector2.One;
    private Vector2 _bevel;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    /// <summary>
    /// How far each corner is cut back, in the object's units: x along the top and bottom sides, y along the left and
    /// right ones (zero: square corners). A box whose bottom corners are cut slides over the join of two boxes side by
    /// side, and up a step lower than y, instead of catching on the next box's corner.
    /// </summary>
    public Vector2 Bevel
    {
        get => _bevel;
        set
        {
            _bevel = value;
            Rebuild();
        }
    }

    private protected override Fixture CreateFixture(Body body, AetherVector offset, Vector2 scale)
    {
        var width = MathF.Max(1e-4f, MathF.Abs(_size.X * scale.X));
        var height = MathF.Max(1e-4f, MathF.Abs(_size.Y * scale.Y));
        var cutX = Math.Clamp(_bevel.X * MathF.Abs(scale.X), 0, 0.45f * width);
        var cutY = Math.Clamp(_bevel.Y * MathF.Abs(scale.Y), 0, 0.45f * height);
        if (cutX < 1e-3f || cutY < 1e-3f) return body.CreateRectangle(width, height, 1f, offset);
        var (x, y) = (width / 2, height / 2);
        var corners = new nkast.Aether.Physics2D.Common.Vertices(8)
        {
            new(-x + cutX, -y), new(x - cutX, -y), new(x, -y + cutY), new(x, y - cutY),
            new(x - cutX, y), new(-x + cutX, y), new(-x, y - cutY), new(-x, -y + cutY),
        };
        corners.Translate(ref offset);
        return body.CreatePolygon(corners, 1f);
    }
}

/// <summary>A disc of <see cref="Radius"/> around the collider's offset; the radius scales with the larger of x and y.</summary>
public sealed class DiscShape2D : Shape2D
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

