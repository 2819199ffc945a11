/*
 * Checks the scenes around the play field: that they load, that the options store and mark a
 * difficulty, that the menu buttons lead where they should, and that the run keeper and the music
 * player outlive scene changes. Most tests go through real clicks and then read the active scene,
 * visible panels or stored keys. The music test calls its controller directly.
 */
using Engine.Platform;

namespace Host.Tests.Minigames.CloudJumper;

public class MenuTests : CloudJumperTestBase
{
    /// <summary>
    /// The cases come from the game's own scene list, so a scene added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Scenes => new(Host.Minigames.CloudJumper.CloudJumperContent.Scenes);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_loads_with_its_index_and_every_field_and_asset_resolved(string scene)
    {
        Load(scene);
        Runner.RunFrames(3);
        Assert.Empty(Log.Errors);
        // The position in this array is the expected index, for example 5 for MainMenu and 6 for
        // GamePlay. A scene missing from it would give -1.
        Assert.Equal(Array.IndexOf(["Boot", "SkillEditor", "MG1_MainMenu", "MG1_LevelSelect", "MG1_Level1", "MainMenu", "GamePlay", "highScore", "option"], scene), Runner.Loop.Scenes.ActiveScene.Index);
    }

    /// <summary>
    /// EasySign becomes the path Canvas/EasyButton/EasySign. The scene is searched on every read,
    /// so the marks are those of the scene loaded at that moment.
    /// </summary>
    private static bool[] Marks => new[] { "EasySign", "MediumSign", "HardSign" }.Select(s => Find($"Canvas/{s.Replace("Sign", "")}Button/{s}").ActiveSelf).ToArray();

    /// <summary>
    /// Flags are weighed in the order easy, medium, hard and the last one set wins, so 1, 1, 0
    /// marks medium alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true, false, false)]
    [InlineData(1, 1, 0, false, true, false)]
    [InlineData(1, 0, 1, false, false, true)]
    [InlineData(0, 0, 0, false, false, false)]
    public void The_options_show_the_mark_of_the_last_difficulty_whose_flag_is_set(int easy, int medium, int hard, bool e, bool m, bool h)
    {
        StoreFlags(easy, medium, hard);
        Load("option");
        Assert.Equal([e, m, h], Marks);
    }

    [Theory]
    [InlineData("EasyButton", 1, 0, 0)]
    [InlineData("MediumButton", 0, 1, 0)]
    [InlineData("HardButton", 0, 0, 1)]
    public void Choosing_a_difficulty_stores_1_for_it_and_0_for_the_others_and_marks_it(string button, int easy, int medium, int hard)
    {
        // All three flags start at 1, so the two zeros expected later prove that the click cleared
        // the others.
        StoreFlags(1, 1, 1);
        Load("option");
        Click($"Canvas/{button}");

        var onDisk = File.ReadAllText(Preferences.FilePath);
        // A new engine has to read the choice from disk, which shows that the click saved it and
        // did not just change memory.
        NewRunner();
        Assert.Equal([easy, medium, hard], new[] { Stored("Easy"), Stored("Medium"), Stored("Hard") });
        Assert.Contains("\"Hard\"", onDisk);
        Load("option");
        Assert.Equal([easy == 1, medium == 1, hard == 1], Marks);
        Click("Canvas/BackButton");
        Assert.Equal("MainMenu", ActiveScene);
    }

    [Fact]
    public void The_title_hides_its_age_notice_the_age_button_toggles_it_and_the_menu_buttons_open_their_scenes()
    {
        Load("MainMenu");
        Assert.False(Shown("Canvas/AgePanel"));
        Click("Canvas/AgeButton");
        Assert.True(Shown("Canvas/AgePanel"));
        Click("Canvas/AgePanel/CloseButton");
        Assert.False(Shown("Canvas/AgePanel"));

        Click("Canvas/HighScoreButton");
        Assert.Equal("highScore", ActiveScene);
        Click("Canvas/BackButton");
        Click("Canvas/OptionsButton");
        Assert.Equal("option", ActiveScene);
        Click("Canvas/BackButton");
        Click("Canvas/QuitButton");
        Assert.True(Runner.Loop.QuitRequested || Application.IsQuitting);
    }

    [Fact]
    public void The_run_keeper_and_the_music_player_live_on_across_scene_loads_one_of_each()
    {
        Load("MainMenu");
        // The two objects are kept here so that the checks after the loads concern these same
        // instances.
        var keeper = Find("GameManager");
        var music = Find("MusicController");
        Click("Canvas/StartButton");
        Click("Canvas/ReadyPanel/ReadyButton");
        Click("Canvas/PauseButton");
        Click("Canvas/PausePanel/QuitButton");
        Runner.RunFrame();

        Assert.False(keeper.IsDestroyed);
        Assert.False(music.IsDestroyed);
        // The title is loaded twice on this path, so a second keeper or player brought in by the
        // later load must be gone by now.
        Assert.Single(Runner.Loop.Scenes.LoadedScenes.SelectMany(s => s.Roots), r => r.Name == "GameManager");
        Assert.Single(Runner.Loop.Scenes.LoadedScenes.SelectMany(s => s.Roots), r => r.Name == "MusicController");
        // The logged levels are scene indices: title 5, play field 6, title again 5.
        Assert.Equal(["Level: 5", "Level: 6", "Level: 5"], Log.Messages.Where(m => m.StartsWith("Level: ")));
    }

    [Fact]
    public void The_music_waits_for_its_switch_and_plays_only_when_asked_to_check_with_Music_1()
    {
        Preferences.SetInt("Music", 1);
        Load("MainMenu");
        var controller = Host.Minigames.CloudJumper.MusicController.Instance!;
        var source = controller.audioSource!;
        Runner.RunFrames(3);
        // The stored 1 does not start the music by itself; the source stays silent until
        // CheckMusic reads the key.
        Assert.False(source.IsPlaying);

        controller.CheckMusic();
        Assert.True(source.IsPlaying);
        Preferences.SetInt("Music", 0);
        controller.CheckMusic();
        Assert.False(source.IsPlaying);
    }
}
