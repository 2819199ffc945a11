namespace Host.Scenes;

/// <summary>The project's named scene layers that the overlap triggers look at.</summary>
public static class LayerManager
{
    public const string Unit = "Unit";
    public const string MainPlayer = "MainPlayer";

    public static readonly int Unit_Layer = 9;
    public static readonly int MainPlayer_Layer = 13;
}
