/*
 * Simulates pointer presses of different lengths on a box with a collider and checks which
 * callbacks ObjectEventListener raises. The constructor wires the click and press callbacks to a
 * shared log, Tap plays one press and release, and each test reads the log afterwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Host.UI.Input;

namespace Host.Tests.UI;

public class ObjectEventListenerTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01, screenWidth: 400, screenHeight: 400);
    private readonly List<string> _log = new();

    public ObjectEventListenerTests()
    {
        // Ten units in front of the box at the origin, so the middle of the screen, (200, 200),
        // points at it.
        new GameObject("Camera", typeof(Camera)).Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("Box", typeof(BoxCollider));
        var listener = ObjectEventListener.Get(go);
        listener.onClick = _ => _log.Add("click");
        listener.onPress = (_, down) => _log.Add($"press {down} at {Math.Round(Time.Elapsed - _pressedAt, 2)}");
        _runner.RunFrame();
    }

    private float _pressedAt;

    private void Tap(float seconds)
    {
        Input.PressPointer(new Vector2(200, 200));
        _runner.RunFrame();
        // Taken after the frame that sees the press, so logged times count from there and the
        // whole press lasts one 0.01 s step longer than the argument.
        _pressedAt = Time.Elapsed;
        _runner.RunFor(seconds);
        Input.ReleasePointer();
        _runner.RunFrame();
    }

    [Fact]
    public void A_tenth_of_a_second_is_a_click()
    {
        Tap(0.1f);
        Assert.Equal(["click"], _log);
    }

    [Fact]
    public void Taps_of_three_hundredths_do_nothing()
    {
        // Held 0.02 s plus the press frame, hence three hundredths; two in a row must not add up
        // to a click either.
        Tap(0.02f);
        Tap(0.02f);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_one_second_hold_presses_at_a_quarter_second_and_releases_without_a_click()
    {
        Tap(1f);
        Assert.Equal(2, _log.Count);
        // Only the prefix is compared, so a frame more or less around 0.25 s still passes.
        Assert.StartsWith("press True at 0.2", _log[0]);
        Assert.StartsWith("press False", _log[1]);
    }
}
