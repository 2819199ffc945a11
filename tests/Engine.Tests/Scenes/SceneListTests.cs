/*
 * Checks the index that a scene gets from scene-list.json. The constructor writes three empty
 * scenes; each test then writes a list or none, calls SceneFiles.Install, and uses LoadEach to
 * gather the name and index that SceneLoaded reports. A scene without a place in a usable list has
 * the index -1.
 */
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class SceneListTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly HeadlessRunner _runner = new();

    /// <summary>
    /// Install is left to the tests, so that the list file and the log recorder are in place before
    /// it runs.
    /// </summary>
    public SceneListTests()
    {
        Application.StreamingAssetsPath = _content.Path;
        foreach (var name in new[] { "Title", "Field", "Unlisted" })
            _content.Write($"scenes/{name}.scene.json", """{ "objects": [] }""");
    }

    public void Dispose() => _content.Dispose();

    private List<(string, int)> LoadEach(params string[] names)
    {
        var heard = new List<(string, int)>();
        // Subscribed before the first load, so that no event is missed.
        _runner.Loop.Scenes.SceneLoaded += s => heard.Add((s.Name, s.Index));
        foreach (var name in names) _runner.Loop.Scenes.LoadScene(name);
        return heard;
    }

    [Fact]
    public void Each_listed_scene_is_loaded_with_its_place_in_the_folders_list_and_an_unlisted_one_with_minus_1()
    {
        _content.Write("scenes/scene-list.json", """["Title", "Field"]""");
        SceneFiles.Install(_runner.Loop);

        // The index is the place in the list, not the order of loading: Field is loaded first and
        // still has 1.
        Assert.Equal([("Field", 1), ("Title", 0), ("Unlisted", -1)], LoadEach("Field", "Title", "Unlisted"));
    }

    /// <summary>
    /// One bad entry spoils the whole list: in ["Title", 3] the name Title is valid at place 0, yet
    /// it loads with -1.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Title": 0}""")]
    [InlineData("""["Title", 3]""")]
    [InlineData("""["Title", ""]""")]
    public void A_malformed_list_is_logged_and_every_scene_loads_with_minus_1(string text)
    {
        _content.Write("scenes/scene-list.json", text);
        using var log = new LogRecorder();
        SceneFiles.Install(_runner.Loop);

        Assert.Equal([("Title", -1)], LoadEach("Title"));
        log.ErrorWith("scene-list.json", "index -1");
    }

    [Fact]
    public void Without_a_list_file_scenes_load_with_minus_1_and_nothing_is_logged()
    {
        using var log = new LogRecorder();
        SceneFiles.Install(_runner.Loop);

        Assert.Equal([("Field", -1)], LoadEach("Field"));
        // A missing list is a normal setup, unlike a malformed one, so it must not log an error.
        Assert.Empty(log.Errors);
    }
}
