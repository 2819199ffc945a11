using Engine.Core;
using Engine.Platform;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Which pairs of 2D shapes touch after each step, and the entered, staying and exited calls that follows.
/// The world reports no contact between two bodies that are not dynamic; so each trigger that is not on a
/// dynamic body also looks for the non-dynamic shapes overlapping it, when at least one of the two belongs to
/// a body (a kinematic body moved by its transform meets a static trigger; two static shapes never touch).
/// Every call of a step is worked out before the first one runs, so that a destroy or deactivation in a call
/// changes nothing until the step's calls are done.
/// </summary>
internal sealed class TouchTracker
{
    private readonly record struct Pair(Shape2D A, Shape2D B, bool Trigger);

    private enum Phase { Entered, Staying, Exited }

    private readonly record struct Call(Behaviour Receiver, Shape2D Own, Shape2D Other, bool Trigger, Phase Phase);

    private List<Pair> _now = new();
    private List<Pair> _before = new();
    private HashSet<Pair> _nowSet = new();
    private HashSet<Pair> _beforeSet = new();
    private readonly List<Call> _calls = new();
    private readonly QueryReportFixtureDelegate _onFound;
    private Shape2D? _querying;

    public TouchTracker() => _onFound = OnFound;

    public void Clear()
    {
        _now.Clear();
        _before.Clear();
        _nowSet.Clear();
        _beforeSet.Clear();
        _calls.Clear();
    }

    public void Collect(World world)
    {
        (_before, _now) = (_now, _before);
        (_beforeSet, _nowSet) = (_nowSet, _beforeSet);
        _now.Clear();
        _nowSet.Clear();

        var head = world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.Tag is Shape2D a && contact.FixtureB.Tag is Shape2D b)
                Add(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor);
        }

        var shapes = Shape2D.All;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.IsTrigger || shape.Fixture is not { } fixture || IsDynamic(fixture)) continue;
            _querying = shape;
            // From the shape where its body now is: the fixture's own box of a static body lags a move.
            fixture.Body.GetTransform(out var at);
            fixture.Shape.ComputeAABB(out var box, ref at, 0);
            world.QueryAABB(_onFound, ref box);
        }
        _querying = null;

        BuildCalls();
    }

    private bool OnFound(Fixture found)
    {
        var trigger = _querying!;
        var own = trigger.Fixture!;
        if (found == own || found.Body == own.Body || IsDynamic(found) || found.Tag is not Shape2D other) return true;
        if (own.Body.BodyType == BodyType.Static && found.Body.BodyType == BodyType.Static) return true;
        own.Body.GetTransform(out var ta);
        found.Body.GetTransform(out var tb);
        if (Collision.TestOverlap(own.Shape, 0, found.Shape, 0, ref ta, ref tb)) Add(trigger, other, true);
        return true;
    }

    private static bool IsDynamic(Fixture f) => f.Body.BodyType == BodyType.Dynamic;

    private void Add(Shape2D a, Shape2D b, bool trigger)
    {
        if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return;
        var pair = a.Id < b.Id ? new Pair(a, b, trigger) : new Pair(b, a, trigger);
        if (_nowSet.Add(pair)) _now.Add(pair);
    }

    private void BuildCalls()
    {
        _calls.Clear();
        foreach (var p in _now) AddCalls(p, _beforeSet.Contains(p) ? Phase.Staying : Phase.Entered);
        foreach (var p in _before)
            if (!_nowSet.Contains(p)) AddCalls(p, Phase.Exited);
    }

    private void AddCalls(Pair p, Phase phase)
    {
        AddReceivers(p.A, p.B, p.Trigger, phase);
        AddReceivers(p.B, p.A, p.Trigger, phase);
    }

    // The shape's object hears of it, and so does its body's object when that is another.
    private void AddReceivers(Shape2D own, Shape2D other, bool trigger, Phase phase)
    {
        if (own.IsDestroyed) return;
        AddReceivers(own.GameObject, own, other, trigger, phase);
        if (own.AttachedBody is { } body && !body.IsDestroyed && body.GameObject != own.GameObject)
            AddReceivers(body.GameObject, own, other, trigger, phase);
    }

    private void AddReceivers(GameObject target, Shape2D own, Shape2D other, bool trigger, Phase phase)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && b is not Shape2D && b is not Body2D)
                _calls.Add(new Call(b, own, other, trigger, phase));
    }

    public void Deliver()
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Receiver.IsDestroyed) continue;
            try
            {
                if (c.Trigger)
                {
                    switch (c.Phase)
                    {
                        case Phase.Entered: c.Receiver.OnTriggerEntered(c.Other); break;
                        case Phase.Staying: c.Receiver.OnTriggerStaying(c.Other); break;
                        default: c.Receiver.OnTriggerExited(c.Other); break;
                    }
                }
                else
                {
                    var touch = new Touch2D(c.Own, c.Other);
                    switch (c.Phase)
                    {
                        case Phase.Entered: c.Receiver.OnCollisionEntered(touch); break;
                        case Phase.Staying: c.Receiver.OnCollisionStaying(touch); break;
                        default: c.Receiver.OnCollisionExited(touch); break;
                    }
                }
            }
            catch (Exception e) { EngineLog.LogException(e, c.Receiver); }
        }
        _calls.Clear();
    }
}
