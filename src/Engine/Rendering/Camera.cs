using System.Numerics;

namespace Engine;

/// <summary>
/// A camera looking along its object's forward axis (+z) onto the whole screen, with a perspective or an
/// orthographic projection. Screen points are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Cameras = new();

    static Camera() => GameLoop.Created += _ => Cameras.Clear();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => Cameras.FirstOrDefault(c => c.GameObject.Tag == "MainCamera") ?? Cameras.FirstOrDefault();

    protected internal override void OnEnable()
    {
        if (!Cameras.Contains(this)) Cameras.Add(this);
    }

    protected internal override void OnDisable() => Cameras.Remove(this);

    /// <summary>The ray from the camera through a screen point (pixels), in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var nx = screenPoint.X / PixelWidth * 2 - 1;
        var ny = screenPoint.Y / PixelHeight * 2 - 1;
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return new Ray(Transform.Position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var halfHeight = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var direction = Vector3.Normalize(new Vector3(nx * halfHeight * Aspect, ny * halfHeight, 1));
        return new Ray(Transform.Position, Vector3.Transform(direction, rotation));
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>x and y in pixels; z is the distance in front of the camera along its forward axis, in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var view = Vector3.Transform(position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfHeight = Orthographic ? OrthographicSize : view.Z * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(halfHeight) < 1e-12f) halfHeight = 1e-12f;
        var nx = view.X / (halfHeight * Aspect);
        var ny = view.Y / halfHeight;
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, view.Z);
    }
}
