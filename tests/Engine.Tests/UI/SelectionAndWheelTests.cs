/*
 * Selection, arrow keys, wheel and drop are tested by placing two recorders side by side and
 * reading back which callbacks each one got. Every recorder keeps its own log, so a test can tell
 * which object an event reached and in what order. Input is set first and a frame is run after it,
 * and the logs are read only then.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.UiEvents;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public sealed class SelectionRecorder : Behaviour, ISelectReceiver, IDeselectReceiver, IUpdateSelectedReceiver, IMoveReceiver, IScrollReceiver, IDropReceiver,
    IBeginDragReceiver, IDragReceiver
{
    /// <summary>
    /// Entries stay in call order, which the tests rely on when they look at the last one.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnSelect(EventBase eventData) => Log.Add("Select");
    public void OnDeselect(EventBase eventData) => Log.Add("Deselect");
    public void OnUpdateSelected(EventBase eventData) => Log.Add("Update");
    public void OnMove(MoveEvent eventData) => Log.Add($"Move:{eventData.MoveDirection}");
    public void OnScroll(PointerEvent eventData) => Log.Add($"Scroll:{eventData.ScrollDelta.Y}");
    public void OnDrop(PointerEvent eventData) => Log.Add("Drop");
    /// <summary>
    /// The two drag handlers do nothing, but they make the object one that can be dragged, and a
    /// drop needs a drag to end.
    /// </summary>
    public void OnBeginDrag(PointerEvent eventData) { }
    public void OnDrag(PointerEvent eventData) { }
}

public class SelectionAndWheelTests
{
    [Fact]
    public void APressSelectsUpdateSelectedRunsEachFrameArrowsMoveAndAnotherPressDeselects()
    {
        var runner = Start();
        var events = UiInput();
        var canvas = Canvas();
        var a = Node(canvas, "A", new Vector2(-150, 0), new Vector2(100, 100), typeof(Image), typeof(SelectionRecorder)).GetComponent<SelectionRecorder>()!;
        var b = Node(canvas, "B", new Vector2(150, 0), new Vector2(100, 100), typeof(Image), typeof(SelectionRecorder)).GetComponent<SelectionRecorder>()!;

        Input.PressPointer(CentreOf(a.GameObject));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();
        Assert.Same(a.GameObject, events.CurrentSelectedGameObject);
        // Two frames have run and one Update is expected: the press brings Select, and the
        // selected object is updated in the frame after it.
        Assert.Equal(["Select", "Update"], a.Log);

        Input.SetKey(KeyCode.LeftArrow, true);
        runner.RunFrame();
        // Let go right after its frame, so that the next one does not see the arrow as held.
        Input.SetKey(KeyCode.LeftArrow, false);
        Assert.Equal("Move:Left", a.Log[^1]);

        Input.PressPointer(CentreOf(b.GameObject));
        runner.RunFrame();
        // Deselect must be the last entry, so A gets no further Update or Move once B has been
        // pressed.
        Assert.Equal("Deselect", a.Log[^1]);
        Assert.Equal(["Select"], b.Log);
        Input.ReleasePointer();
        runner.RunFrame();
    }

    [Fact]
    public void TheWheelScrollsWhatIsUnderThePointerAndADragEndsInADropOnTheObjectBelow()
    {
        var runner = Start();
        UiInput();
        var canvas = Canvas();
        var a = Node(canvas, "A", new Vector2(-150, 0), new Vector2(100, 100), typeof(Image), typeof(SelectionRecorder)).GetComponent<SelectionRecorder>()!;
        var b = Node(canvas, "B", new Vector2(150, 0), new Vector2(100, 100), typeof(Image), typeof(SelectionRecorder)).GetComponent<SelectionRecorder>()!;

        Input.SetPointer(CentreOf(a.GameObject));
        Input.AddScroll(2);
        runner.RunFrame();
        // The log may hold other entries too, so only the presence of this one is checked. The
        // amount arrives as it was put in.
        Assert.Contains("Scroll:2", a.Log);

        Input.PressPointer(CentreOf(a.GameObject));
        runner.RunFrame();
        // Jumps the 300 units from A to B in one frame, far enough to start the drag and already
        // over the target.
        Input.SetPointer(CentreOf(b.GameObject));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();
        Assert.Contains("Drop", b.Log);
        // The dragged object is the source of the drop and must not receive it as well.
        Assert.DoesNotContain("Drop", a.Log);
    }
}
