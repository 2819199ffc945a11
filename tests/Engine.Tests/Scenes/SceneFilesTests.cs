/*
 * Checks how scenes are found by name and loaded from files, at once or in the next frame. The
 * constructor points the application at a temporary folder, installs SceneFiles on the runner's
 * loop and writes two scenes, each with one root whose probe value tells them apart. The tests
 * then load by name and look at the live objects, the events raised and the errors logged.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class SceneFilesTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly HeadlessRunner _runner = new();

    public SceneFilesTests()
    {
        Application.StreamingAssetsPath = _content.Path;
        SceneFiles.Install(_runner.Loop);
        // The scenes are written after Install, which works because a scene's file is read when
        // the scene is loaded.
        WriteScene("First", "FirstRoot", 1);
        WriteScene("Second", "SecondRoot", 2);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Scenes go into the "scenes" folder below the streaming assets path, where names are looked
    /// up by default.
    /// </summary>
    private void WriteScene(string name, string root, int value) =>
        _content.Write($"scenes/{name}.scene.json",
            $$"""{ "objects": [ { "name": "{{root}}", "components": [ { "type": "Probe", "fields": { "Value": {{value}} } } ] } ] }""");

    [Fact]
    public void Loading_a_scene_by_name_replaces_the_old_scene_and_keeps_objects_marked_to_survive()
    {
        var scenes = _runner.Loop.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded += s => loaded.Add(s.Name);
        scenes.LoadScene("First");
        // Taken before the second load, because the object itself is needed afterwards to see that
        // it was destroyed.
        var firstRoot = GameObject.Find("FirstRoot")!;
        var keeper = new GameObject("Keeper");
        GameObject.KeepAcrossSceneLoads(keeper);

        var second = scenes.LoadScene("Second");

        Assert.True(firstRoot.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.Equal("SecondRoot", Assert.Single(second.Roots).Name);
        Assert.Equal(2, second.Roots[0].GetComponent<Probe>()!.Value);
        Assert.Equal(["First", "Second"], loaded);
    }

    [Fact]
    public void An_asynchronous_load_completes_in_the_next_frame()
    {
        var op = _runner.Loop.Scenes.LoadSceneAsync("Second");
        // Starting the load creates nothing yet; the work is done while the next frame runs.
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("SecondRoot"));

        _runner.RunFrame();

        Assert.True(op.IsDone);
        Assert.Equal("Second", op.Scene!.Name);
        Assert.NotNull(GameObject.Find("SecondRoot"));
    }

    [Fact]
    public void The_folder_can_be_set_apart_from_the_application_package()
    {
        using var other = new TempFolder();
        // The file lies directly in the folder, with no "scenes" level, because Folder names the
        // scene folder itself.
        other.Write("Elsewhere.scene.json", """{ "objects": [ { "name": "FromElsewhere" } ] }""");
        SceneFiles.Folder = other.Path;

        _runner.Loop.Scenes.LoadScene("Elsewhere");

        Assert.NotNull(GameObject.Find("FromElsewhere"));
    }

    [Theory]
    [InlineData("Missing", "couldn't be loaded")]
    [InlineData("../First", "not a valid scene name")]
    [InlineData("sub/../../First", "not a valid scene name")]
    [InlineData("..\\First", "not a valid scene name")]
    public void A_missing_scene_or_a_name_that_would_leave_the_folder_loads_nothing(string name, string error)
    {
        // This file lies one level above the scenes folder, just where "../First" would lead;
        // "sub/../../First" comes to the same place. Its object is named "Outside" to tell it from
        // the proper First scene.
        _content.Write("First.scene.json", """{ "objects": [ { "name": "Outside" } ] }""");
        using var log = new LogRecorder();

        var scene = _runner.Loop.Scenes.LoadScene(name);

        // A refused or missing name still gives a scene, an empty one, and not null.
        Assert.Empty(scene.Roots);
        Assert.Null(GameObject.Find("Outside"));
        log.ErrorWith(error);
    }
}
