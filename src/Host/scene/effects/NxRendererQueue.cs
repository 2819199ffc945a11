using Engine.Core;
using Engine.Rendering;

namespace Host.Scene.Effects;

/// <summary>Sets a fixed render queue on its renderer's own materials before its first frame.</summary>
public class NxRendererQueue : Behaviour
{
    public int renderQueue;

    protected override void Start()
    {
        if (GameObject.GetComponent<Renderer>() is not { } renderer) return;
        foreach (var material in renderer.Materials)
            if (material is not null) material.RenderQueue = renderQueue;
    }
}
