using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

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
        var goal = new Vector3(target!.Position.X, target.Position.Y, own.Z);
        var p = MathUtil.DampTowards(own, goal, ref velocity, smoothTime, Time.DeltaTime);
        if (boundsEnabled && cam is not null)
        {
            var h = cam.OrthographicSize;
            p.X = Clamp(p.X, minBound.X, maxBound.X, h * cam.Aspect);
            p.Y = Clamp(p.Y, minBound.Y, maxBound.Y, h);
        }
        Transform.Position = p;
    }

    // Below the low bound + half the view goes up to it, else above the high bound − half the view goes down to
    // it. A view wider than the bounds stays at the low one: going down to the high one would leave the camera
    // below the low one again the next frame, and it would swing between the two.
    private static float Clamp(float at, float low, float high, float half)
    {
        if (at < low + half || low + half > high - half) return low + half;
        return at > high - half ? high - half : at;
    }
}
