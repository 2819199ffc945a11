/*
 * Loads a scene from JSON in which a button names methods of another object's component, then
 * presses and releases the pointer over it. The calls reach Mover, which records them in a list,
 * so the test can compare their order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class Mover : Behaviour
{
    public readonly List<string> Log = new();
    public void MoveLeftBtn() => Log.Add("left");
    public void StopMoveBtn() => Log.Add("stop");
    public void Clicked() => Log.Add("click");
}

public class ButtonCallsTests
{
    [Fact]
    public void A_scene_binds_click_press_and_release_of_a_button_to_named_methods()
    {
        // On a 400 by 400 screen the pointer at (200, 200) is the centre, where the 100 by 100
        // button lies.
        var runner = new HeadlessRunner(screenWidth: 400, screenHeight: 400);
        // The refs point to component id 2, the Mover, not to the Hero object with id 1. "Missing"
        // names a method that Mover does not have.
        const string scene = """
        { "objects": [
          { "id": 1, "name": "Hero", "components": [ { "id": 2, "type": "Engine.Tests.UI.Mover" } ] },
          { "name": "UiInput", "components": [ { "type": "UiInput" } ] },
          { "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" }, { "type": "GraphicHitTester" } ], "children": [
            { "name": "Left", "transform": { "type": "RectTransform", "fields": { "SizeDelta": [100, 100] } },
              "components": [ { "type": "Image" }, { "type": "Button" },
                { "type": "ButtonCalls", "fields": {
                  "onClick": [ { "target": { "ref": 2 }, "method": "Clicked" } ],
                  "onPress": [ { "target": { "ref": 2 }, "method": "MoveLeftBtn" } ],
                  "onRelease": [ { "target": { "ref": 2 }, "method": "StopMoveBtn" }, { "target": { "ref": 2 }, "method": "Missing" } ] } } ] } ] }
        ] }
        """;
        var log = new LogRecorder();
        SceneSerializer.Load(scene, null, "test");
        runner.RunFrame();
        var mover = GameObject.Find("Hero")!.GetComponent<Mover>()!;

        Input.PressPointer(new Vector2(200, 200));
        runner.RunFrame();
        Assert.Equal(["left"], mover.Log);
        // Holding the pointer for several frames must not repeat the press call.
        runner.RunFrames(5);
        Input.ReleasePointer();
        runner.RunFrame();
        Input.PressPointer(new Vector2(200, 200));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();

        // Release comes before click, although the scene lists onClick first.
        Assert.Equal(["left", "stop", "click", "left", "stop", "click"], mover.Log);
        // The button is released twice, but the unknown method is reported once.
        Assert.Single(log.Errors, e => e.Contains("Missing"));
    }
}
