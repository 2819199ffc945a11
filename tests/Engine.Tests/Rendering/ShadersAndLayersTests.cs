/*
 * Checks the lookups that rendering rests on: material values that fall back to their shader,
 * layer names read from a file, screen points turned into a rectangle's own units, the camera
 * carried by a pointer press, and shaders loaded from a folder. The shader and layer tables are
 * reached through static calls, so tests register or load what they need first and then query it.
 * Tests that depend on a screen, on input or on loading start a headless runner before anything
 * else.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class ShadersAndLayersTests
{
    [Fact]
    public void A_material_answers_property_tests_and_defaults_from_its_shader()
    {
        Shader.Register("Test/Declared", "", properties:
            [new ShaderProperty("_Alpha", ShaderPropertyKind.Float, new Vector4(0.7f, 0, 0, 0))],
            keywords: ["_KEY"], renderQueue: 3100);
        var material = new Material("Test/Declared");

        Assert.True(material.HasProperty("_Alpha"));
        Assert.False(material.HasProperty("_Color"));
        // Nothing has been set on the material yet, so 0.7, the X of the declared default, and the
        // queue 3100 come from the shader.
        Assert.Equal(0.7f, material.GetFloat("_Alpha"));
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(["_KEY"], material.Shader.Keywords);
        Assert.Null(Shader.Find("Test/Nobody"));

        // The copy takes its own queue and alpha; the checks on the first material show that
        // neither write reaches it.
        var copy = new Material(material) { RenderQueue = 2500 };
        copy.SetFloat("_Alpha", 0.1f);
        Assert.Equal(0.7f, material.GetFloat("_Alpha"));
        Assert.Equal(2500, copy.RenderQueue);
        Assert.Equal(3100, material.RenderQueue);
    }

    [Fact]
    public void Layers_are_found_by_name_and_the_project_names_the_free_ones_from_a_file()
    {
        using var folder = new TestSupport.TempFolder();
        var file = Path.Combine(folder.Path, "layers.json");
        // The entry for 0 tries to rename a built-in layer: it is ignored, but the load still
        // succeeds and 9 and 13 get their names.
        File.WriteAllText(file, """{ "9": "Unit", "13": "MainPlayer", "0": "Renamed" }""");

        Assert.True(SceneLayers.LoadFile(file));
        Assert.Equal(9, SceneLayers.NameToLayer("Unit"));
        Assert.Equal(0, SceneLayers.NameToLayer("Default"));
        Assert.Equal(2, SceneLayers.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, SceneLayers.NameToLayer("Nowhere"));
        Assert.Equal("MainPlayer", SceneLayers.LayerToName(13));

        // Layer 40 is out of range, so the load returns false and the names from the earlier load
        // stay.
        File.WriteAllText(file, """{ "40": "Beyond" }""");
        Assert.False(SceneLayers.LoadFile(file));
        Assert.Equal(9, SceneLayers.NameToLayer("Unit"));
    }

    [Fact]
    public void A_world_rectangle_takes_screen_points_through_a_camera_and_canvas_ones_in_pixels()
    {
        // Built only for its effect on the shared state: it gives the 1280 x 720 screen that the
        // conversions below measure from. No frame is run.
        new HeadlessRunner(0.02, 1280, 720);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var board = new GameObject("board", typeof(RectTransform));
        board.Transform.Position = new Vector3(1, 0, 0);

        // 720 pixels show 7.2 units, so 100 pixels make a unit: (840 - 640) / 100 = 2 and (410 -
        // 360) / 100 = 0.5 in the world. The board stands at x 1, which leaves (1, 0.5).
        Assert.True(RectMath.ScreenToLocal((RectTransform)board.Transform, new Vector2(840, 410), camera, out var local));
        Assert.Equal(1f, local.X, 4);
        Assert.Equal(0.5f, local.Y, 4);

        var canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderCamera = camera;
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform, false);
        // Under a canvas the units are pixels, so the same camera gives the plain distance from
        // the middle: 740 - 640 = 100 and 410 - 360 = 50.
        Assert.True(RectMath.ScreenToLocal((RectTransform)panel.Transform, new Vector2(740, 410), camera, out local));
        Assert.Equal(new Vector2(100, 50), local);
    }
}

/// <summary>A press on a canvas that renders through a camera carries that camera; an overlay canvas's carries none.</summary>
public class PressCameraTests
{
    private sealed class PressRecorder : Behaviour, Engine.UI.UiEvents.IPointerDownReceiver
    {
        public Camera? Seen;
        /// <summary>
        /// Tells a press that carried no camera from a press that never arrived, since Seen is null
        /// in both.
        /// </summary>
        public bool Pressed;

        public void OnPointerDown(Engine.UI.UiEvents.PointerEvent eventData)
        {
            Pressed = true;
            Seen = eventData.PressEventCamera;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_press_knows_the_camera_of_its_canvas(bool throughCamera)
    {
        var runner = Engine.Tests.UI.UIKit.Start();
        var camera = new GameObject("ui camera").AddComponent<Camera>();
        var canvas = Engine.Tests.UI.UIKit.Canvas();
        if (throughCamera) canvas.RenderCamera = camera;
        Engine.Tests.UI.UIKit.UiInput();
        var target = Engine.Tests.UI.UIKit.Node(canvas, "pad", Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(PressRecorder));
        // The canvas gets one frame before the press; the press and the release each get a frame
        // of their own to be handled.
        runner.RunFrame();

        Input.PressPointer(new Vector2(360, 640));
        runner.RunFrame();
        Input.ReleasePointer();
        runner.RunFrame();

        var recorder = target.GetComponent<PressRecorder>()!;
        Assert.True(recorder.Pressed);
        Assert.Same(throughCamera ? camera : null, recorder.Seen);
    }
}

public class ShaderFileTests
{
    [Fact]
    public void Shader_files_register_their_declarations_and_a_bad_one_is_reported_and_skipped()
    {
        new HeadlessRunner();
        using var folder = new TestSupport.TempFolder();
        // The declaration below names this file in its fragment entry, so both must lie in the
        // same folder.
        File.WriteAllText(Path.Combine(folder.Path, "fade.frag"), "#version 330\nvoid main() {}\n");
        File.WriteAllText(Path.Combine(folder.Path, "fade.shader.json"), """
            { "name": "Test/Fade", "renderQueue": 3050,
              "properties": [ { "name": "_Tint", "kind": "Color", "default": [1, 0.5, 0, 1] } ],
              "keywords": [ "_FADE" ], "fragment": "fade.frag" }
            """);
        File.WriteAllText(Path.Combine(folder.Path, "broken.shader.json"), """{ "name": "Test/Broken", "fragment": "missing.frag" }""");
        // Has to listen before the folder is loaded, or the error for the broken file would be
        // missed.
        using var log = new TestSupport.LogRecorder();

        // Counts only the shader that was registered; the one whose fragment file is missing does
        // not stop the other.
        Assert.Equal(1, ShaderFiles.LoadFolder(folder.Path));
        var shader = Shader.Find("Test/Fade")!;
        Assert.Equal(3050, shader.RenderQueue);
        Assert.Equal(["_FADE"], shader.Keywords);
        Assert.Equal(new Color(1, 0.5f, 0, 1), new Material("Test/Fade").GetColor("_Tint"));
        // The declaration names no vertex file, so the shader gets the standard vertex source.
        Assert.Contains(Shader.StandardVertexSource, shader.VertexSource);
        Assert.Null(Shader.Find("Test/Broken"));
        Assert.Contains(log.Errors, e => e.Contains("broken.shader.json"));
    }
}
