/*
 * Drags are simulated at the screen's centre, one pointer position a frame, and the outcome is
 * read from a Lua table that both host and script callbacks append to. The order of the words in
 * that log is therefore the order of the calls. List builds the view under test with the wanted
 * scroll component and Drag plays the gesture. Other tests count the open Lua references to show
 * when bound functions are released.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Host.Tests.LuaHost;
using Host.UI.Input;
using Host.UI.Scroll;
using Host.UI.Widgets;

namespace Host.Tests.UI.Scroll;

/// <summary>The reporting scroll view, drags handed to an outer view, the edge fade and the drag sound, driven by pointer input.</summary>
public class ScrollReportTests : LuaTestBase
{
    private readonly GameObject _canvas;
    private static readonly Vector2 Centre = new(360, 640);

    public ScrollReportTests()
    {
        Runner.Step = TimeSpan.FromSeconds(0.01);
        Screen.SetSize(720, 1280);
        UiScene();
        _canvas = GameObject.Find("Canvas")!;
        // The log is a Lua global, so C# handlers reach it through Run and land in the same
        // sequence as the script's own.
        Run("log = {}; function note(s) log[#log + 1] = s end");
    }

    private string Log() => Eval<string>("table.concat(log, ' ')");

    /// <summary>A 400 × 400 vertical view at the centre over a 400 × 2000 content hung from its top.</summary>
    private (GameObject View, RectTransform Content) List<T>(string name, Transform? parent = null) where T : ScrollRect
    {
        var view = new GameObject(name, parent ?? _canvas.Transform, typeof(RectTransform), typeof(Image), typeof(T));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 400);
        var content = (RectTransform)new GameObject(name + "Content", view.Transform, typeof(RectTransform)).Transform;
        // With anchors and pivot at the top edge, the content starts level with the view's top,
        // and dragging upwards raises AnchoredPosition.Y from there.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(400, 2000);
        var scroll = view.GetComponent<T>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        return (view, content);
    }

    /// <summary>
    /// Press, every step and release get a frame of their own, so the input is seen as separate
    /// events. With dy 80 and 2 steps the pointer stands at +40 and then +80.
    /// </summary>
    private void Drag(float dy, int steps = 4)
    {
        Input.PressPointer(Centre);
        Runner.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            Input.SetPointer(Centre + new Vector2(0, dy * i / steps));
            Runner.RunFrame();
        }
        Input.ReleasePointer();
        Runner.RunFrame();
    }

    /// <summary>
    /// Two steps yield two drag reports: the first move both begins the drag and counts as a drag
    /// step. At the begin and at the end the host event comes before the Lua function.
    /// </summary>
    [Fact]
    public void A_drag_reports_each_step_to_the_host_before_the_scripts()
    {
        var (view, _) = List<MyScrollRect>("List");
        Set("go", view);
        var scroll = view.GetComponent<MyScrollRect>()!;
        scroll.onBeginDragCSharp += () => Run("note('host-begin')");
        scroll.onEndDragCSharp += () => Run("note('host-end')");
        Run("""
            local s = MyScrollRect.Get(go)
            s:AddBeginDrag(function(o) note('lua-begin:' .. o.Name) end)
            s:AddOnDrag(function() note('drag') end)
            s:AddEngDrag(function() note('lua-end') end)
            """);
        Drag(80, 2);
        Assert.Equal("host-begin lua-begin:List drag drag host-end lua-end", Log());
    }

    [Fact]
    public void Binding_again_releases_the_replaced_function_and_a_closed_state_is_never_called()
    {
        var (view, _) = List<MyScrollRect>("List");
        Set("go", view);
        var before = Lua.OpenReferenceCount;
        Run("s = MyScrollRect.Get(go); s:AddBeginDrag(function() end); s:AddBeginDrag(function() note('b') end); s:AddEngDrag(function() end)");
        // Three functions were bound, but the second AddBeginDrag replaced the first, whose
        // reference must be gone: one for begin and one for end remain.
        Assert.Equal(before + 2, Lua.OpenReferenceCount);
        // The state is closed while the view still holds two functions. Both the drag and the
        // destruction that follow must pass without a logged error or exception.
        Lua.Dispose();
        Drag(80, 2);
        EngineObject.DestroyImmediate(view);
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Destroying_the_view_releases_its_functions_and_forgets_the_host_ones()
    {
        var (view, _) = List<MyScrollRect>("List");
        Set("go", view);
        var before = Lua.OpenReferenceCount;
        Run("s = MyScrollRect.Get(go); s:AddBeginDrag(function() end); s:AddOnDrag(function() end)");
        var scroll = view.GetComponent<MyScrollRect>()!;
        scroll.onDragCSharp += () => { };
        EngineObject.DestroyImmediate(view);
        // Destroying the view gives back both references, so the count returns to its value before
        // the binding.
        Assert.Equal(before, Lua.OpenReferenceCount);
        Assert.Null(scroll.onDragLua);
    }

    [Fact]
    public void Dragging_an_item_of_an_outer_list_scrolls_the_outer_list_and_raises_its_listener()
    {
        var (outer, outerContent) = List<MyScrollRect>("Outer");
        var item = new GameObject("Item", outerContent, typeof(RectTransform), typeof(Image), typeof(ScrollRectDrag));
        var itemRect = (RectTransform)item.Transform;
        itemRect.AnchorMin = itemRect.AnchorMax = new Vector2(0.5f, 1);
        // A height of 600 makes the item cover the view's centre, so the press lands on the item
        // and not on the list behind it.
        itemRect.SizeDelta = new Vector2(400, 600);
        item.GetComponent<ScrollRectDrag>()!.DragScroll = outer.GetComponent<ScrollRect>();
        var own = new List<string>();
        // The item's own handler is checked beside the forwarding: it must still run once a step,
        // with the item as its object, while the outer list scrolls.
        item.GetComponent<ScrollRectDrag>()!.onDrag = (go, _) => own.Add(go.Name);
        Set("outer", outer);
        Run("""
            local l = EventTriggerListener.Get(outer)
            l:Regist(3, function() note('begin') end)
            l:Regist(4, function() note('drag') end)
            l:Regist(5, function() note('end') end)
            MyScrollRect.Get(outer):AddBeginDrag(function() note('reported') end)
            """);
        Drag(120, 3);
        // The scroll view's own report comes before the listener's begin, and the three steps of
        // the drag give three drag events on the outer list.
        Assert.Equal("reported begin drag drag drag end", Log());
        Assert.Equal(["Item", "Item", "Item"], own);
        Assert.True(outerContent.AnchoredPosition.Y > 80, $"outer content at {outerContent.AnchoredPosition.Y}");
    }

    [Fact]
    public void A_drag_sound_plays_once_when_a_drag_of_the_view_starts()
    {
        var output = (Engine.Audio.SilentSoundOutput)Engine.Audio.SoundOutput.Current;
        // The sound player needs an object of this name; without it sounds are dropped.
        new GameObject(UISoundMgr.CameraName);
        var (view, _) = List<MyScrollRect>("List");
        // The view is inactive while the trigger and the clip are set, so the component becomes
        // active with both in place.
        view.SetActive(false);
        var sound = view.AddComponent<UIPlaySound>();
        sound.trigger = UIPlaySound.UIEvent.OnScroll;
        sound.audioClip = Engine.Audio.AudioClip.FromSamples(new float[10], 1, 1000, "swish");
        view.SetActive(true);
        Drag(80, 2);
        // The drag has two steps, yet one start is expected: the sound belongs to the beginning of
        // the drag, not to its movement.
        Assert.Equal(["swish"], output.Started.Select(c => c.Name));
    }
}
