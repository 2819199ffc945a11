/*
 * Drives a sprite at each physics step through one of three step methods chosen by the current
 * mode. ResetMovement is the common entry: Start, the key A, a mode change and several of the
 * setters run it to rebuild the shared heading, target, pause timer and moving flag. The two
 * routed modes then cycle through moving, arriving, pausing and choosing the next target, while
 * bouncing only flips the heading at the rectangle's sides. Heading and target are computed when a
 * leg begins and kept until the next one, so later edits to the points do not bend a leg under
 * way.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene;

public enum MovementMode { Bounce = 0, PointToPoint = 1, Waypoints = 2 }

/// <summary>The rectangle a bouncing sprite stays in, in world units.</summary>
[Serializable]
public sealed record Boundary
{
    public float xMin { get; set; } = -181f;
    public float xMax { get; set; } = 181f;
    public float yMin { get; set; } = -340f;
    public float yMax { get; set; } = 340f;
}

[Serializable]
public sealed record Waypoint
{
    public Vector2 position { get; set; }
    /// <summary>
    /// Pause at this point in physics time; with zero or less the mover goes on to the next point
    /// in the step in which it arrives.
    /// </summary>
    public float stayTime { get; set; } = 0.5f;
}

/// <summary>
/// Moves a 2D sprite in the plane z = 0 at every physics step: bouncing inside a rectangle, back and forth between
/// two points, or along waypoints, pausing at points and tinting the sprite to show what it does.
/// The key A restarts the movement.
/// </summary>
public class BouncingMovement : Behaviour
{
    private static readonly Color Approaching = new(0, 1, 1, 1);
    private static readonly Color Arrived = new(0, 1, 0, 1);

    [StoredField] private MovementMode _movementMode = MovementMode.Bounce;
    public float moveSpeed = 150f;
    public Vector2 initialDirection = new(1, 1);
    public bool randomizeInitialDirection = true;
    /// <summary>
    /// Distance at which a target counts as reached. The heading is not corrected during a leg, so
    /// keep moveSpeed times the step time within twice this value: with 10, a step of up to 20
    /// units cannot jump over the target.
    /// </summary>
    public float arrivalThreshold = 10f;
    [StoredField] private bool _loopPointToPoint = true;
    public Vector2 manualStartPoint = Vector2.Zero;
    public Vector2 manualEndPoint = new(100, 100);
    public float endPointStayTime = 1f;
    public List<Waypoint> waypoints = new();
    public bool loopWaypoints = true;
    public Boundary boundary = new();

    [DontSerialize] private Vector2 _direction;
    [DontSerialize] private Vector2 _targetPoint;
    /// <summary>
    /// Time left of the current pause; the routed modes move only while it is zero or below.
    /// </summary>
    [DontSerialize] private float _stayTimer;
    /// <summary>
    /// True during a leg; false while pausing, while standing at the end of a route and throughout
    /// Bounce mode.
    /// </summary>
    [DontSerialize] private bool _isMovingToPoint;
    [DontSerialize] private int _currentWaypointIndex;
    [DontSerialize] private bool _forwardDirection = true;
    [DontSerialize] private WorldSprite? _renderer;
    /// <summary>
    /// Which end the present leg leads to; it keeps that value during the pause there, which is how
    /// TurnLeg knows where the mover stands.
    /// </summary>
    [DontSerialize] private bool _movingToEndPoint = true;

    public Vector2 Direction => _direction;
    public int CurrentWaypointIndex => _currentWaypointIndex;
    public bool IsMovingToPoint => _isMovingToPoint;
    public bool RouteRunsForward => _forwardDirection;

    public MovementMode movementMode
    {
        get => _movementMode;
        set => SwitchMovementMode(value);
    }

    public bool loopPointToPoint
    {
        get => _loopPointToPoint;
        set
        {
            if (_loopPointToPoint == value) return;
            _loopPointToPoint = value;
            // Once the pause has run out with looping off, the step method no longer turns the
            // mover, so switching looping on has to begin the next leg here.
            if (value && _movementMode == MovementMode.PointToPoint && !_isMovingToPoint) TurnLeg();
        }
    }

    protected override void Start()
    {
        // Fetched before the reset, because the reset already tints the sprite.
        _renderer = GetComponent<WorldSprite>();
        ResetMovement();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) ResetMovement();
    }

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        switch (_movementMode)
        {
            case MovementMode.Bounce: BounceStep(dt); break;
            case MovementMode.PointToPoint: PointToPointStep(dt); break;
            case MovementMode.Waypoints: WaypointStep(dt); break;
        }
    }

    /// <summary>
    /// Choosing the mode already in use changes nothing and does not restart it; call ResetMovement
    /// for that.
    /// </summary>
    public void SwitchMovementMode(MovementMode newMode)
    {
        if (newMode == _movementMode) return;
        _movementMode = newMode;
        ResetMovement();
    }

    public void ResetMovement()
    {
        _stayTimer = 0;
        switch (_movementMode)
        {
            case MovementMode.Bounce:
                _isMovingToPoint = false;
                _direction = randomizeInitialDirection ? RandomUnit() : Unit(initialDirection);
                Tint(Color.White);
                break;
            case MovementMode.PointToPoint:
                PlaceAt(manualStartPoint);
                _targetPoint = manualEndPoint;
                _movingToEndPoint = true;
                _isMovingToPoint = true;
                _direction = Unit(manualEndPoint - manualStartPoint);
                Tint(Approaching);
                break;
            case MovementMode.Waypoints:
                // An empty route is filled with two default points, so clearing the waypoints in
                // this mode leaves a route from (0, 0) to (100, 100), not an empty list.
                if (waypoints.Count == 0)
                {
                    waypoints.Add(new Waypoint { position = Vector2.Zero });
                    waypoints.Add(new Waypoint { position = new Vector2(100, 100) });
                }
                PlaceAt(waypoints[0].position);
                _forwardDirection = true;
                if (waypoints.Count < 2)
                {
                    // A route of one point: the mover stands on it.
                    _currentWaypointIndex = 0;
                    _targetPoint = waypoints[0].position;
                    _isMovingToPoint = false;
                    _direction = Vector2.Zero;
                    Tint(Arrived);
                    break;
                }
                // The mover already stands on point 0, so the first leg leads to point 1.
                _currentWaypointIndex = 1;
                _targetPoint = waypoints[1].position;
                _isMovingToPoint = true;
                _direction = Unit(_targetPoint - Position2);
                Tint(Approaching);
                break;
        }
    }

    /// <summary>
    /// Limits the speed to 0.1 through 1000; code that writes moveSpeed directly bypasses this
    /// range.
    /// </summary>
    public void SetSpeed(float newSpeed) => moveSpeed = Math.Clamp(newSpeed, 0.1f, 1000f);

    public void RandomizeDirection() => _direction = RandomUnit();

    /// <summary>
    /// Restarts a point-to-point movement at once, whereas writing manualStartPoint directly shows
    /// only at the next turn towards it or the next reset.
    /// </summary>
    public void SetStartPoint(float x, float y)
    {
        manualStartPoint = new Vector2(x, y);
        if (_movementMode == MovementMode.PointToPoint) ResetMovement();
    }

    public void SetEndPoint(float x, float y)
    {
        manualEndPoint = new Vector2(x, y);
        if (_movementMode == MovementMode.PointToPoint) ResetMovement();
    }

    /// <summary>
    /// A negative or NaN time fails the comparison and becomes 0.
    /// </summary>
    public void SetEndPointStayTime(float stayTime) => endPointStayTime = stayTime > 0 ? stayTime : 0;

    public void AddWaypoint(float x, float y, float stayTime)
    {
        waypoints.Add(new Waypoint { position = new Vector2(x, y), stayTime = stayTime });
        // A standing mover, even one pausing between points, starts again from the first waypoint;
        // a moving one keeps its leg and meets the new point in its turn.
        if (_movementMode == MovementMode.Waypoints && !_isMovingToPoint) ResetMovement();
    }

    public void ClearWaypoints()
    {
        waypoints.Clear();
        if (_movementMode == MovementMode.Waypoints) ResetMovement();
    }

    private void PointToPointStep(float dt)
    {
        if (_stayTimer <= 0)
        {
            // Arrival sets the timer and falls through to the countdown, so the arrival step
            // counts towards the pause. With a stay of 1 and steps of 0.25, the timer reads 0.75
            // after arrival, reaches 0 in the fourth step and turns the leg there; movement
            // resumes in the fifth.
            if (_isMovingToPoint && Vector2.Distance(Position2, _targetPoint) <= arrivalThreshold) Arrive(endPointStayTime);
            if (_stayTimer <= 0)
            {
                if (_isMovingToPoint) Move(dt);
                return;
            }
        }
        _stayTimer -= dt;
        if (_stayTimer <= 0 && _loopPointToPoint) TurnLeg();
    }

    private void TurnLeg()
    {
        // Reads the flag before flipping it: true means the mover was sent to the end point, so
        // the new target is the start point.
        _targetPoint = _movingToEndPoint ? manualStartPoint : manualEndPoint;
        _movingToEndPoint = !_movingToEndPoint;
        _direction = Unit(_targetPoint - Position2);
        _isMovingToPoint = true;
        Tint(Approaching);
    }

    private void WaypointStep(float dt)
    {
        if (waypoints.Count < 2) return;
        // The index is capped because the public list may have become shorter since the leg began.
        if (_isMovingToPoint && Vector2.Distance(Position2, _targetPoint) <= arrivalThreshold)
            Arrive(waypoints[Math.Min(_currentWaypointIndex, waypoints.Count - 1)].stayTime);
        if (_stayTimer > 0)
        {
            _stayTimer -= dt;
            return;
        }
        if (!_isMovingToPoint)
        {
            // After the last point a looping route heads straight for point 0 and does not retrace
            // its way; without looping the mover stays where it is.
            if (_currentWaypointIndex < waypoints.Count - 1) _currentWaypointIndex++;
            else if (loopWaypoints) _currentWaypointIndex = 0;
            else return;
            _targetPoint = waypoints[_currentWaypointIndex].position;
            _direction = Unit(_targetPoint - Position2);
            _isMovingToPoint = true;
            Tint(Approaching);
        }
        Move(dt);
    }

    private void BounceStep(float dt)
    {
        var p = Transform.Position;
        var corrected = false;
        // The last move may have crossed a side, so the position is first put back on it. Math.Abs
        // sets the sign instead of negating it, so a heading that already points inward is kept:
        // with xMax 181, x = 183 and heading 0.6 become 181 and -0.6. The limits apply to the
        // object's position, not to the sprite's edges.
        if (p.X < boundary.xMin) { p.X = boundary.xMin; _direction.X = Math.Abs(_direction.X); corrected = true; }
        else if (p.X > boundary.xMax) { p.X = boundary.xMax; _direction.X = -Math.Abs(_direction.X); corrected = true; }
        if (p.Y < boundary.yMin) { p.Y = boundary.yMin; _direction.Y = Math.Abs(_direction.Y); corrected = true; }
        else if (p.Y > boundary.yMax) { p.Y = boundary.yMax; _direction.Y = -Math.Abs(_direction.Y); corrected = true; }
        if (corrected)
        {
            Transform.Position = p with { Z = 0 };
            Tint(new Color(RandomSource.Range(0.5f, 1f), RandomSource.Range(0.5f, 1f), RandomSource.Range(0.5f, 1f), 1));
        }
        Transform.TranslateOnOwnAxes(new Vector3(_direction * moveSpeed * dt, 0));
    }

    private void Arrive(float stayTime)
    {
        // Snaps onto the exact target, so the distance left within the threshold does not carry
        // over into the next leg.
        PlaceAt(_targetPoint);
        _isMovingToPoint = false;
        _stayTimer = stayTime;
        Tint(Arrived);
    }

    private void Move(float dt) => Transform.Translate(new Vector3(_direction * moveSpeed * dt, 0));

    private Vector2 Position2 => new(Transform.Position.X, Transform.Position.Y);

    private void PlaceAt(Vector2 point) => Transform.Position = new Vector3(point, 0);

    private void Tint(Color color)
    {
        if (_renderer.IsAlive()) _renderer!.Color = color;
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN and spoil the position, so a near-zero one yields
    /// no heading, as when start and end coincide. Otherwise (3, 4) becomes (0.6, 0.8), which
    /// leaves the speed to moveSpeed alone.
    /// </summary>
    private static Vector2 Unit(Vector2 v) => v.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(v);

    private static Vector2 RandomUnit() => Unit(RandomSource.PointInUnitCircle);
}
