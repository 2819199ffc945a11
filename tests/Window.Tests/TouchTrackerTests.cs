/*
 * Feeds a touch tracker one set of pressed points per step and checks what it reports; the tracker
 * remembers the last step, so the order matters.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Raylib.Input;

namespace Window.Tests;

public sealed class TouchTrackerTests
{
    [Fact]
    public void Touches_begin_move_rest_and_end_once()
    {
        var tracker = new TouchTracker();
        Touch[] Step(params (int, Vector2)[] points) => tracker.Update(points).ToArray();

        Assert.Equal([new Touch(1, new(10, 10), Vector2.Zero, TouchStage.Began)], Step((1, new(10, 10))));
        Assert.Equal(
            [new Touch(1, new(15, 10), new(5, 0), TouchStage.Moved), new Touch(2, new(50, 50), Vector2.Zero, TouchStage.Began)],
            Step((1, new(15, 10)), (2, new(50, 50))));
        // Touch 1 is missing from the points, so it ends at its last place, (15, 10), after the
        // touch still down.
        Assert.Equal(
            [new Touch(2, new(50, 50), Vector2.Zero, TouchStage.Stationary), new Touch(1, new(15, 10), Vector2.Zero, TouchStage.Ended)],
            Step((2, new(50, 50))));
        Assert.Equal([new Touch(2, new(50, 50), Vector2.Zero, TouchStage.Ended)], Step());
        Assert.Empty(Step());
    }
}
