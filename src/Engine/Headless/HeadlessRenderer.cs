using Engine.Loop;
using Engine.Rendering;

namespace Engine.Headless;

/// <summary>
/// Renders headless frames the way a window does, without drawing them: runs the immediate-mode GUI and composes
/// the frame's draw list. Set it as a loop's renderer when a test needs to see what a frame draws.
/// </summary>
public sealed class HeadlessRenderer(GameLoop loop) : IFrameRenderer
{
    /// <summary>The last frame's draw list.</summary>
    public DrawList DrawList { get; } = new();

    public void Render()
    {
        loop.RunGui();
        FrameComposer.Compose(DrawList);
    }
}
