/*
 * Checks the LuaUtil helpers that question or change the scene: pointer hits on the UI, navigation
 * mesh sampling and ray casts, sphere overlaps, touches, animator states, outlines and components.
 * Each test builds the small scene it needs, puts it in place through static entry points such as
 * NavMesh.Current and Input.SetTouches, and then calls the helper from Lua or directly from C#.
 * Where touches or UI hits matter, a frame is run before the question is asked.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaUtilSceneTests : LuaTestBase
{
    private static Touch TouchAt(float x, float y, TouchStage phase) => new(0, new Vector2(x, y), Vector2.Zero, phase);

    [Fact]
    public void Without_an_event_system_the_pointer_is_over_nothing_and_a_warning_says_why()
    {
        // The form without arguments warns when there is no event system; the form with a screen
        // point gives the same false but logs nothing, which is why the log is cleared between
        // them.
        Assert.False(Eval<bool>("LuaUtil.CheckGuiRaycastObjects()"));
        Assert.Contains(("EventSystem is missing in the scene!", LogType.Warning), Logged);
        Recorder.Clear();
        Assert.False(Eval<bool>("LuaUtil.CheckGuiRaycastObjects(100, 100)"));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// A touch in its last frame, ended or cancelled, no longer counts as being over the UI, even
    /// though it lies on the full-screen image.
    /// </summary>
    [Theory]
    [InlineData(TouchStage.Began, true)]
    [InlineData(TouchStage.Moved, true)]
    [InlineData(TouchStage.Ended, false)]
    [InlineData(TouchStage.Canceled, false)]
    public void Only_a_touch_that_is_down_counts(TouchStage phase, bool over)
    {
        var (eventSystem, raycaster) = UiScene();
        Runner.RunFrame();
        // The touches are set before the frame that is to take them in; the scene has already had
        // a frame of its own.
        Input.SetTouches([TouchAt(100, 100, phase)]);
        Runner.RunFrame();
        Set("es", eventSystem);
        Set("rc", raycaster);
        // The form that finds the event system itself and the one that is given both objects must
        // agree.
        Assert.Equal(over, Eval<bool>("LuaUtil.CheckGuiRaycastObjects()"));
        Assert.Equal(over, Eval<bool>("LuaUtil.CheckGuiRaycastObjects(es, rc)"));
    }

    [Fact]
    public void A_screen_point_needs_no_touch_and_misses_outside_the_ui()
    {
        UiScene();
        Runner.RunFrame();
        // The same scene answers false here because there is no touch, and true below because the
        // point is given. The x of -5 lies left of the screen, where the image does not reach.
        Assert.False(Eval<bool>("LuaUtil.CheckGuiRaycastObjects()"));
        Assert.True(Eval<bool>("LuaUtil.CheckGuiRaycastObjects(100, 100)"));
        Assert.False(Eval<bool>("LuaUtil.CheckGuiRaycastObjects(-5, 100)"));
    }

    [Fact]
    public void No_attempts_give_back_the_input_point()
    {
        var mesh = new GridNavMesh(20, 20, origin: new Vector2(-10, -10), height: 0.5f);
        mesh.Fill(0);
        NavMesh.Current = mesh;
        // With no attempts allowed nothing is sampled, so the input comes back untouched: y stays
        // 2 instead of becoming the mesh height of 0.5. The limit is a static that scripts can
        // write.
        Run("LuaUtil.MAX_SAMPLE_TIME = 0");
        Assert.Equal(0, LuaUtil.MAX_SAMPLE_TIME);
        Run("local x, y, z = LuaUtil.RandomPointOnNavMesh(1, 2, 3, 5); assert(x == 1 and y == 2 and z == 3)");
    }

    [Fact]
    public void A_random_point_lies_on_the_mesh_near_the_input_and_none_is_found_off_it()
    {
        var mesh = new GridNavMesh(20, 20, origin: new Vector2(-10, -10), height: 0.5f);
        mesh.Fill(0);
        NavMesh.Current = mesh;
        // The point is random, so one try would prove little; twenty are taken.
        for (var i = 0; i < 20; i++)
        {
            var p = Results("LuaUtil.RandomPointOnNavMesh(1, 0, 1, 4)");
            // The height comes from the mesh (0.5), not from the y of 0 passed in.
            Assert.Equal(0.5, p.Get<double>(2), 5);
            // Only x and z count for the distance from (1, 1); the extra 0.001 above the radius of
            // 4 allows for rounding.
            Assert.InRange(Math.Sqrt(Math.Pow(p.Get<double>(1) - 1, 2) + Math.Pow(p.Get<double>(3) - 1, 2)), 0, 4.001);
        }
        // The mesh ends far from (100, 100), so no sample within 4 can hit it and the input is
        // returned, as it is below when there is no mesh at all.
        Run("local x, y, z = LuaUtil.RandomPointOnNavMesh(100, 2, 100, 4); assert(x == 100 and y == 2 and z == 100)");
        NavMesh.Current = null;
        Run("local x, y, z = LuaUtil.RandomPointOnNavMesh(1, 2, 3, 4); assert(x == 1 and y == 2 and z == 3)");
    }

    [Fact]
    public void A_line_across_a_blocked_cell_is_blocked()
    {
        var mesh = new GridNavMesh(10, 1);
        mesh.Fill(0);
        NavMesh.Current = mesh;
        // True means that the line is blocked. The line runs along the single row from cell 0 to
        // cell 9.
        Assert.False(Eval<bool>("LuaUtil.NavMeshRayCast({ x = 0.5, y = 0, z = 0.5 }, { x = 9.5, y = 0, z = 0.5 })"));
        mesh.SetArea(5, 0, GridNavMesh.Blocked);
        Assert.True(Eval<bool>("LuaUtil.NavMeshRayCast({ x = 0.5, y = 0, z = 0.5 }, { x = 9.5, y = 0, z = 0.5 })"));
        // Ends at 4.5, in cell 4, just short of the blocked cell 5, so it is clear again.
        Assert.False(Eval<bool>("LuaUtil.NavMeshRayCast({ x = 0.5, y = 0, z = 0.5 }, { x = 4.5, y = 0, z = 0.5 })"));
    }

    [Fact]
    public void The_sphere_finds_colliders_it_touches_on_the_asked_layers()
    {
        // Both centres, 2 and 1.9 away, lie beyond the query radius of 1.6, so the two are found
        // by the extent of their colliders. The third sphere is too far off, and the hidden one
        // was never moved from the default position but is inactive.
        var near = new GameObject("near", typeof(SphereCollider));
        near.Transform.Position = new Vector3(2, 0, 0);
        var box = new GameObject("box", typeof(BoxCollider));
        box.Transform.Position = new Vector3(0, 0, 1.9f);
        box.Layer = 3;
        var far = new GameObject("far", typeof(SphereCollider));
        far.Transform.Position = new Vector3(5, 0, 0);
        var hidden = new GameObject("hidden", typeof(SphereCollider));
        hidden.SetActive(false);

        Assert.Equal(["near", "box"], LuaUtil.OverlapSphere(0, 0, 0, 1.6f, PhysicsQueries.AllLayers).Select(c => c.GameObject.Name));
        // The last argument is a bit mask of layers: 1 << 3 lets only layer 3 through, which is
        // the box.
        Assert.Equal(["box"], LuaUtil.OverlapSphere(0, 0, 0, 1.6f, 1 << 3).Select(c => c.GameObject.Name));
        Assert.Empty(LuaUtil.OverlapSphere(0, 0, 0, 1.4f, 1));
    }

    [Fact]
    public void Two_touches_give_their_distance()
    {
        Assert.Equal(0.0, Eval<double>("LuaUtil.GetMultiInputDistance()"));
        // The touches are 30 and 40 apart on the two axes, which gives 50; without touches the
        // distance was 0.
        Input.SetTouches([TouchAt(0, 0, TouchStage.Began), new Touch(1, new Vector2(30, 40), Vector2.Zero, TouchStage.Began)]);
        Runner.RunFrame();
        Assert.Equal(50.0, Eval<double>("LuaUtil.GetMultiInputDistance()"));
    }

    [Fact]
    public void Actions_play_or_cross_fade_only_states_of_the_layer()
    {
        var go = new GameObject("hero", typeof(Animator));
        var animator = go.GetComponent<Animator>()!;
        // State names belong to a layer: 'idle' and 'run' to layer 0, 'smile' to layer 1.
        animator.Controller = new AnimatorController("hero", [new AnimationClip("run", 2f)])
        {
            Layers = [new AnimatorControllerLayer("Base", ["idle", "run"]), new AnimatorControllerLayer("Face", ["smile"])],
        };
        Set("anim", animator);

        // A fade of 0 plays the state at once. The start of 0.25 is a fraction of the clip and not
        // seconds, which in a clip of 2 s would read as 0.125.
        Run("LuaUtil.PlayAction(anim, 'run', 0, 0.25, 0)");
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("run"));
        Assert.Equal(0.25f, state.NormalizedTime);

        // A fade above 0 takes the cross-fade path, and its length can be read back.
        Run("LuaUtil.PlayAction(anim, 'idle', 0, 0, 0.3)");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.3f, animator.GetCrossFadeDuration(0));

        // Layer 1 has no 'run', and 'smile' is asked for without a layer; neither call may disturb
        // 'idle' on layer 0.
        Run("LuaUtil.PlayAction(anim, 'smile'); LuaUtil.PlayAction(anim, 'run', 1)");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Run("LuaUtil.PlayAction(anim, 'smile', 1)");
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("smile"));
    }

    [Fact]
    public void The_outline_colour_is_set()
    {
        var go = new GameObject("label", typeof(RectTransform), typeof(Image), typeof(Outline));
        Set("outline", go.GetComponent<Outline>());
        Run("LuaUtil.SetOutLineColor(outline, { r = 1, g = 0, b = 0, a = 1 })");
        Assert.Equal(Color.Red, go.GetComponent<Outline>()!.EffectColor);
        // More than the colour is checked: the five quads show that the outline adds to the mesh
        // of the image.
        Assert.Equal(5, go.GetComponent<Image>()!.GetMesh().QuadCount);
    }

    [Fact]
    public void Components_are_found_or_added_once()
    {
        var go = new GameObject("go");
        var first = LuaUtil.GetOrAddComponent(go, typeof(BoxCollider));
        Assert.Same(first, LuaUtil.GetOrAddComponent(go, typeof(BoxCollider)));
        Assert.True(LuaUtil.CheckType(first, typeof(BoxCollider)));
        // The exact type is compared, so the general Collider does not match a BoxCollider.
        Assert.False(LuaUtil.CheckType(first, typeof(Collider)));
    }
}
