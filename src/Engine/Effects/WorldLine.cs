using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A line through world points set by index, drawn as a ribbon that faces the camera.</summary>
public sealed class WorldLine : Renderer
{
    private Vector3[] _points = [];
    private readonly ReusedMesh _built = StripMesh.NewMesh();
    private SimpleMesh? _mesh;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The most points a line takes.</summary>
    public const int MaxPoints = 1 << 20;

    /// <summary>The number of points; growing keeps the points there are and adds ones at the origin.</summary>
    public int PointCount
    {
        get => _points.Length;
        set
        {
            if (value > MaxPoints) throw new ArgumentOutOfRangeException(nameof(value), value, $"at most {MaxPoints} points expected");
            var count = Math.Max(0, value);
            if (count == _points.Length) return;
            Array.Resize(ref _points, count);
            _mesh = null;
        }
    }

    public void SetPoint(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_points.Length} points.");
        _points[index] = position;
        _mesh = null;
    }

    public Vector3 GetPoint(int index) =>
        (uint)index < (uint)_points.Length ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_points.Length} points.");

    protected internal override bool MeshInWorldSpace => true;

    protected internal override void PrepareForCamera(Camera camera) =>
        _mesh = StripMesh.Build(_built, _points, camera.Transform.Position, StartWidth, EndWidth, StartColor, EndColor, Vector2.One);

    public override SimpleMesh? DrawMesh => _mesh;
}
