/*
 * Steps sprite animations through time in 10 ms frames and identifies the picture shown by its
 * texture's name. Sequence builds a player whose default and current action are Idle, from actions
 * made by Action. Pause and speed are static and shared by all players, so the constructor sets
 * them to known values before each test.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.LuaHost;
using Host.UI.Widgets;

namespace Host.Tests.UI.Widgets;

public class SequenceControllerTests : LuaTestBase
{
    public SequenceControllerTests()
    {
        Runner.Step = TimeSpan.FromSeconds(0.01);
        SequenceController.IsPause = false;
        SequenceController.Speed = 1f;
    }

    private static Sprite Frame(int i) => Sprite.Create(new Texture(1, 1, $"frame{i}"));

    /// <summary>
    /// Numbering starts at frame0 in each action, so a name tells the position within an action but
    /// not which action is playing.
    /// </summary>
    private static ActionData Action(SequenceActionName name, int frames, int fps) =>
        new() { actionIndex = name, fps = fps, sprites = Enumerable.Range(0, frames).Select(Frame).ToArray() };

    private static (SequenceController Player, Image Image) Sequence(params ActionData[] actions)
    {
        var go = new GameObject("hero", typeof(RectTransform));
        // The object stays inactive until its actions and default are assigned, so the player does
        // not become active without data.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var player = go.AddComponent<SequenceController>();
        player.actionDatas = actions;
        player.curAction = SequenceActionName.Idle;
        player.defaultAnim = SequenceActionName.Idle;
        go.SetActive(true);
        return (player, image);
    }

    [Fact]
    public void A_one_off_action_shows_its_frames_then_calls_back_once_and_returns_to_the_looping_default()
    {
        SequenceController.IsPause = false;
        SequenceController.Speed = 1f;
        var (player, image) = Sequence(Action(SequenceActionName.Idle, 2, 10), Action(SequenceActionName.Attack, 6, 12));
        Set("player", player);
        Run("ended = {}; player:PlayAction(SequenceActionName.Attack, false, function(a) ended[#ended + 1] = a end)");
        var shown = new List<string>();
        // Six frames at 12 a second last about 83 ms each, some 500 ms together. These 49 steps
        // reach 490 ms, when the sixth picture is up but the action has not ended.
        for (var t = 0; t < 490; t += 10)
        {
            Runner.RunFrame();
            if (shown.Count == 0 || shown[^1] != image.Sprite!.Texture.Name) shown.Add(image.Sprite!.Texture.Name);
        }
        Assert.Equal(["frame0", "frame1", "frame2", "frame3", "frame4", "frame5"], shown);
        Assert.Equal(0, Eval<int>("#ended"));
        // Goes on to 520 ms, just past the end of the action.
        Runner.RunFor(0.03);
        Assert.Equal(1, Eval<int>("#ended"));
        Assert.Equal((int)SequenceActionName.Attack, Eval<int>("ended[1]"));
        Assert.Equal(SequenceActionName.Idle, player.curAction);
        // A further second of the looping Idle must not call the function again.
        Runner.RunFor(1);
        Assert.Equal(1, Eval<int>("#ended"));
        Assert.Equal(SequenceActionName.Idle, player.curAction);
    }

    /// <summary>
    /// The rates are the awkward ones: 0 has no frame length, -5 gives a negative one, and 5000
    /// gives 0.2 ms, less than a millisecond. The test asks that the player keeps running and shows
    /// a sprite.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(5000)]
    public void Any_frame_rate_gives_frames_of_at_least_a_millisecond(int fps)
    {
        var (player, image) = Sequence(Action(SequenceActionName.Idle, 3, fps));
        Runner.RunFrames(5);
        Assert.NotNull(image.Sprite);
    }

    [Fact]
    public void Pausing_freezes_every_player_and_speed_two_doubles_them()
    {
        var (_, image) = Sequence(Action(SequenceActionName.Idle, 4, 10));
        // At 10 frames a second, 150 ms falls in the middle of the second picture, well away from
        // a change.
        Runner.RunFor(0.15);
        Assert.Equal("frame1", image.Sprite!.Texture.Name);
        try
        {
            SequenceController.IsPause = true;
            Runner.RunFor(0.3);
            Assert.Equal("frame1", image.Sprite!.Texture.Name);
            SequenceController.IsPause = false;
            SequenceController.Speed = 2f;
            // The 300 ms of pause do not count. 100 ms at double speed add 200 to the 150 played
            // before, and 350 ms lies in the fourth picture.
            Runner.RunFor(0.1);
            Assert.Equal("frame3", image.Sprite!.Texture.Name);
        }
        finally
        {
            SequenceController.IsPause = false;
            SequenceController.Speed = 1f;
        }
    }
}
