using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A camera looking along its object's forward axis (+z) onto the whole screen, with a perspective or an
/// orthographic projection. Screen points are pixels with the origin at the bottom left. Cameras draw the
/// renderers of the layers in their culling mask, lower depth first, all of them below the overlay canvases;
/// canvases that render through a camera draw among its renderers.
/// </summary>
public sealed class Camera : Behaviour, IDrawSource
{
    /// <summary>Draw order of a camera of depth 0: below every overlay canvas.</summary>
    public const int WorldDrawOrder = -Canvas.OverlayDrawOrder;

    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Cameras = new();
    private float _depth;

    static Camera() => GameLoop.Created += _ => Cameras.Clear();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Cameras)
                if (c.GameObject.Tag == MainCameraTag) return c;
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>The enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Cameras;

    protected internal override void OnEnable()
    {
        if (!Cameras.Contains(this)) Cameras.Add(this);
        FrameComposer.Register(this);
    }

    protected internal override void OnDisable()
    {
        Cameras.Remove(this);
        FrameComposer.Unregister(this);
    }

    /// <summary>Cameras of lower depth draw first, further back.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            FrameComposer.Invalidate();
        }
    }

    /// <summary>The layers drawn: bit n for layer n (all of them at first).</summary>
    public int CullingMask { get; set; } = -1;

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

    public int DrawOrder => WorldDrawOrder + (int)Math.Clamp(MathF.Round(_depth * 100), -100_000, 100_000);

    public void Draw(DrawList list) => SceneProjector.Draw(this, list);

    /// <summary>The order the camera drew its items in last (item indices), tried first in the next frame.</summary>
    internal int[]? LastDrawOrder;
    internal int LastDrawCount;

    /// <summary>Whether the camera draws objects of the layer.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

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

    /// <summary>The world point under a screen point (pixels) at the distance z in front of the camera along its forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var nx = screenPoint.X / PixelWidth * 2 - 1;
        var ny = screenPoint.Y / PixelHeight * 2 - 1;
        var halfHeight = Orthographic ? OrthographicSize : screenPoint.Z * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var view = new Vector3(nx * halfHeight * Aspect, ny * halfHeight, screenPoint.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>x and y in pixels; z is the distance in front of the camera along its forward axis, in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ToScreen(position, WorldToView);

    /// <summary>The matrix from world space into the camera's view space (x right, y up, z forward).</summary>
    internal Matrix4x4 WorldToView
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    internal Vector3 ToScreen(Vector3 position, in Matrix4x4 worldToView)
    {
        var view = Vector3.Transform(position, worldToView);
        return ViewToScreen(view);
    }

    internal Vector3 ViewToScreen(Vector3 view)
    {
        float halfHeight = Orthographic ? OrthographicSize : view.Z * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(halfHeight) < 1e-12f) halfHeight = 1e-12f;
        var nx = view.X / (halfHeight * Aspect);
        var ny = view.Y / halfHeight;
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, view.Z);
    }
}
