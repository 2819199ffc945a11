using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A ribbon left behind its moving object: a point is added once the object has moved a little, and each point
/// fades out after <see cref="Time"/> seconds of scaled time. The newest end is the start.
/// </summary>
public sealed class WorldTrail : Renderer
{
    private static readonly List<WorldTrail> Live = new();
    private readonly List<(Vector3 Position, double Born)> _points = new();
    private Vector3[] _scratch = [];
    private readonly ReusedMesh _built = StripMesh.NewMesh();
    private SimpleMesh? _mesh;

    private static GameLoop? _hooked;

    static WorldTrail() => GameLoop.Created += _ => Live.Clear();

    private static void RecordAll()
    {
        for (var i = 0; i < Live.Count; i++) Live[i].Record();
    }

    /// <summary>Seconds a point lives (0 or less: a point vanishes the frame it is made).</summary>
    public float Time { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public float MinVertexDistance { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>How often the texture repeats along and across the ribbon.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>The points the trail holds now, oldest first.</summary>
    public int PointCount => _points.Count;

    public Vector3 GetPoint(int index) => _points[index].Position;

    /// <summary>Drops every point: the trail starts again from where its object is.</summary>
    public void Clear()
    {
        _points.Clear();
        _mesh = null;
    }

    private void Record()
    {
        if (!IsDrawn) return;
        var now = Engine.Loop.Time.ElapsedAsDouble;
        var removed = 0;
        while (removed < _points.Count && now - _points[removed].Born >= Time) removed++;
        if (removed > 0) _points.RemoveRange(0, removed);
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance) _points.Add((here, now));
    }

    protected internal override bool MeshInWorldSpace => true;

    protected internal override void PrepareForCamera(Camera camera)
    {
        if (_scratch.Length < _points.Count) _scratch = new Vector3[Math.Max(16, _points.Count * 2)];
        // Newest first, so the start width sits at the object.
        for (var i = 0; i < _points.Count; i++) _scratch[i] = _points[_points.Count - 1 - i].Position;
        _mesh = StripMesh.Build(_built, _scratch.AsSpan(0, _points.Count), camera.Transform.Position, StartWidth, EndWidth, StartColor, EndColor, TextureScale);
    }

    public override SimpleMesh? DrawMesh => _mesh;

    internal override void OnAttached()
    {
        base.OnAttached();
        var loop = GameLoop.Current;
        if (!ReferenceEquals(_hooked, loop))
        {
            _hooked = loop;
            loop.BeforeRender += RecordAll;
        }
        Live.Add(this);
    }

    internal override void OnTeardown()
    {
        Live.Remove(this);
        base.OnTeardown();
    }
}
