using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene;

/// <summary>
/// The battle camera: follows a target on the map with an eased motion and keeps the view inside the map's
/// borders (an orthographic view over the x-z plane, 100 map pixels to a unit, the map's rows toward -z).
/// </summary>
[LuaExport]
public class CameraFollow : Behaviour
{
    /// <summary>An allowed range: <see cref="left"/> the lower bound, <see cref="right"/> the upper.</summary>
    public sealed class MapBorder
    {
        public float left;
        public float right;

        public MapBorder() { }

        public MapBorder(float left, float right)
        {
            this.left = left;
            this.right = right;
        }

        /// <summary>The lower bound when the value is below it, else the upper when above that, else the value.</summary>
        public float Clamp(float value) => value < left ? left : value > right ? right : value;

        public override string ToString() => left.ToString(CultureInfo.InvariantCulture) + "_" + right.ToString(CultureInfo.InvariantCulture);
    }

    private const float DefaultOrthographicSize = 3.6f;
    private const float StillDistance = 0.02f;
    private const float PixelsPerUnit = 100f;

    /// <summary>A camera's z sits this far past its target's, toward the map's top.</summary>
    private const float ZLead = 0.618f;

    public float Speed = 2;
    public float Delta = 1;
    public float Hight;
    public Transform? _target;
    public Camera? mainCamera;
    [StoredField] private bool _isStart;
    [StoredField] private MapBorder _xBorder = new();
    [StoredField] private MapBorder _yBorder = new();
    [StoredField] private float _initSpeed;
    public int turnOff;
    [StoredField] private Vector3 _cameraClamp;

    [LuaHidden] public MapBorder XBorder => _xBorder;
    [LuaHidden] public MapBorder YBorder => _yBorder;
    [LuaHidden] public bool IsFollowing => _isStart;

    public void FollowTarget(Transform? target)
    {
        _target = target;
        if (target.IsAlive()) Transform.Position = GetClampPos(target!.Position);
        _isStart = target is not null;
    }

    /// <summary>Borders from the map's size in pixels and an orthographic size (0 or less: the camera's, else 3.6).</summary>
    public void StartFollow(int width, int height, float orthographicSize)
    {
        var o = orthographicSize > 0 ? orthographicSize : mainCamera.IsAlive() ? mainCamera!.OrthographicSize : DefaultOrthographicSize;
        float sw = Screen.Width, sh = Screen.Height;
        var r = o / (sh * 0.5f / PixelsPerUnit);
        _xBorder = new MapBorder(r * sw * 0.5f / PixelsPerUnit, (width - r * sw * 0.5f) / PixelsPerUnit);
        _yBorder = new MapBorder((r * sh * 0.5f - height) / PixelsPerUnit, -(r * sh * 0.5f) / PixelsPerUnit);
        if (_target.IsAlive()) Transform.Position = GetClampPos(_target!.Position);
        _isStart = _target is not null;
    }

    public void EndFollow() => _isStart = false;

    internal Vector3 GetClampPos(Vector3 point)
    {
        _cameraClamp = new Vector3(_xBorder.Clamp(point.X), Hight, _yBorder.Clamp(point.Z + ZLead));
        return _cameraClamp;
    }

    protected override void Start() => _initSpeed = Speed;

    protected override void FixedUpdate()
    {
        if (turnOff >= 1) Step(Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (turnOff >= 2) Step(Time.DeltaTime);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    private void Step(float frameTime)
    {
        if (!_isStart || !_target.IsAlive()) return;
        var target = GetClampPos(_target!.Position);
        var current = Transform.Position;
        var d = Vector3.Distance(current, target);
        if (d < StillDistance) return;
        Speed = d * d / Delta + _initSpeed;
        // With Delta 0 the speed is infinite: the camera arrives when time passed and stays when none did.
        var t = frameTime > 0 ? frameTime * Speed : 0f;
        t = float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
        Transform.Position = current + (target - current) * t;
    }
}
