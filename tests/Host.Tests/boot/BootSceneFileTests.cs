using Tools.BootScene;

namespace Host.Tests.Boot;

/// <summary>The boot scene of the application package against the tool that writes it.</summary>
public class BootSceneFileTests : BootTestBase
{
    [Fact]
    public void The_committed_boot_scene_is_what_the_boot_scene_tool_writes()
    {
        var committed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Boot.scene.json"));

        Assert.True(committed == BootSceneLayout.SceneText(),
            "content/scenes/Boot.scene.json differs from what tools/BootScene writes: run dotnet run --project tools/BootScene");
    }
}
