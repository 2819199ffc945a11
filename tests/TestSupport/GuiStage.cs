using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;

namespace TestSupport;

/// <summary>A headless engine that renders its GUI each frame, with a pointer driven in GUI coordinates (origin top left).</summary>
public sealed class GuiStage
{
    public GuiStage(int width = 400, int height = 300)
    {
        Runner = new HeadlessRunner(screenWidth: width, screenHeight: height);
        Renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = Renderer;
    }

    public HeadlessRunner Runner { get; }
    public HeadlessRenderer Renderer { get; }

    public GuiProbe Draws(Action onGui)
    {
        var probe = new GameObject("gui").AddComponent<GuiProbe>();
        probe.OnGui = onGui;
        return probe;
    }

    public void Frame(int frames = 1) => Runner.RunFrames(frames);

    public void MoveTo(float x, float y)
    {
        Input.SetPointer(new Vector2(x, Screen.Height - y));
        Frame();
    }

    public void Press(float x, float y)
    {
        Input.SetPointer(new Vector2(x, Screen.Height - y));
        Input.SetMouseButton(0, true);
        Frame();
    }

    public void Release(float x, float y)
    {
        Input.SetPointer(new Vector2(x, Screen.Height - y));
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>A press and a release at one place: a click.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Types <paramref name="text"/> in one frame.</summary>
    public void Type(string text)
    {
        Input.AddText(text);
        Frame();
    }

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }
}

public sealed class GuiProbe : Behaviour
{
    public Action? OnGui;
    protected override void OnImmediateGui() => OnGui?.Invoke();
}
