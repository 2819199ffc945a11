using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// The enabled canvases and scalers of the running loop. Before each frame is drawn, scalers set their
/// canvases' scale and root canvases fit their rectangles to the screen; a new loop starts empty.
/// </summary>
internal static class UIRegistry
{
    private static GameLoop? _hooked;

    public static readonly List<Canvas> Canvases = new();
    public static readonly List<ScreenScaler> Scalers = new();

    /// <summary>Bumped when a canvas is enabled, disabled or moved, so that graphics look their canvas up again.</summary>
    public static int CanvasTopologyVersion;

    static UIRegistry() => GameLoop.Created += loop =>
    {
        Canvases.Clear();
        Scalers.Clear();
        CanvasTopologyVersion++;
        Hook(loop);
    };

    public static void Add<T>(List<T> list, T item)
    {
        EnsureHooked();
        if (!list.Contains(item)) list.Add(item);
    }

    public static void EnsureHooked()
    {
        if (_hooked != GameLoop.Current) Hook(GameLoop.Current);
    }

    private static void Hook(GameLoop loop)
    {
        _hooked = loop;
        loop.BeforeRender += UpdateCanvases;
    }

    // Every frame: indexed walks, no copies.
    public static void UpdateCanvases()
    {
        for (var i = 0; i < Scalers.Count; i++) Scalers[i].Apply();
        for (var i = 0; i < Canvases.Count; i++)
            if (Canvases[i].IsRootCanvas) Canvases[i].FitToScreen();
        LayoutRefresh.RebuildMarked();
    }
}
