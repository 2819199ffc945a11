/*
 * Saves object trees to text with SceneSerializer, loads that text under a new HeadlessRunner and
 * compares the result with what was built. BuildTree supplies a tree whose AllKinds components
 * hold many kinds of value and refer to each other, and a static texture table behind
 * AssetResolvers lets textures be stored by path. Smaller cases inspect the text itself: type
 * names, ids, references that leave the saved set, and several roots in one text. The runner is
 * created first in each test, and textures are registered before the tree that uses them is built
 * or loaded.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public class SceneRoundTripTests
{
    /// <summary>
    /// Holds one texture per path, so two requests for "ui/icon.png" give the same instance and
    /// identity can be asserted after a load.
    /// </summary>
    private static readonly Dictionary<string, Texture> Textures = new();

    /// <summary>
    /// Emptying the table matters between save and load: a texture found in it afterwards was
    /// created by the resolver for the loading pass, not left over from building the tree.
    /// </summary>
    private static void RegisterTextures()
    {
        Textures.Clear();
        // On a miss the assignment both stores the new texture and returns it.
        AssetResolvers.Register<Texture>(path => Textures.TryGetValue(path, out var t) ? t : Textures[path] = new Texture(1, 1, path));
    }

    /// <summary>
    /// Goes through the resolver instead of calling the constructor, because a texture made
    /// directly has no asset path to save and is written as null, as the outside-reference test
    /// below shows.
    /// </summary>
    private static Texture LoadTexture(string path) => (Texture)AssetResolvers.Resolve(typeof(Texture), path, out _)!;

    /// <summary>Root (AllKinds) / Child (BoxTransform, AllKinds, inactive) / Leaf; the components point at each other.</summary>
    private static GameObject BuildTree()
    {
        var root = new GameObject("Root") { Tag = "Player", Layer = 5 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        // Passing typeof(BoxTransform) gives the object that transform type in place of the plain
        // one; the cast on the next line depends on it.
        var child = new GameObject("Child", root.Transform, typeof(BoxTransform));
        var box = (BoxTransform)child.Transform;
        box.Size = new Vector2(100, 40);
        box.Pivot = new Vector2(0, 1);
        var leaf = new GameObject("叶子", child.Transform);

        var a = root.AddComponent<AllKinds>();
        // Picked to expose lossy number handling: long.MaxValue cannot be held exactly in a
        // double, 0.1f must come back as the same float, and the negative infinity below has no
        // JSON number form.
        a.Count = -42; a.Big = long.MaxValue; a.Small = 200; a.Speed = 0.1f; a.Precise = Math.PI; a.Money = 12.34m;
        a.Odd = float.NegativeInfinity; a.Flag = true; a.Title = "你好, \"world\"\n"; a.Mood = Mood.Sleepy; a.Marks = Marks.Red | Marks.Gold;
        a.Tint = new Color(0.25f, 0.5f, 0.75f, 0.1f); a.V2 = new Vector2(1.5f, -2); a.V3 = new Vector3(1e-7f, 3e8f, -0f);
        a.V4 = new Vector4(1, 2, 3, 4); a.Turn = MathUtil.FromEuler(new Vector3(10, 20, 30)); a.Area = new Rect(1, 2, 30, 40);
        a.Numbers = [1, 2, 3]; a.Words = ["a", "", "c"]; a.Path = [Vector3.One, Vector3.UnitZ]; a.Moods = [Mood.Angry, Mood.Calm];
        a.Target = leaf; a.Anchor = child.Transform; a.Targets = [child, root, leaf];
        a.Icon = LoadTexture("ui/icon.png"); a.Icons = [a.Icon, LoadTexture("ui/other.png")];
        // These four numbers differ so that the loading test can tell which were stored: only the
        // secret is expected back, while hidden, Cache and Skipped should return to 0.
        a.Label = "property"; a.SetPrivate(secret: 7, hidden: 9); a.Cache = 11; a.Skipped = 13;

        var b = child.AddComponent<AllKinds>();
        // With a.Peer set below, this closes a cycle between the two components, and the reference
        // from a to b points to an entry that comes later in the tree.
        b.Peer = a;
        b.Enabled = false;
        a.Peer = b;
        child.SetActive(false);
        return root;
    }

    [Fact]
    public void Every_value_kind_and_reference_survives_save_and_load()
    {
        new HeadlessRunner();
        RegisterTextures();
        var text = SceneSerializer.Save(BuildTree());

        // A second runner separates loading from the objects built above, so the references
        // checked below have to be resolved from the text.
        new HeadlessRunner();
        RegisterTextures();
        // Recording starts after the save, so the two empty-log checks speak for the load alone.
        using var log = new LogRecorder();
        var root = Assert.Single(SceneSerializer.Load(text));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);

        Assert.Equal(("Root", "Player", 5, true), (root.Name, root.Tag, root.Layer, root.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Rotations are compared by angle, since converting from Euler angles and back through
        // text need not give identical components.
        AssertSameRotation(MathUtil.FromEuler(new Vector3(0, 90, 0)), root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var child = root.Transform.GetChild(0).GameObject;
        var box = Assert.IsType<BoxTransform>(child.Transform);
        Assert.Equal((new Vector2(100, 40), new Vector2(0, 1)), (box.Size, box.Pivot));
        Assert.False(child.ActiveSelf);
        var leaf = child.Transform.GetChild(0).GameObject;
        Assert.Equal("叶子", leaf.Name);

        var a = root.GetComponent<AllKinds>()!;
        Assert.Equal((-42, long.MaxValue, (byte)200, 0.1f, Math.PI, 12.34m, float.NegativeInfinity, true),
            (a.Count, a.Big, a.Small, a.Speed, a.Precise, a.Money, a.Odd, a.Flag));
        Assert.Equal(("你好, \"world\"\n", Mood.Sleepy, Marks.Red | Marks.Gold), (a.Title, a.Mood, a.Marks));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.1f), a.Tint);
        Assert.Equal((new Vector2(1.5f, -2), new Vector3(1e-7f, 3e8f, -0f), new Vector4(1, 2, 3, 4)), (a.V2, a.V3, a.V4));
        AssertSameRotation(MathUtil.FromEuler(new Vector3(10, 20, 30)), a.Turn);
        Assert.Equal(new Rect(1, 2, 30, 40), a.Area);
        Assert.Equal([1, 2, 3], a.Numbers!);
        Assert.Equal(["a", "", "c"], a.Words!);
        Assert.Equal([Vector3.One, Vector3.UnitZ], a.Path!);
        Assert.Equal([Mood.Angry, Mood.Calm], a.Moods!);
        Assert.Equal("property", a.Label);
        // _secret returns as 7 through ReadOnlyView because it carries StoredField. The plain
        // private field and the two members marked as not serialized keep their default 0,
        // although BuildTree gave them 9, 11 and 13.
        Assert.Equal((7, 0, 0, 0), (a.ReadOnlyView, a.Hidden, a.Cache, a.Skipped));

        var b = child.GetComponent<AllKinds>()!;
        // Identity is checked, not equality of content: a reference must lead to the object inside
        // the loaded tree, and the Peer cycle must close on the same two components.
        Assert.Same(leaf, a.Target);
        Assert.Same(b, a.Peer);
        Assert.Same(a, b.Peer);
        Assert.Same(child.Transform, a.Anchor);
        Assert.Equal([child, root, leaf], a.Targets!);
        Assert.Null(a.Nothing);
        Assert.False(b.Enabled);
        // The table was cleared before the load, so matching it proves that the stored path went
        // through the resolver again.
        Assert.Same(Textures["ui/icon.png"], a.Icon);
        Assert.Equal([Textures["ui/icon.png"], Textures["ui/other.png"]], a.Icons!);

        // The loaded tree writes the same text again.
        Assert.Equal(text, SceneSerializer.Save(root));
    }

    [Fact]
    public void Saved_text_names_fields_and_types_and_writes_ids_only_for_referenced_entries()
    {
        new HeadlessRunner();
        var root = new GameObject("Root");
        var p = root.AddComponent<Probe>();
        p.Value = 3;
        new GameObject("Plain", root.Transform);

        var text = SceneSerializer.Save(root);

        // The full type name is written, although the load tests show that the short name "Probe"
        // is accepted as well.
        Assert.Contains("\"type\": \"Engine.Tests.Scenes.Probe\"", text);
        Assert.Contains("\"Value\": 3", text);
        Assert.Contains("\"LocalPosition\": [", text);
        // Neither the Probe nor the child is the target of a reference here, so no entry needs an
        // id.
        Assert.DoesNotContain("\"id\"", text);
    }

    [Fact]
    public void A_reference_outside_the_saved_tree_is_stored_as_null_with_a_warning()
    {
        new HeadlessRunner();
        using var log = new LogRecorder();
        var stranger = new GameObject("Stranger");
        var root = new GameObject("Root");
        // stranger is a live object but is not under root, so the text has no entry that could be
        // named for it.
        root.AddComponent<Probe>().Outside = stranger;
        // Built directly and not through a resolver, so no path is known for it.
        root.GetComponent<Probe>()!.Icon = new Texture(1, 1);

        var text = SceneSerializer.Save(root);

        Assert.Contains("\"Outside\": null", text);
        Assert.Contains("\"Icon\": null", text);
        // The warning has to name the field, so that someone reading the log can find the lost
        // reference.
        Assert.Contains(log.Warnings, w => w.Contains("field 'Outside'") && w.Contains("outside"));
        Assert.Contains(log.Warnings, w => w.Contains("field 'Icon'") && w.Contains("asset"));
    }

    [Fact]
    public void Several_roots_save_into_one_text_with_references_between_them()
    {
        new HeadlessRunner();
        var first = new GameObject("First");
        var second = new GameObject("Second");
        first.AddComponent<Probe>().Outside = second;

        // Both roots go into a single call. Saved alone, First would lose its link, since Second
        // would then lie outside the saved set.
        var text = SceneSerializer.Save([first, second]);
        new HeadlessRunner();
        var roots = SceneSerializer.Load(text);

        Assert.Equal(["First", "Second"], roots.Select(r => r.Name));
        Assert.Same(roots[1], roots[0].GetComponent<Probe>()!.Outside);
    }

    /// <summary>
    /// Takes the absolute value because q and -q describe the same rotation. For unit quaternions
    /// the dot product is the cosine of half the angle between them, so 0.99999 admits a difference
    /// of about half a degree.
    /// </summary>
    internal static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} vs {actual}");
}
