/*
 * Slider is tested for how it limits its value, when it notifies, and how a pointer position
 * becomes a value. Bar builds the slider with its parts and hands back the fill, the handle and a
 * list of reported changes, so a test can compare the value with the anchors that show it. Start
 * must run before Bar, and only the pointer test needs a UiInput and frames.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class SliderTests
{
    /// <summary>A 400 × 40 bar with a fill area and a handle area, as progress bars are built.</summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle, List<float> Changes) Bar()
    {
        var canvas = Canvas();
        var go = Node(canvas, "Slider", Vector2.Zero, new Vector2(400, 40), typeof(Slider));
        Fill(go.GetComponent<Slider>()!, "Background", typeof(Image));
        var fillArea = Fill(go.GetComponent<Slider>()!, "Fill Area");
        var fill = Fill(fillArea.GetComponent<RectTransform>()!, "Fill", typeof(Image)).Rect();
        var handleArea = Fill(go.GetComponent<Slider>()!, "Handle Slide Area");
        var handle = Node(handleArea.GetComponent<RectTransform>()!, "Handle", Vector2.Zero, new Vector2(20, 0), typeof(Image)).Rect();
        var slider = go.GetComponent<Slider>()!;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var changes = new List<float>();
        // Attached after the fill and the handle are set, so this wiring cannot appear in the
        // list.
        slider.OnValueChanged.AddListener(changes.Add);
        return (slider, fill, handle, changes);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-3f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ValueStaysInTheRange(float input, float expected)
    {
        Start();
        var (slider, fill, handle, _) = Bar();
        // Starting from 0.5 makes each case a real change. From 0, the cases that expect 0 would
        // pass even if the assignment were ignored.
        slider.Value = 0.5f;
        slider.Value = input;
        Assert.Equal(expected, slider.Value);
        // The range is 0 to 1 here, so the value itself is the fraction at which the anchors
        // stand.
        Assert.Equal(new Vector2(expected, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(expected, 0), handle.AnchorMin);
    }

    [Fact]
    public void RangeChangesClampTheValueAndNotifyOnlyOnChange()
    {
        Start();
        var (slider, fill, _, changes) = Bar();
        slider.MaxValue = 100;
        slider.Value = 80;
        slider.Value = 80;
        slider.MaxValue = 50;
        slider.WholeNumbers = true;
        slider.Value = 12.6f;
        slider.SetValueWithoutNotify(20);

        // 80 is reported once although it is set twice, the lower maximum cuts it to 50, and 12.6
        // rounds to 13. Raising the maximum, turning on whole numbers at 50 and the silent set to
        // 20 add nothing.
        Assert.Equal([80f, 50f, 13f], changes);
        Assert.Equal(20, slider.Value);
        // 20 of 50 is 0.4, and the fill follows even when the value was set without notice.
        Assert.Equal(0.4f, slider.NormalizedValue, 5);
        Assert.Equal(0.4f, fill.AnchorMax.X, 5);
    }

    [Fact]
    public void PressingAndDraggingSetTheValueFromThePointer()
    {
        var runner = Start();
        UiInput();
        var (slider, _, _, changes) = Bar();
        // The left end of the bar: 400 wide and centred on a 720-wide screen, it starts at x =
        // 160.
        var left = new Vector2(360 - 200, 640);

        Input.PressPointer(left + new Vector2(300, 0));
        runner.RunFrame();
        // The press alone sets the value, 300 / 400 = 0.75. The later move to 100 gives 0.25,
        // whatever its height.
        Assert.Equal(0.75f, slider.Value, 4);

        // No drag threshold for sliders: the first move already drags.
        Input.SetPointer(left + new Vector2(100, 5));
        runner.RunFrame();
        Assert.Equal(0.25f, slider.Value, 4);

        // 50 to the left of the bar, which would be -0.125 without the limit.
        Input.SetPointer(left + new Vector2(-50, 0));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();
        Assert.Equal(0f, slider.Value);
        // One change each for 0.75, 0.25 and 0; the release adds none.
        Assert.Equal(3, changes.Count);
    }
}
