/*
 * Feeds simulated mouse and touch input through whole frames and compares the order of the events
 * that UI objects receive. An input call only sets the pointer state; the frame run after it finds
 * the object under the pointer and sends the events. Recorder components append "name:event" to
 * one static log, so it is cleared before each test and wherever a later step should be judged
 * alone. The cases cover clicks, bubbling, enter and exit, drags, touches and buttons.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;
using Engine.UI.UiEvents;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    private readonly HeadlessRunner _runner;
    private readonly UiInput _events;
    private readonly Canvas _canvas;
    private static List<string> Log => PointerRecorder.Log;

    public PointerEventTests()
    {
        _runner = Start();
        _events = UiInput();
        _canvas = Canvas();
        // The log is static and outlives the test instance, so entries left by an earlier test
        // have to go before this one begins.
        Log.Clear();
    }

    /// <summary>
    /// The Image makes the object a target for the hit test, and the recorder logs what arrives.
    /// </summary>
    private GameObject Recorded(Component parent, string name, Vector2 position, float size = 100) =>
        Node(parent, name, position, new Vector2(size, size), typeof(Image), typeof(PointerRecorder));

    private void MoveTo(Vector2 point)
    {
        Input.SetPointer(point);
        _runner.RunFrame();
    }

    private void Press(Vector2 point)
    {
        Input.PressPointer(point);
        _runner.RunFrame();
    }

    private void Release()
    {
        Input.ReleasePointer();
        _runner.RunFrame();
    }

    [Fact]
    public void AClickNeedsDownAndUpOnTheSameObject()
    {
        var a = Recorded(_canvas, "A", new Vector2(-100, 0));
        var b = Recorded(_canvas, "B", new Vector2(100, 0));
        Press(CentreOf(a));
        Release();
        // The pointer was not over A before, so the press frame also reports the Enter, ahead of
        // the Down.
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click"], Log);

        Log.Clear();
        // The pointer is still resting on A after the first release, so no second Enter is logged.
        Press(CentreOf(a));
        MoveTo(CentreOf(b));
        Release();
        // Up goes to the object that took the press even though the pointer is now over B. A was
        // left before the release, so neither object gets a Click.
        Assert.Equal(["A:Down", "A:Exit", "B:Enter", "A:Up"], Log);
    }

    [Fact]
    public void ClicksInQuickSuccessionAreCounted()
    {
        var a = Recorded(_canvas, "A", Vector2.Zero);
        Press(CentreOf(a));
        Release();
        Press(CentreOf(a));
        Release();
        Assert.Equal(2, a.GetComponent<PointerRecorder>()!.LastClickCount);

        // A pause of half a second ends the series, and the next click counts as the first again.
        _runner.RunFor(0.5);
        Press(CentreOf(a));
        Release();
        Assert.Equal(1, a.GetComponent<PointerRecorder>()!.LastClickCount);
    }

    [Fact]
    public void EventsBubbleToTheNearestAncestorThatHandlesThem()
    {
        var button = Recorded(_canvas, "Button", Vector2.Zero, 200);
        // The label can be hit but has no recorder, so the events climb to the button and are
        // logged under its name.
        var label = Node(button.Transform, "Label", Vector2.Zero, new Vector2(50, 50), typeof(Image));
        Press(CentreOf(label));
        Release();
        Assert.Equal(["Button:Enter", "Button:Down", "Button:Up", "Button:Click"], Log);
    }

    [Fact]
    public void EnterAndExitStopAtTheCommonAncestor()
    {
        var panel = Recorded(_canvas, "Panel", Vector2.Zero, 400);
        var a = Recorded(panel.Transform, "A", new Vector2(-100, 0));
        var b = Recorded(panel.Transform, "B", new Vector2(100, 0));
        // The screen corner lies outside the panel, so the next move enters both objects,
        // innermost first.
        MoveTo(Vector2.Zero);
        MoveTo(CentreOf(a));
        Assert.Equal(["A:Enter", "Panel:Enter"], Log);
        Assert.True(_events.IsPointerOverGameObject());

        Log.Clear();
        MoveTo(CentreOf(b));
        // The panel is an ancestor of both A and B and stays entered, so it hears nothing of this
        // move.
        Assert.Equal(["A:Exit", "B:Enter"], Log);

        Log.Clear();
        // The panel's centre lies in the gap between A and B: this move exits only B, and the one
        // to the corner exits the panel.
        MoveTo(CentreOf(panel));
        MoveTo(Vector2.Zero);
        Assert.Equal(["B:Exit", "Panel:Exit"], Log);
        Assert.False(_events.IsPointerOverGameObject());
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndEndsOnRelease()
    {
        var handle = Node(_canvas, "Handle", Vector2.Zero, new Vector2(300, 300), typeof(Image), typeof(DragRecorder));
        var start = CentreOf(handle);
        Press(start);
        // Six pixels stay under the drag threshold, so only the preparation event has been sent so
        // far.
        MoveTo(start + new Vector2(6, 0));
        Assert.Equal(["Handle:Down", "Handle:InitDrag"], Log);

        MoveTo(start + new Vector2(20, 0));
        MoveTo(start + new Vector2(20, 15));
        Release();
        // The move that passes the threshold sends BeginDrag and a Drag in the same frame, and the
        // second move adds the other Drag. On release, Up comes before EndDrag.
        Assert.Equal(["Handle:Down", "Handle:InitDrag", "Handle:BeginDrag", "Handle:Drag", "Handle:Drag", "Handle:Up", "Handle:EndDrag"], Log);
        // The delta covers the last move only, not the distance from the start.
        Assert.Equal(new Vector2(0, 15), handle.GetComponent<DragRecorder>()!.LastDelta);
    }

    [Fact]
    public void ADragTakesOverAPressOnAnotherObject()
    {
        var list = Node(_canvas, "List", Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(DragRecorder));
        var item = Recorded(list.Transform, "Item", Vector2.Zero);
        var start = CentreOf(item);
        Press(start);
        MoveTo(start + new Vector2(0, 30));
        Release();
        // Item handles the press, but the drag goes to its ancestor List. Once the drag begins,
        // Item gets its Up ahead of the first Drag, and no Click follows.
        Assert.Equal(["Item:Enter", "Item:Down", "List:InitDrag", "List:BeginDrag", "Item:Up", "List:Drag", "List:EndDrag"], Log);
    }

    [Fact]
    public void TouchesAreTrackedByFingerAndLeaveOnRelease()
    {
        var a = Recorded(_canvas, "A", Vector2.Zero);
        var at = CentreOf(a);
        Input.SetTouches([new Touch(3, at, Vector2.Zero, TouchStage.Began)]);
        _runner.RunFrame();
        Assert.True(_events.IsPointerOverGameObject(3));
        // The query without an id does not count the finger, which has to be asked for by its id,
        // 3.
        Assert.False(_events.IsPointerOverGameObject());

        Input.SetTouches([new Touch(3, at, Vector2.Zero, TouchStage.Ended)]);
        _runner.RunFrame();
        // Unlike the mouse, which stays over the object after a release, a lifted finger also
        // sends an Exit.
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click", "A:Exit"], Log);
        Assert.False(_events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void ButtonsClickOnlyWhileInteractableAndTintByState()
    {
        var go = Node(_canvas, "Ok", Vector2.Zero, new Vector2(200, 80), typeof(Image), typeof(Button));
        var button = go.GetComponent<Button>()!;
        var image = go.GetComponent<Image>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A listener that throws must not stop those after it, so one click gives 1 + 10 = 11.
        button.OnClick.AddListener(() => throw new InvalidOperationException("a failing listener"));
        button.OnClick.AddListener(() => clicks += 10);

        Press(CentreOf(go));
        // The tint needs time to change, so frames are run before the colour is compared.
        _runner.RunFor(0.2);
        Assert.Equal(StateColors.Default.PressedColor, image.Tint);
        Release();
        Assert.Equal(11, clicks);

        button.Interactable = false;
        Press(CentreOf(go));
        Release();
        Assert.Equal(11, clicks);
        _runner.RunFor(0.2);
        Assert.Equal(StateColors.Default.DisabledColor, image.Tint);

        button.Interactable = true;
        // The button itself is interactable again here, but a group that is not still blocks its
        // clicks.
        go.AddComponent<CanvasGroup>().Interactable = false;
        Press(CentreOf(go));
        Release();
        Assert.Equal(11, clicks);
    }
}
