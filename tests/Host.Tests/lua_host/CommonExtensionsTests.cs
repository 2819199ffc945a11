/*
 * Checks the helpers that scripts use on animators and renderers: the length of a clip by name,
 * and access to materials. Clip lookups must answer 0 instead of throwing when something is
 * missing, and materials must be the shared objects themselves, so that a write reaches the
 * original.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class CommonExtensionsTests
{
    private readonly HeadlessRunner _runner = new();

    private static Animator AnimatorWith(params AnimationClip[] clips)
    {
        var animator = new GameObject("unit").AddComponent<Animator>();
        animator.Controller = new AnimatorController("unit", clips);
        return animator;
    }

    [Theory]
    [InlineData("idle", 1, 1.0f)]
    [InlineData("idle", 2, 2.5f)]
    [InlineData("idle", 3, 0f)]
    [InlineData("run", 1, 0.5f)]
    [InlineData("run", 2, 0f)]
    [InlineData("idle", 0, 0f)]
    [InlineData("idle", -1, 0f)]
    [InlineData("Idle", 1, 0f)]
    [InlineData("", 1, 0f)]
    [InlineData(null, 1, 0f)]
    public void GetClipLength_finds_the_nth_clip_of_the_name(string? name, int n, float length)
    {
        // The count starts at 1 and takes in only clips of the same name, in controller order:
        // ("idle", 2) passes over run and gives 2.5, while ("idle", 3) runs out and gives 0. Case
        // matters, so "Idle" finds nothing.
        var animator = AnimatorWith(new AnimationClip("idle", 1.0f), new AnimationClip("run", 0.5f), new AnimationClip("idle", 2.5f));
        Assert.Equal(length, animator.GetClipLength(name, n));
    }

    [Fact]
    public void GetClipLength_is_0_without_an_animator_or_a_controller()
    {
        Assert.Equal(0f, ((Animator?)null).GetClipLength("idle"));
        var bare = new GameObject("bare").AddComponent<Animator>();
        Assert.Equal(0f, bare.GetClipLength("idle"));
        var gone = AnimatorWith(new AnimationClip("idle", 1f));
        // The C# reference stays non-null after the object is destroyed, so this is a different
        // case from the null animator above.
        EngineObject.DestroyImmediate(gone.GameObject);
        Assert.Equal(0f, gone.GetClipLength("idle"));
        // The counterpart that must succeed: without it, a method that returned 0 for everything
        // would pass here. Leaving n out acts as 1.
        Assert.Equal(1f, AnimatorWith(new AnimationClip("idle", 1f)).GetClipLength("idle"));
    }

    [Fact]
    public void Materials_are_the_shared_ones_without_copies()
    {
        var renderer = new GameObject("mesh").AddComponent<Renderer>();
        Assert.Null(renderer.GetMaterial());
        Assert.Empty(renderer.GetMaterials());

        var body = new Material("Unlit/Texture", "body");
        var outline = new Material("Outline", "outline");
        renderer.SharedMaterials = [body, outline];

        Assert.Same(body, renderer.GetMaterial());
        Assert.Equal([body, outline], renderer.GetMaterials());
        // Written through the returned material and read back from body, which fails if the getter
        // hands out a copy.
        renderer.GetMaterial()!.SetFloat("_Cutoff", 0.5f);
        Assert.Equal(0.5f, body.GetFloat("_Cutoff"));
    }
}
