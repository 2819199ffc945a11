/*
 * Tests a component that plays a sheet of tiles by moving a material's texture offset. Sheet
 * builds an animated mesh, the runner steps it by 0.02 s, and Shown turns the offset back into a
 * frame number. Tests therefore judge what would be drawn and not the component's own counter.
 * Order, speed, looping, reverse play, restart and invalid tile counts are covered this way.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Host.Scene.Effects;
using TestSupport;

namespace Host.Tests.Scene.Effects;

public class SpriteAnimationTests
{
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    /// <summary>
    /// The tile counts and the caller's changes are set while the object is inactive, since
    /// enabling starts the animation with them. The callback runs last, so it can override the tile
    /// counts.
    /// </summary>
    private static NcSpriteAnimation Sheet(int x, int y, Action<NcSpriteAnimation>? set = null)
    {
        var go = new GameObject("explosion");
        go.SetActive(false);
        var mesh = go.AddComponent<WorldMesh>();
        mesh.SharedMaterial = new Material("Unlit/Texture", "sheet");
        var sheet = go.AddComponent<NcSpriteAnimation>();
        sheet.m_xTile = x;
        sheet.m_yTile = y;
        set?.Invoke(sheet);
        go.SetActive(true);
        return sheet;
    }

    /// <summary>The frame shown, read back from the texture offset.</summary>
    private static int Shown(NcSpriteAnimation s)
    {
        var offset = s.m_material!.GetTextureOffset(Material.MainTextureProperty);
        var column = (int)MathF.Round(offset.X / s.m_scale.X);
        // Offsets count rows from the bottom and frames count them from the top, so the row is
        // flipped. On an 8 by 8 sheet the offset (0.125, 0.75) is column 1 and row 8 - 1 - 6 = 1,
        // so frame 1 x 8 + 1 = 9.
        var row = s.m_yTile - 1 - (int)MathF.Round(offset.Y / s.m_scale.Y);
        return row * s.m_xTile + column;
    }

    [Fact]
    public void Frame_9_of_an_8_by_8_sheet_sits_in_the_second_row_and_column()
    {
        var sheet = Sheet(8, 8);
        var shown = new List<int>();
        while (shown.Count < 10)
        {
            _runner.RunFrame();
            // A frame can last several steps, so only changes are recorded. A skipped or repeated
            // tile would break the expected run of 0 to 9.
            if (shown.Count == 0 || shown[^1] != Shown(sheet)) shown.Add(Shown(sheet));
        }
        Assert.Equal(Enumerable.Range(0, 10), shown);
        Assert.Equal(new Vector2(0.125f, 0.75f), sheet.m_material!.GetTextureOffset(Material.MainTextureProperty));
        Assert.Equal(new Vector2(0.125f, 0.125f), sheet.m_material.GetTextureScale(Material.MainTextureProperty));
        // The sheet changes an instance of its own, never the shared material.
        Assert.Equal("sheet (Instance)", sheet.m_material.Name);
    }

    [Fact]
    public void At_30_fps_a_frame_comes_every_thirtieth_of_a_second_at_a_0_02_s_step()
    {
        var sheet = Sheet(8, 8);
        _runner.RunFrame();
        var start = sheet.m_Timer!.Time;
        var frames = 0;
        var last = -1;
        // 50 steps of 0.02 s are one second. A thirtieth of a second is not a whole number of
        // steps, so frames last one or two steps, and the count is allowed to be off by one.
        for (var i = 0; i < 50; i++)
        {
            if (Shown(sheet) != last)
            {
                frames++;
                last = Shown(sheet);
            }
            _runner.RunFrame();
        }
        // One second of effect time: 30 frames, give or take the one at the edge.
        Assert.InRange(frames, 29, 31);
        Assert.Equal(1f, sheet.m_Timer.Time - start, 2);
    }

    [Fact]
    public void All_16_frames_of_a_4_by_4_sheet_play_and_without_looping_it_ends_after_the_16th()
    {
        var sheet = Sheet(4, 4, s => s.m_isLoop = false);
        Assert.Equal(16, sheet.m_frameNum);
        var seen = new List<int>();
        // Sixteen frames at 30 per second need about 0.53 s. The limit of 60 steps, 1.2 s, keeps
        // the test from hanging if the end is never reached.
        for (var i = 0; i < 60 && !sheet.IsEndAnimation(); i++)
        {
            _runner.RunFrame();
            if (seen.Count == 0 || seen[^1] != Shown(sheet)) seen.Add(Shown(sheet));
        }
        Assert.Equal(Enumerable.Range(0, 16), seen);
        Assert.True(sheet.IsEndAnimation());
        _runner.RunFor(1);
        // Once ended, the sheet stays on its last tile, number 15.
        Assert.Equal(15, Shown(sheet));
    }

    [Fact]
    public void Inverse_play_counts_down_from_the_start_frame_and_starts_there_again()
    {
        var sheet = Sheet(4, 4, s =>
        {
            s.m_playMode = NcSpriteAnimation.PLAYMODE.INVERSE;
            s.m_startFrame = 5;
        });
        var seen = new List<int>();
        while (seen.Count < 7)
        {
            _runner.RunFrame();
            if (seen.Count == 0 || seen[^1] != Shown(sheet)) seen.Add(Shown(sheet));
        }
        // After 0 the count returns to the start frame 5, not to the sheet's last frame 15.
        Assert.Equal([5, 4, 3, 2, 1, 0, 5], seen);
    }

    [Fact]
    public void Hiding_and_showing_starts_the_sheet_over()
    {
        var sheet = Sheet(8, 8);
        _runner.RunFor(0.5);
        // Half a second at 30 frames per second is about frame 15, well away from 0, so the later
        // 0 can only come from a restart.
        Assert.True(Shown(sheet) > 5);
        sheet.GameObject.SetActive(false);
        sheet.GameObject.SetActive(true);
        _runner.RunFrame();
        Assert.Equal(0, Shown(sheet));
    }

    /// <summary>
    /// The pair of negatives matters because their product is positive, so each count must be
    /// raised to 1 by itself.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 0)]
    [InlineData(-2, -2)]
    public void A_sheet_of_no_tiles_counts_as_one_and_is_logged(int x, int y)
    {
        using var log = new LogRecorder();
        var sheet = Sheet(x, y);
        _runner.RunFor(0.2);
        Assert.True(sheet.m_xTile >= 1 && sheet.m_yTile >= 1);
        Assert.Contains(log.Warnings, m => m.Contains("counts as at least 1 x 1"));
        Assert.Empty(log.Exceptions);
    }

    [Fact]
    public void Setting_a_time_shows_its_frame()
    {
        var sheet = Sheet(8, 8, s => s.m_delayTime = 0.1f);
        // The time includes the 0.1 s delay. Adding 9.5 frames lands in the middle of frame 9,
        // clear of rounding at its edges.
        sheet.UpdateAnimation(0.1f + 9.5f / 30);
        Assert.Equal(9, Shown(sheet));
        sheet.m_isLoop = false;
        sheet.UpdateAnimation(10);
        // A time past the end of a sheet that does not loop shows frame 0 and counts as ended,
        // whereas one played to its end by the loop stays on its last tile.
        Assert.Equal(0, Shown(sheet));
        Assert.True(sheet.IsEndAnimation());
    }
}
