using Engine;

namespace Game.Demo;

/// <summary>A boot scene built in code until scenes come from files: a backdrop with a quad moving across it.</summary>
internal static class DemoScene
{
    public static bool Build(string name, Scene scene)
    {
        if (name != "Boot") return false;
        new GameObject("Demo", typeof(DemoDrawing));
        return true;
    }
}
