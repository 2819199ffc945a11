using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>Takes the quads of a skeleton's shown slots (a struct, so filling a mesh allocates nothing).</summary>
internal interface IQuadSink
{
    void Quad(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color color);
}

/// <summary>The posing and drawing shared by the world and UI skeleton components.</summary>
internal sealed class SkeletonPlayer
{
    public Skeleton? Skeleton;
    public AnimationTracks? State;

    public void Initialize(SkeletonDefinition? data, string? skin, string? animation, bool loop)
    {
        Skeleton = null;
        State = null;
        if (data is null) return;
        Skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skin) && !Skeleton.SetSkin(skin)) EngineLog.LogWarning($"The skeleton has no skin \"{skin}\".");
        State = new AnimationTracks(data);
        if (!string.IsNullOrEmpty(animation))
        {
            if (data.FindAnimation(animation) is { } a) State.SetAnimation(0, a, loop);
            else EngineLog.LogWarning($"The skeleton has no animation \"{animation}\".");
        }
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    public void Step(float delta)
    {
        if (Skeleton is null || State is null) return;
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>The number of slots that show an attachment.</summary>
    public int QuadCount
    {
        get
        {
            if (Skeleton is null) return 0;
            var n = 0;
            foreach (var slot in Skeleton.Slots)
                if (slot.Attachment is not null) n++;
            return n;
        }
    }

    /// <summary>Gives <paramref name="sink"/> the four corners (skeleton units: bottom-left, top-left, top-right, bottom-right), uv area and colour of each shown slot, in draw order.</summary>
    public void EachQuad<TSink>(Dictionary<string, Rect>? regions, Color tint, ref TSink sink) where TSink : struct, IQuadSink
    {
        if (Skeleton is null) return;
        foreach (var slot in Skeleton.Slots)
        {
            if (slot.Attachment is not { } a) continue;
            var bone = Skeleton.Bones[slot.Data.Bone];
            var r = a.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = a.Width / 2, hh = a.Height / 2;
            var uv = regions is not null && regions.TryGetValue(a.Region, out var found) ? found : new Rect(0, 0, 1, 1);
            var c = slot.Color * Skeleton.Color * tint;
            sink.Quad(Corner(bone, a, cos, sin, -hw, -hh), Corner(bone, a, cos, sin, -hw, hh), Corner(bone, a, cos, sin, hw, hh), Corner(bone, a, cos, sin, hw, -hh), uv, c);
        }
    }

    private static Vector2 Corner(Bone bone, SkinPicture a, float cos, float sin, float x, float y) =>
        bone.ToSkeleton(a.X + x * cos - y * sin, a.Y + x * sin + y * cos);
}

/// <summary>Writes quads into the arrays of a mesh, four vertices each.</summary>
internal struct MeshQuadWriter(Vector3[] positions, Vector2[] uvs, Color32[] colors) : IQuadSink
{
    private int _vertex;

    public void Quad(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color color)
    {
        var v = _vertex;
        positions[v] = new Vector3(bottomLeft, 0);
        positions[v + 1] = new Vector3(topLeft, 0);
        positions[v + 2] = new Vector3(topRight, 0);
        positions[v + 3] = new Vector3(bottomRight, 0);
        uvs[v] = new Vector2(uv.X, uv.Y);
        uvs[v + 1] = new Vector2(uv.X, uv.YMax);
        uvs[v + 2] = new Vector2(uv.XMax, uv.YMax);
        uvs[v + 3] = new Vector2(uv.XMax, uv.Y);
        var c = color.ToColor32();
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        _vertex = v + 4;
    }
}

/// <summary>Adds quads to a UI mesh, scaled from skeleton units to the rectangle's.</summary>
internal struct UIQuadWriter(UI.MeshBuilder builder, float pixelsPerUnit, Texture? texture) : IQuadSink
{
    public void Quad(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color color)
    {
        var c = color.ToColor32();
        var ppu = pixelsPerUnit;
        builder.AddQuad(new UI.MeshVertex(new Vector3(bottomLeft * ppu, 0), c, new Vector2(uv.X, uv.Y)),
            new UI.MeshVertex(new Vector3(topLeft * ppu, 0), c, new Vector2(uv.X, uv.YMax)),
            new UI.MeshVertex(new Vector3(topRight * ppu, 0), c, new Vector2(uv.XMax, uv.YMax)),
            new UI.MeshVertex(new Vector3(bottomRight * ppu, 0), c, new Vector2(uv.XMax, uv.Y)), texture);
    }
}

/// <summary>
/// A skeleton drawn in the world: poses itself every frame and draws through the mesh renderer on its object
/// (added when missing), so whatever switches that renderer's materials switches the skeleton too.
/// </summary>
public sealed class WorldSkeleton : Behaviour
{
    private readonly SkeletonPlayer _player = new();
    private string _animationName = "";

    private SkeletonAsset? _asset;
    private bool _awake;

    public SkeletonDefinition? Data { get; set; }

    /// <summary>Atlas regions by name, as texture areas (0 to 1); a region not listed shows the whole texture.</summary>
    public Dictionary<string, Rect> Regions { get; } = new(StringComparer.Ordinal);

    /// <summary>The picture the regions lie in: the main texture of the mesh renderer's material when that has none.</summary>
    public Texture? Atlas { get; set; }

    /// <summary>A character asset: setting one takes its skeleton, atlas and regions, and re-initialises a skeleton already awake.</summary>
    public SkeletonAsset? Asset
    {
        get => _asset;
        set
        {
            _asset = value;
            Data = value?.Definition;
            Atlas = value?.Atlas;
            if (value is null) Regions.Clear();
            else value.CopyRegions(Regions);
            if (_awake) Initialize();
        }
    }

