using System.Numerics;
using Engine.Core;
using Engine.Loop;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>How a 2D body moves: pushed by gravity, forces and contacts, or only by its own velocity and transform.</summary>
public enum BodyMotion2D
{
    Dynamic,
    Kinematic,
}

/// <summary>How a push is applied: a force over the coming step, or an impulse that changes the velocity at once.</summary>
public enum PushMode2D
{
    Force,
    Impulse,
}

/// <summary>
/// A moving body of the 2D world on a scene object. The 2D shapes of its object and of its children (down to
/// the next body) are its parts. Before each physics step the body takes its transform's place when something
/// else moved the transform (a parent platform, a script); after the step the transform takes the body's place.
/// </summary>
public sealed class Body2D : Behaviour
{
    private static readonly List<Body2D> Active = new();
    private BodyMotion2D _motion;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private Body? _body;
    private Vector3 _placedPosition;
    private Quaternion _placedRotation;
    private int _placedVersion = -1;

    static Body2D() => GameLoop.Created += _ => Active.Clear();

    internal static IReadOnlyList<Body2D> All => Active;

    public BodyMotion2D Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            if (_body is not null) _body.BodyType = Kind(value);
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _body is null ? _velocity : new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (_body is null) return;
            _body.LinearVelocity = new AetherVector(value.X, value.Y);
            _body.Awake = true;
        }
    }

    /// <summary>Radians per second about z.</summary>
    public float AngularVelocity
    {
        get => _body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body is not null) _body.AngularVelocity = value;
        }
    }

    /// <summary>The share of the world's gravity that pulls this body (dynamic bodies only).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (_body is not null) _body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>A body whose rotation is frozen keeps its angle whatever touches it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_body is not null) _body.FixedRotation = value;
        }
    }

    /// <summary>The mass its shapes give it (density 1 per square unit).</summary>
    public float Mass => _body?.Mass ?? 0;

    public void AddForce(Vector2 force, PushMode2D mode = PushMode2D.Force)
    {
        if (_body is null) return;
        var f = new AetherVector(force.X, force.Y);
        if (mode == PushMode2D.Impulse) _body.ApplyLinearImpulse(f);
        else _body.ApplyForce(f);
        _body.Awake = true;
    }

    internal Body? WorldBody => _body;

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        var t = Transform;
        _body = World2D.World.CreateBody(new AetherVector(t.Position.X, t.Position.Y), Shape2D.Angle(t.Rotation), Kind(_motion));
        _body.Tag = this;
        _body.FixedRotation = _freezeRotation;
        _body.IgnoreGravity = _gravityScale != 1f;
        _body.LinearVelocity = new AetherVector(_velocity.X, _velocity.Y);
        _body.AngularVelocity = _angularVelocity;
        _placedPosition = t.Position;
        _placedRotation = t.Rotation;
        _placedVersion = t.Version;
        RebuildShapes();
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        if (_body is not null)
        {
            _velocity = new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y);
            _angularVelocity = _body.AngularVelocity;
            World2D.RemoveBody(_body);
        }
        _body = null;
        RebuildShapes();
    }

    private void RebuildShapes()
    {
        foreach (var shape in GameObject.GetComponentsInChildren<Shape2D>()) shape.RebuildOnBody();
    }

    /// <summary>Before a step: follow a transform moved by anything but this body, and pull by a scaled gravity.</summary>
    internal void BeforeStep(AetherVector gravity)
    {
        if (_body is null) return;
        var t = Transform;
        if (t.Version != _placedVersion) Follow(t);
        if (_motion == BodyMotion2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f)
            _body.ApplyForce(gravity * (_body.Mass * _gravityScale));
    }

    private void Follow(Transform t)
    {
        _placedVersion = t.Version;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position != _placedPosition || rotation != _placedRotation)
        {
            _body!.SetTransform(new AetherVector(position.X, position.Y), Shape2D.Angle(rotation));
            _body!.Awake = true;
            _placedPosition = position;
            _placedRotation = rotation;
        }
    }

    /// <summary>After a step: the transform takes the body's place (z and the other axes of rotation stay).</summary>
    internal void AfterStep()
    {
        if (_body is null) return;
        var t = Transform;
        if (!_body.Awake && t.Version == _placedVersion) return;
        var p = _body.Position;
        var position = new Vector3(p.X, p.Y, t.Position.Z);
        if (position != t.Position) t.Position = position;
        if (!_freezeRotation && _body.Rotation != Shape2D.Angle(t.Rotation))
        {
            var euler = t.EulerAngles;
            t.Rotation = MathUtil.FromEuler(new Vector3(euler.X, euler.Y, _body.Rotation * MathUtil.Rad2Deg));
        }
        _placedPosition = t.Position;
        _placedRotation = t.Rotation;
        _placedVersion = t.Version;
    }

    private static BodyType Kind(BodyMotion2D motion) => motion == BodyMotion2D.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;
}
