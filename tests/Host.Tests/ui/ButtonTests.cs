using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Tests.LuaHost;
using Host.UI.Input;
using Host.UI.Widgets;

namespace Host.Tests.UI;

public class ButtonTests : LuaTestBase
{
    private readonly GameObject _canvas;

    public ButtonTests()
    {
        // The timing assertions count on this step: a tolerance of 0.02 s is two frames.
        Runner.Step = TimeSpan.FromSeconds(0.01);
        Screen.SetSize(720, 1280);
        new GameObject("UiInput").AddComponent<UiInput>();
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicHitTester));
        // Defines the log table and note before any test binds a handler that calls them.
        Run("log = {}; function note(s) log[#log + 1] = s end");
    }

    /// <summary>
    /// Makes a 200 × 100 image under the canvas, large enough for a pointer at the screen centre to
    /// hit. The Image gives the pointer something to strike.
    /// </summary>
    private GameObject Widget(string name)
    {
        var go = new GameObject(name, _canvas.Transform, typeof(RectTransform), typeof(Image));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 100);
        return go;
    }

    /// <summary>
    /// Half of the 720 × 1280 screen set in the constructor; the two must change together.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>
    /// Input is only delivered when a frame runs, so a press or a release each costs one 0.01 s
    /// step on top of any Hold.
    /// </summary>
    private void Press() { Input.PressPointer(Centre); Runner.RunFrame(); }
    private void Release() { Input.ReleasePointer(); Runner.RunFrame(); }
    private void Hold(float seconds) => Runner.RunFor(seconds);
    /// <summary>
    /// Joins the entries with spaces and splits them again, so a note must not contain a space.
    /// Dropping empty parts turns an empty log into an empty array instead of one blank entry.
    /// </summary>
    private string[] Log() => Eval<string>("table.concat(log, ' ')").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_tap_presses_releases_clicks_and_scales_to_095_in_005_s_and_back()
    {
        var go = Widget("B");
        Set("go", go);
        Run("""
            local b = MyButton.Get(go)
            b:AddPress(function(o, down) note('press' .. tostring(down)) end, 'tick')
            b:AddClick(function(o) note('click') end, 'tick')
            """);
        Runner.RunFrame();
        Press();
        // Slightly longer than the 0.05 s tween, so the scale has reached its end value when it is
        // read.
        Hold(0.06f);
        Assert.Equal(0.95f, go.Transform.LocalScale.X, 3);
        Release();
        Hold(0.06f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        // The press handler runs for both down and up, and the up report comes before the click.
        Assert.Equal(["presstrue", "pressfalse", "click"], Log());
    }

    [Fact]
    public void A_release_during_the_press_tween_stops_it_and_grows_straight_back()
    {
        var go = Widget("B");
        MyButton.Get(go);
        Runner.RunFrame();
        Press();
        // Releases part of the way through the 0.05 s shrink, while the scale is still between 1
        // and 0.95.
        Hold(0.02f);
        Release();
        var scales = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Runner.RunFrame();
            scales.Add(go.Transform.LocalScale.X);
        }
        // The press tween no longer pulls the other way: the scale only grows, and ends where it began.
        Assert.Equal(scales.Order(), scales);
        Assert.Equal(1f, scales[^1], 4);
    }

    [Theory]
    [InlineData(-1f, 1)]
    [InlineData(0.2f, 8)]
    public void A_two_second_hold_fires_the_long_press_on_game_time_and_no_click(float repeat, int firings)
    {
        var go = Widget("B");
        Set("go", go);
        Run($$"""
            local b = MyButton.Get(go)
            b.enableLongPress = true
            b.repeatPressInterval = {{repeat.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            b:AddLongPress(function() note(string.format('%.2f', Time.Elapsed - pressedAt)) end)
            b:AddClick(function() note('click') end)
            """);
        Runner.RunFrame();
        Press();
        // Set after the press frame has run and before the hold, so the handler can log the
        // seconds since the press.
        Run("pressedAt = Time.Elapsed");
        Hold(2f);
        Release();
        // A click in the log would not parse as a number, so this line also proves that the long
        // hold produced none.
        var times = Log().Select(double.Parse).ToArray();
        Assert.Equal(firings, times.Length);
        Assert.InRange(times[0], 0.5, 0.52);
        // Each repeat is measured from the firing before, in whole frames.
        foreach (var (a, b) in times.Zip(times.Skip(1))) Assert.InRange(b - a, 0.195, 0.225);
    }

    [Fact]
    public void A_host_side_click_function_set_from_Lua_runs_after_the_scripts_click()
    {
        var go = Widget("B");
        Set("go", go);
        // The Lua function is turned into the host's delegate type by MyButton_VoidDelegate; its
        // argument is the clicked object, whose Name gives B.
        Run("local b = MyButton.Get(go); b:AddClick(function() note('lua') end); b.onClickCSharp = MyButton_VoidDelegate(function(o) note('cs:' .. o.Name) end)");
        Runner.RunFrame();
        Press();
        Release();
        Assert.Equal(["lua", "cs:B"], Log());
    }

    [Fact]
    public void A_switched_off_button_only_reports_the_press()
    {
        var go = Widget("B");
        Set("go", go);
        Run("""
            local b = MyButton.Get(go)
            b.interactable = false
            b:AddPress(function() note('press') end)
            b:AddClick(function() note('click') end)
            b:AddClickOnNotInteractable(function() note('off') end)
            """);
        Runner.RunFrame();
        Press();
        Release();
        // With interactable off, neither the press function nor the click function runs; the
        // handler for a switched-off button is the sole one to log.
        Assert.Equal(["off"], Log());
    }

    [Fact]
    public void Binding_again_releases_the_replaced_function_and_destruction_releases_the_rest()
    {
        var go = Widget("B");
        Set("go", go);
        var before = Lua.OpenReferenceCount;
        Run("b = MyButton.Get(go); b:AddClick(function() end); b:AddClick(function() end); b:AddLongPress(function() end)");
        Assert.Equal(before + 2, Lua.OpenReferenceCount);
        Engine.Core.EngineObject.DestroyImmediate(go);
        Assert.Equal(before, Lua.OpenReferenceCount);
    }

    [Fact]
    public void Disabling_greys_the_image_with_one_shared_material_and_turns_off_its_shadow()
    {
        var a = Widget("A");
        var b = Widget("B");
        a.AddComponent<Shadow>();
        MyButton.Get(a)!.SetDisable(true);
        MyButton.Get(b)!.SetDisable(true);
        // Same instance, not just equal settings: buttons greyed together share one material.
        Assert.Same(a.GetComponent<Image>()!.Material, b.GetComponent<Image>()!.Material);
        Assert.Equal("Unlit/ImageGrayShader", a.GetComponent<Image>()!.Material!.ShaderName);
        Assert.NotNull(Shader.Find("Unlit/ImageGrayShader"));
        Assert.False(a.GetComponent<Shadow>()!.Enabled);
        Assert.False(a.GetComponent<Button>()!.Interactable);
        MyButton.Get(a)!.SetDisable(false);
        // Enabling again clears the material rather than swapping in another one, and turns the
        // shadow back on.
        Assert.Null(a.GetComponent<Image>()!.Material);
        Assert.True(a.GetComponent<Shadow>()!.Enabled);
    }

    [Theory]
    [InlineData(0.15f, "click")]
    [InlineData(0.3f, "long")]
    public void The_listener_makes_a_short_press_a_click_and_a_long_one_a_long_click(float held, string expected)
    {
        var go = Widget("L");
        Set("go", go);
        Run("""
            local l = EventTriggerListener.Get(go)
            l:Regist(0, function() note('click') end)
            l:Regist(1, function() note('long') end)
            """);
        Runner.RunFrame();
        Press();
        Hold(held);
        Release();
        Assert.Equal([expected], Log());
    }

    [Fact]
    public void One_Lua_function_registers_and_unregisters_as_the_same_handler()
    {
        var go = Widget("L");
        Set("go", go);
        Run("""
            local l = EventTriggerListener.Get(go)
            local f = function() note('click') end
            l:Regist(0, EventTriggerListener_OnTouchEventHandle(f))
            l:Regist(0, f)
            l:Regist(1, function() note('long') end)
            l:UnRegist(0, f)
            """);
        Runner.RunFrame();
        Press();
        Release();
        Assert.Equal(["click"], Log());
    }

    [Fact]
    public void Clicks_still_come_after_the_long_click_handler_is_unregistered()
    {
        var go = Widget("L");
        Set("go", go);
        Run("""
            local l = EventTriggerListener.Get(go)
            long = function() note('long') end
            l:Regist(0, function() note('click') end)
            l:Regist(1, long)
            l:UnRegist(1, long)
            """);
        Runner.RunFrame();
        Hold(1f);
        Press();
        Hold(0.1f);
        Release();
        Hold(1f);
        Press();
        Release();
        Assert.Equal(["click", "click"], Log());
    }

    [Fact]
    public void The_scripts_raise_listener_handlers_by_hand_with_a_pointer_event_record()
    {
        var go = Widget("L");
        Set("go", go);
        Run("""
            local l = EventTriggerListener.Get(go)
            l:Regist(3, function(o, data) note('begin:' .. o.Name) end)
            l:OnBeginDrag(PointerEvent.New(UiInput.Current))
            l:RemoveAllHandle()
            l:OnBeginDrag(PointerEvent.New(UiInput.Current))
            """);
        Assert.Equal(["begin:L"], Log());
    }

    [Fact]
    public void A_repeat_button_held_for_035_s_fires_three_times()
    {
        var go = Widget("R");
        var count = 0;
        RepeatButton.Get(go)!.onLongClick.AddListener(() => count++);
        Runner.RunFrame();
        Press();
        // The press frame adds 0.01 s, which brings the time held to about 0.35 s.
        Hold(0.345f);
        Release();
        Assert.Equal(3, count);
    }

    [Fact]
    public void A_close_button_binds_its_click_from_Lua()
    {
        var go = Widget("Close");
        var close = go.AddComponent<CloseButton>();
        Set("close", close);
        Run("close:UpdateClick(function() note('closed') end)");
        Runner.RunFrame();
        Press();
        Release();
        Assert.Equal(["closed"], Log());
    }

    [Fact]
    public void An_empty_image_catches_the_pointer_and_draws_nothing()
    {
        // Built by hand rather than with Widget, because EmptyImage has to be the only graphic
        // that can take the hit.
        var go = new GameObject("Empty", _canvas.Transform, typeof(RectTransform), typeof(EmptyImage), typeof(MyButton));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 100);
        Set("go", go);
        Run("MyButton.Get(go):AddClick(function() note('hit') end)");
        Runner.RunFrame();
        Press();
        Release();
        Assert.Equal(["hit"], Log());
        // No quads means nothing is drawn, although the click above was received.
        Assert.Equal(0, go.GetComponent<EmptyImage>()!.GetMesh().QuadCount);
    }

    [Fact]
    public void Animation_events_reach_the_scripts()
    {
        var go = new GameObject("Anim", typeof(Animator));
        var trigger = go.AddComponent<AnimationEventTrigger>();
        var clip = new AnimationClip("Hit", 1f);
        // The event sits at 0.5 s of a 1 s clip and names the function to call on the object's
        // components; running 0.7 s passes it once without reaching the clip's end.
        clip.AddEvent(new AnimationEvent(0.5f, "StringTrigger") { StringParameter = "boom" });
        var animator = go.GetComponent<Animator>()!;
        animator.Controller = new AnimatorController("C", [clip]) { Layers = [new AnimatorControllerLayer("Base", ["Hit"])] };
        animator.Play("Hit", 0, 0);
        Set("trigger", trigger);
        // The handler is set after Play but before a frame has run, so it is in place when the
        // event comes.
        Run("trigger.onStringTrigger = function(s) note(s) end");
        Runner.RunFor(0.7f);
        Assert.Equal(["boom"], Log());
    }

    [Fact]
    public void A_click_during_a_drag_is_ignored_and_the_drag_mark_clears_once_the_pointer_is_up()
    {
        var go = Widget("B");
        Set("go", go);
        Run("b = MyButton.Get(go); b:AddClick(function() note('click') end)");
        var button = go.GetComponent<MyButton>()!;
        Runner.RunFrame();
        Input.PressPointer(Centre);
        Runner.RunFrame();
        // Raises the drag start by hand while the pointer is down, without moving it, so the
        // release that follows would otherwise count as a click.
        button.OnBeginDrag(new PointerEvent(UiInput.Current));
        Input.ReleasePointer();
        Runner.RunFrame();
        Assert.Empty(Log());
        Assert.False(button.IsDragging);
        // A normal tap afterwards shows that the drag mark does not block later clicks.
        Press();
        Release();
        Assert.Equal(["click"], Log());
    }

    [Fact]
    public void A_click_sound_takes_over_the_host_side_click_and_enabling_sounds_play_on_enable()
    {
        var output = (Engine.Audio.SilentSoundOutput)Engine.Audio.SoundOutput.Current;
        new GameObject(UISoundMgr.CameraName);
        var go = Widget("Sound");
        go.SetActive(false);
        go.AddComponent<UIPlaySound>().audioClip = Engine.Audio.AudioClip.FromSamples(new float[10], 1, 1000, "click");
        go.SetActive(true);
        Assert.NotNull(go.GetComponent<MyButton>()!.onClickCSharp);
        Runner.RunFrame();
        Press();
        Release();
        Assert.Equal(["click"], output.Started.Select(c => c.Name));
        // Once the click has ended, the shared player takes the next sound.
        Runner.RunFor(0.05);

        var enabling = new GameObject("Enabling");
        enabling.SetActive(false);
        var sound = enabling.AddComponent<UIPlaySound>();
        sound.trigger = UIPlaySound.UIEvent.OnEnable;
        sound.audioClip = Engine.Audio.AudioClip.FromSamples(new float[10], 1, 1000, "open");
        enabling.SetActive(true);
        Assert.Equal(["click", "open"], output.Started.Select(c => c.Name));
    }
}