    public string InitialSkin { get; set; } = "";
    public bool Loop { get; set; } = true;
    public float TimeScale { get; set; } = 1;

    public Skeleton? Skeleton => _player.Skeleton;
    public AnimationTracks? State => _player.State;

    /// <summary>The animation on track 0; setting a new name plays it there (looping by <see cref="Loop"/>).</summary>
    public string AnimationName
    {
        get => State?.GetCurrent(0) is { } e && e.Animation != SkeletonAnimation.Empty ? e.Animation.Name : _animationName;
        set
        {
            value ??= "";
            if (value == AnimationName) return;
            _animationName = value;
            if (State is null) return;
            if (value.Length == 0) State.ClearTrack(0);
            else if (Data?.FindAnimation(value) is { } a) State.SetAnimation(0, a, Loop);
            else EngineLog.LogWarning($"The skeleton has no animation \"{value}\".");
        }
    }

    /// <summary>Builds the skeleton and state afresh from the data, dropping the present pose and tracks.</summary>
    public void Initialize(bool overwrite = true)
    {
        if (!overwrite && State is not null) return;
        _player.Initialize(Data, InitialSkin, _animationName, Loop);
        Redraw();
    }

    protected internal override void Awake()
    {
        _awake = true;
        Initialize();
    }

    protected internal override void Update()
    {
        _player.Step(Time.DeltaTime * TimeScale);
        Redraw();
    }

    private WorldMesh? _renderer;
    private SimpleMesh? _mesh;

    /// <summary>
    /// Fills the renderer's mesh with the shown slots' quads. The mesh is made anew only when the number of shown
    /// slots changes; otherwise its vertices are written in place, so a frame allocates nothing.
    /// </summary>
    private void Redraw()
    {
        if (!_renderer.IsAlive()) _renderer = GameObject.GetComponent<WorldMesh>() ?? GameObject.AddComponent<WorldMesh>();
        var renderer = _renderer!;
        if (Atlas is not null && renderer.SharedMaterial is null) renderer.SharedMaterial = AtlasMaterial(Atlas);
        var quads = _player.QuadCount;
        if (_mesh is null || _mesh.Positions.Length != quads * 4) _mesh = NewMesh(quads);
        var writer = new MeshQuadWriter(_mesh.Positions, _mesh.Uvs, _mesh.Colors!);
        _player.EachQuad(Regions, Color.White, ref writer);
        _mesh.UpdateBounds();
        renderer.Mesh = _mesh;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Material> AtlasMaterials = new();

    /// <summary>
    /// The one material of the skeletons drawn from an atlas, so that characters on one atlas draw in one batch;
    /// what differs per character (its colour) travels in the vertex colours.
    /// </summary>
    private static Material AtlasMaterial(Texture atlas)
    {
        if (AtlasMaterials.TryGetValue(atlas, out var known) && !known.IsDestroyed) return known;
        var made = new Material("", "Skeleton atlas") { MainTexture = atlas };
        AtlasMaterials.AddOrUpdate(atlas, made);
        return made;
    }

    private static SimpleMesh NewMesh(int quads)
    {
        var tris = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var b = q * 4;
            tris[q * 6] = b;
            tris[q * 6 + 1] = b + 1;
            tris[q * 6 + 2] = b + 2;
            tris[q * 6 + 3] = b;
            tris[q * 6 + 4] = b + 2;
            tris[q * 6 + 5] = b + 3;
        }
        return new SimpleMesh(new Vector3[quads * 4], new Vector2[quads * 4], tris, new Color32[quads * 4]);
    }
}

/// <summary>A skeleton drawn as a UI graphic, in its rectangle's space at <see cref="PixelsPerUnit"/>, tinted by the graphic's colour.</summary>
public sealed class UISkeleton : UI.Graphic
{
    private readonly SkeletonPlayer _player = new();
    private SkeletonAsset? _asset;
    private bool _awake;

    public SkeletonDefinition? Data { get; set; }
    public Texture? Atlas { get; set; }
    public Dictionary<string, Rect> Regions { get; } = new(StringComparer.Ordinal);

    /// <summary>A character asset: setting one takes its skeleton, atlas and regions, and re-initialises a skeleton already awake.</summary>
    public SkeletonAsset? Asset
    {
        get => _asset;
        set
        {
            _asset = value;
            Data = value?.Definition;
            Atlas = value?.Atlas;
            if (value is null) Regions.Clear();
            else value.CopyRegions(Regions);
            if (_awake) Initialize();
        }
    }
    public string InitialSkin { get; set; } = "";
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; } = true;
    public float TimeScale { get; set; } = 1;
    public float PixelsPerUnit { get; set; } = 100;

    public Skeleton? Skeleton => _player.Skeleton;
    public AnimationTracks? State => _player.State;

    public override Texture? MainTexture => Atlas;

    public void Initialize(bool overwrite = true)
    {
        if (!overwrite && State is not null) return;
        _player.Initialize(Data, InitialSkin, StartingAnimation, StartingLoop);
        SetVerticesDirty();
    }

    protected internal override void Awake()
    {
        base.Awake();
        _awake = true;
        Initialize();
    }

    protected internal override void Update()
    {
        if (State is null) return;
        _player.Step(Time.DeltaTime * TimeScale);
        SetVerticesDirty();
    }

    protected override void FillMesh(UI.MeshBuilder vh)
    {
        var writer = new UIQuadWriter(vh, PixelsPerUnit, Atlas);
        _player.EachQuad(Regions, Color, ref writer);
    }
}
