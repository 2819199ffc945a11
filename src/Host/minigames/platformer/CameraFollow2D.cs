/*
 * Eases the camera's x and y towards a target, either the one set beforehand or the object tagged
 * "Player" found in Start, and then clamps the result to the bounds.
 */
using System.Numerics;
using Engine;

namespace Host.Minigames.Platformer;

/// <summary>Follows its target with critically damped smoothing after each frame's updates, optionally kept inside bounds.</summary>
public sealed class CameraFollow2D : Behaviour
{
    public Transform? target;
    public float smoothTime = 0.3f;
    public bool followEnabled = true;
    public bool boundsEnabled;
    public Vector2 minBound;
    public Vector2 maxBound;
    /// <summary>
    /// Carried from frame to frame through the ref argument of DampTowards, which needs the last
    /// value to go on smoothly.
    /// </summary>
    [NonSerialized] public Vector3 velocity;
    [NonSerialized] public Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    // The hero is looked up once every object of the scene is awake.
    protected override void Start()
    {
        if (target is null && GameObject.FindWithTag("Player") is { } player) target = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive() || !followEnabled) return;
        var own = Transform.Position;
        // The goal has the camera's own z, so following does not change its depth.
        var goal = new Vector3(target!.Position.X, target.Position.Y, own.Z);
        var p = MathUtil.DampTowards(own, goal, ref velocity, smoothTime, Time.DeltaTime);
        if (boundsEnabled && cam is not null)
        {
            // Half the view's height and width, because the bounds limit the view's edges and not
            // its centre. With size 5 and aspect 1.6, w is 8, and x bounds of -20 to 20 let the
            // centre go from -12 to 12.
            var h = cam.OrthographicSize;
            var w = h * cam.Aspect;
            if (p.X < minBound.X + w) p.X = minBound.X + w;
            else if (p.X > maxBound.X - w) p.X = maxBound.X - w;
            if (p.Y < minBound.Y + h) p.Y = minBound.Y + h;
            else if (p.Y > maxBound.Y - h) p.Y = maxBound.Y - h;
        }
        Transform.Position = p;
    }
}
