using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>A new headless loop at 60 frames a second whose frames are composed through an orthographic camera looking along +z, 16 units high.</summary>
internal sealed class ComposedWorld
{
    public ComposedWorld()
    {
        Runner = new HeadlessRunner(1 / 60.0, 1280, 720);
        EngineLog.WriteToConsole = false;
        Renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = Renderer;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        camera.Transform.Position = new Vector3(0, 0, -20);
    }

    public HeadlessRunner Runner { get; }
    public HeadlessRenderer Renderer { get; }
    public DrawList LastFrame => Renderer.DrawList;
}
