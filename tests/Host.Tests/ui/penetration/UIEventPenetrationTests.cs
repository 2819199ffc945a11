/*
 * Checks how an overlay passes pointer events on to what lies beneath it. Panels of one size are
 * stacked on the middle of the screen in order of creation, so a test creates them from back to
 * front, then taps the centre or calls a handler directly. The button counts its clicks, and the
 * static set of triggered objects has to be empty after a pass, since it is shared by all overlays
 * and would carry over into the next one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.UI.Input;
using Host.UI.Penetration;

namespace Host.Tests.UI.Penetration;

public class UIEventPenetrationTests
{
    /// <summary>
    /// The middle of the 720 × 1280 screen, where all the panels overlap.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);
    private readonly GameObject _canvas;
    private int _clicks;

    public UIEventPenetrationTests()
    {
        Screen.SetSize(720, 1280);
        new GameObject("UiInput").AddComponent<UiInput>();
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicHitTester));
    }

    // Later siblings lie in front.
    private GameObject Panel(string name)
    {
        var go = new GameObject(name, _canvas.Transform, typeof(RectTransform), typeof(Image));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 300);
        return go;
    }

    private MyButton Button()
    {
        var button = MyButton.Get(Panel("button"))!;
        button.onClickCSharp = _ => _clicks++;
        return button;
    }

    private UIEventPenetration Overlay(bool clicks = true)
    {
        var overlay = Panel("overlay").AddComponent<UIEventPenetration>();
        overlay.isClickPenetration = clicks;
        return overlay;
    }

    /// <summary>
    /// Press and release get a frame each, so that the input sees both states, and the pointer
    /// stays put, so that they make a click and not a drag.
    /// </summary>
    private void Tap()
    {
        Input.PressPointer(Centre);
        _runner.RunFrame();
        Input.ReleasePointer();
        _runner.RunFrame();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_click_on_an_overlay_clicks_the_button_beneath_only_when_it_passes_clicks(bool passes, int clicks)
    {
        Button();
        Overlay(passes);
        // Runs a frame before the tap so that the new components have started.
        _runner.RunFrame();
        Tap();
        Assert.Equal(clicks, _clicks);
        Assert.Empty(UIEventPenetration.s_triggeredObj);
    }

    [Fact]
    public void A_plain_image_between_gets_nothing_and_the_button_still_gets_the_click()
    {
        Button();
        Panel("plain");
        Overlay();
        _runner.RunFrame();
        Tap();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_stopper_between_ends_the_pass_and_gets_the_event_itself_when_it_receives()
    {
        Button();
        var stopper = Panel("stopper");
        stopper.AddComponent<StopUIEventPenetration>();
        var received = new List<string>();
        // The listener makes the stopper a receiver, which shows that it takes the event itself as
        // well as ending the pass.
        EventTriggerListener.Get(stopper)!.Regist(EventTriggerListener.UIEvent.OnClick, (_, _) => received.Add("click"));
        Overlay();
        _runner.RunFrame();
        Tap();
        Assert.Equal(0, _clicks);
        Assert.Equal(["click"], received);
    }

    [Fact]
    public void Two_passing_overlays_over_one_button_click_it_once()
    {
        Button();
        var lower = Overlay();
        // The lower overlay is a receiver too, so the upper one's pass runs it and it passes on in turn.
        lower.GameObject.AddComponent<UIEventReceiver>();
        Overlay();
        _runner.RunFrame();
        Tap();
        // The button can be reached twice, by the upper overlay's pass and by the one the lower
        // overlay starts inside it, and must still count one click.
        Assert.Equal(1, _clicks);
        Assert.Empty(UIEventPenetration.s_triggeredObj);
    }

    [Fact]
    public void Drags_pass_only_when_the_overlay_passes_drags()
    {
        var target = Panel("target");
        var drags = 0;
        EventTriggerListener.Get(target)!.Regist(EventTriggerListener.UIEvent.OnBeginDrag, (_, _) => drags++);
        var overlay = Overlay(clicks: false);
        _runner.RunFrame();
        // The event is built by hand and given to the handler directly, so the result depends on
        // the flag and not on drag thresholds.
        var data = new PointerEvent(UiInput.Current) { Position = Centre };
        overlay.OnBeginDrag(data);
        Assert.Equal(0, drags);
        overlay.isDragPenetration = true;
        overlay.OnBeginDrag(data);
        Assert.Equal(1, drags);
    }

    /// <summary>
    /// A hit tester that throws until told otherwise, to break a pass halfway; afterwards it adds
    /// no hits.
    /// </summary>
    private sealed class FailingHitTester : HitTester
    {
        public bool Fail = true;
        public override void HitTest(PointerEvent eventData, List<PointerHit> results)
        {
            if (Fail) throw new InvalidOperationException("hit test broke");
        }
    }

    [Fact]
    public void After_a_pass_that_failed_the_next_one_still_reaches_the_button()
    {
        Button();
        var overlay = Overlay();
        var failing = new GameObject("broken").AddComponent<FailingHitTester>();
        _runner.RunFrame();
        var data = new PointerEvent(UiInput.Current) { Position = Centre };
        // The exception must reach the caller, and the set must be emptied all the same. Entries
        // left behind could make the next pass skip the button.
        Assert.Throws<InvalidOperationException>(() => overlay.OnPointerClick(data));
        Assert.Empty(UIEventPenetration.s_triggeredObj);
        failing.Fail = false;
        overlay.OnPointerClick(data);
        Assert.Equal(1, _clicks);
    }
}
