/*
 * Supplies the components that the scene tests save, load and watch. AllKinds spreads many member
 * types over one component, including members that must stay out of the text. Probe records its
 * lifecycle calls in a static journal that tests clear and compare, and BoxTransform stands in for
 * the ordinary transform to show that a subclass and its properties survive. The remaining two
 * throw from their constructors, for exercising creation that fails.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// The values are separate bits, so a combination such as Red | Gold (1 + 4 = 5) matches no single
/// name and has to be stored as a set.
/// </summary>
[Flags]
public enum Marks { None = 0, Red = 1, Blue = 2, Gold = 4 }

/// <summary>A component with a member of every kind scene files store, and some they must not.</summary>
public sealed class AllKinds : Behaviour
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public decimal Money;
    public float Odd;
    public bool Flag;
    public string? Title;
    public Mood Mood;
    public Marks Marks;
    public Color Tint;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    /// <summary>
    /// Starts at the identity because the default quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Rect Area;
    public int[]? Numbers;
    public List<string>? Words;
    public List<Vector3>? Path;
    public Mood[]? Moods;
    public GameObject? Target;
    public AllKinds? Peer;
    public Transform? Anchor;
    public List<GameObject>? Targets;
    public GameObject? Nothing;
    public Texture? Icon;
    public Texture[]? Icons;
    public string Label { get; set; } = "";

    /// <summary>
    /// Private, but stored because of the attribute; tests read it back through ReadOnlyView.
    /// </summary>
    [StoredField] private int _secret;
    /// <summary>
    /// Carries no attribute, so it stays out of the text and is 0 after a load.
    /// </summary>
    private int _hidden;
    [NonSerialized] public int Cache;
    [DontSerialize] public int Skipped { get; set; }
    public int ReadOnlyView => _secret;

    public void SetPrivate(int secret, int hidden) => (_secret, _hidden) = (secret, hidden);
    public int Hidden => _hidden;
}

/// <summary>Writes its lifecycle calls, with what it saw, to <see cref="Journal"/>.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes and kept from one test to the next, so a test that reads it must clear
    /// it before creating objects.
    /// </summary>
    public static readonly List<string> Journal = new();

    public int Value;
    public Probe? Other;
    public GameObject? Outside;
    public Texture? Icon;

    /// <summary>
    /// Reads Value and Other at the moment of the call, so a field filled in too late would show up
    /// as 0 or "none". Child in the load test gives "awake Child value=2 other=Root:1".
    /// </summary>
    protected internal override void Awake() =>
        Journal.Add($"awake {GameObject.Name} value={Value} other={(Other is null ? "none" : $"{Other.GameObject.Name}:{Other.Value}")}");

    protected internal override void OnEnable() => Journal.Add($"enable {GameObject.Name}");
    protected internal override void Start() => Journal.Add($"start {GameObject.Name}");
}

/// <summary>A transform subclass with public read/write properties, as a UI rectangle has.</summary>
public sealed class BoxTransform : Transform
{
    public Vector2 Size { get; set; }
    /// <summary>
    /// The round-trip test sets (0, 1), which differs from this default, so a pivot that was not
    /// restored would be noticed.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}

public sealed class Throwing : Behaviour
{
    /// <summary>
    /// Creating one fails every time, so no instance can ever be attached to an object.
    /// </summary>
    public Throwing() => throw new InvalidOperationException("no construction today");
}

public sealed class ThrowingTransform : Transform
{
    public ThrowingTransform() => throw new InvalidOperationException("no transform today");
}
