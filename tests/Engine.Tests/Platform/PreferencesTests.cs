/*
 * Checks that preferences keep their values and types across restarts, and what happens when the
 * file is damaged or cannot be written. Values live in static state until Save or quitting writes
 * them to one JSON file; Restart starts a new run over the same temporary folder, so a later read
 * has to come from that file. Tests that plant a damaged file do so before Restart and record the
 * log after it.
 */
using System.Text.Json.Nodes;
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _data = new();

    /// <summary>
    /// Gives each test an empty folder and a fresh run, with nothing left from the test before.
    /// </summary>
    public PreferencesTests() => Restart();

    public void Dispose() => _data.Dispose();

    /// <summary>A new run of the program with the same data folder.</summary>
    private HeadlessRunner Restart()
    {
        var runner = new HeadlessRunner();
        // Must follow the new runner and come before the first use of a preference, or the file
        // would be looked for in the default folder.
        Application.PersistentDataPath = _data.Path;
        return runner;
    }

    [Fact]
    public void Saved_values_survive_a_restart_with_their_types()
    {
        // Chosen to catch losses: the lowest int, a float with no exact binary form, and text with
        // quotes and non-ASCII characters that the JSON must carry intact.
        Preferences.SetInt("level", int.MinValue);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetString("name", "小明 \"quoted\"");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Restart();

        Assert.Equal(int.MinValue, Preferences.GetInt("level"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal("小明 \"quoted\"", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        // A value is read back only as the type it was stored with.
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal("none", Preferences.GetString("level", "none"));
    }

    [Fact]
    public void Quitting_saves_what_was_not_saved_yet()
    {
        var runner = Restart();
        Preferences.SetInt("coins", 42);

        Application.Quit();
        // The quit is carried out in this frame, and it does the saving; the test itself does not
        // call Save.
        runner.RunFrame();
        Restart();

        Assert.Equal(42, Preferences.GetInt("coins"));
    }

    /// <summary>
    /// The cases are broken JSON, an empty file, and valid JSON whose root is an array where an
    /// object is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void A_corrupt_file_is_logged_and_replaced_without_a_crash(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Restart();
        using var log = new LogRecorder();

        // This first read loads the file, which is why a recorder made after the restart still
        // sees the error.
        Assert.Equal(-1, Preferences.GetInt("coins", -1));
        log.ErrorWith(Preferences.FilePath, "corrupt");
        // The unreadable content is kept beside the file, so the save below does not lose it.
        Assert.Equal(content, File.ReadAllText(Preferences.FilePath + ".corrupt"));

        Preferences.SetInt("coins", 3);
        Preferences.Save();
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(Preferences.FilePath)));
        Restart();
        Assert.Equal(3, Preferences.GetInt("coins"));
    }

    [Fact]
    public void Each_entry_is_read_on_its_own_and_a_damaged_one_stays_as_it_was_until_replaced()
    {
        // Numbers are accepted both as strings and as JSON numbers, and "odd" still reads as a
        // string although its type is 7. "plain" is no object and "broken" holds an array, so
        // those two count as damaged.
        const string file = """
        { "good": { "type": "int", "value": "4" }, "number": { "type": "int", "value": 5 }, "ratio": { "type": "float", "value": 0.25 },
          "plain": 3, "broken": { "type": "int", "value": [1] }, "odd": { "type": 7, "value": "x" } }
        """;
        File.WriteAllText(Preferences.FilePath, file);
        Restart();
        using var log = new LogRecorder();

        Assert.Equal((4, 5, 0.25f, "x"), (Preferences.GetInt("good"), Preferences.GetInt("number"), Preferences.GetFloat("ratio"), Preferences.GetString("odd")));
        // A damaged entry reads as the default, and its key is still there.
        Assert.Equal((-1, -1), (Preferences.GetInt("plain", -1), Preferences.GetInt("broken", -1)));
        Assert.True(Preferences.HasKey("plain") && Preferences.HasKey("broken"));
        // One warning names both damaged keys and the copy, and it is not an error because the
        // rest was readable.
        Assert.Single(log.Warnings, w => w.Contains("'plain', 'broken'") && w.Contains(".corrupt"));
        Assert.Empty(log.Errors);
        Assert.Equal(file, File.ReadAllText(Preferences.FilePath + ".corrupt"));

        // Saving another change writes the damaged entries back as they were; a new value replaces one.
        Preferences.SetInt("good", 6);
        Preferences.SetInt("broken", 2);
        Preferences.Save();
        var saved = JsonNode.Parse(File.ReadAllText(Preferences.FilePath))!.AsObject();
        // Still the bare 3, not wrapped in a type and value.
        Assert.Equal(3, saved["plain"]!.GetValue<int>());
        Restart();
        Assert.Equal((6, 5, 2), (Preferences.GetInt("good"), Preferences.GetInt("number"), Preferences.GetInt("broken")));
        Assert.True(Preferences.HasKey("plain"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // The long value comes first: writing the short one over it in place could leave an old
        // tail behind and spoil the JSON.
        Preferences.SetString("a", new string('x', 100_000));
        Preferences.Save();
        Preferences.SetString("a", "short");
        Preferences.Save();

        Assert.Equal([Preferences.FileName], Directory.GetFiles(_data.Path).Select(Path.GetFileName));
        Restart();
        Assert.Equal("short", Preferences.GetString("a"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_keeps_the_values_and_succeeds_later()
    {
        Directory.CreateDirectory(Preferences.FilePath);  // the file's place is taken
        using var log = new LogRecorder();
        Preferences.SetInt("coins", 9);

        Preferences.Save();

        log.ErrorWith("could not be saved");
        // GetFiles does not list the directory in the way, so an empty result means that the
        // failed save left no temporary file.
        Assert.Empty(Directory.GetFiles(_data.Path));
        Directory.Delete(Preferences.FilePath);
        // No value is set again before this, so the failed save must have kept 9 as still to be
        // written.
        Preferences.Save();
        Restart();
        Assert.Equal(9, Preferences.GetInt("coins"));
    }
}
