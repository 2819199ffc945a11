/*
 * Tests how the boot scene fits screens wider than 9:16, with side masks and inset panels. Some
 * tests call GameStart.UpdateMask with a size; others change Screen and run the loop so that the
 * watcher notices. The config has to be written before the scene loads, which the constructor does
 * for each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Host.Boot;

namespace Host.Tests.Boot;

public class SideMaskTests : BootTestBase
{
    private const string Canvas = "UIRoot/UICanvas/";

    public SideMaskTests()
    {
        WriteConfig();
        LoadBootScene();
    }

    /// <summary>
    /// Inactive objects are included because the masks start hidden, and a plain search would miss
    /// them.
    /// </summary>
    private static RectTransform Rect(string name) => (RectTransform)GameObject.Find(Canvas + name, includeInactive: true)!.Transform;
    private static bool Shown(string name) => GameObject.Find(Canvas + name, includeInactive: true)!.ActiveSelf;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Screens_of_the_design_ratio_keep_the_masks_hidden(float w, float h)
    {
        GameStart.Instance!.UpdateMask(w, h);
        Assert.False(Shown("LeftMask"));
        Assert.False(Shown("RightMask"));
        Assert.Equal(0f, Rect("LayerRoot").OffsetMin.X);
    }

    [Fact]
    public void A_wide_screen_gets_side_bands_and_insets_and_loses_them_when_it_narrows()
    {
        var boot = GameStart.Instance!;
        boot.UpdateMask(1440, 1920); // m = (1440 - 1080) / 2 / 1.5

        Assert.True(Shown("LeftMask") && Shown("RightMask"));
        // 1080 is the 9:16 width at height 1920, and 1.5 is 1920 / 1280. The 360 spare pixels give
        // 180 a side, or 120 in canvas units.
        Assert.Equal(new Vector2(120, 0), Rect("LeftMask").AnchoredPosition);
        Assert.Equal(new Vector2(120, 1280), Rect("LeftMask").SizeDelta);
        Assert.Equal(new Vector2(120, 1280), Rect("RightMask").SizeDelta);
        Assert.Equal(0f, Rect("RightMask").AnchoredPosition.X);
        foreach (var panel in new[] { "LayerRoot", "StartBGPanel", "LoadingPanel" })
        {
            // The left inset is positive and the right one negative, so the panel shrinks from
            // both sides.
            Assert.Equal(120f, Rect(panel).OffsetMin.X, 3);
            Assert.Equal(-120f, Rect(panel).OffsetMax.X, 3);
        }

        boot.UpdateMask(720, 1280);
        Assert.False(Shown("LeftMask"));
        Assert.Equal(0f, Rect("LoadingPanel").OffsetMin.X, 3);

        boot.UpdateMask(1440, 1920);
        Assert.True(Shown("LeftMask"));
    }

    [Fact]
    public void Asking_for_the_screen_watcher_again_starts_no_second_one()
    {
        // Lets the start-up tasks settle, so the count taken next changes only if a watcher is
        // added.
        Runner.RunFor(2);
        var tasks = Runner.Loop.RunningTaskCount;

        Host.LuaHost.LuaUtil.AddWindowResizeListener();
        Host.LuaHost.LuaUtil.AddWindowResizeListener();
        Assert.Equal(tasks, Runner.Loop.RunningTaskCount);

        Screen.SetSize(1440, 1920);
        Runner.RunFor(3);
        // A second watcher would report the same change again.
        Assert.Single(Log, l => l.Message.StartsWith("Screen size changed: "));
    }

    [Fact]
    public void The_screen_watcher_refits_once_per_change()
    {
        // The watcher needs to have seen 720x1280 first, since it reports the old size with the
        // new one.
        Runner.RunFor(2);
        Screen.SetSize(1440, 1920);
        Runner.RunFor(3);
        Assert.True(Shown("LeftMask"));
        Assert.Single(Log, l => l.Message == "Screen size changed: 720x1280 -> 1440x1920");
    }

    [Fact]
    public void A_missing_mask_object_is_logged_and_changes_nothing()
    {
        EngineObject.DestroyImmediate(GameObject.Find(Canvas + "RightMask", includeInactive: true));
        GameStart.Instance!.UpdateMask(1440, 1920);
        Assert.Contains(Log, l => l.Message == "找不到必要的UI对象" && l.Type == LogType.Error);
        // LeftMask still exists but stays hidden: with one object missing, the layout is not half
        // applied.
        Assert.False(Shown("LeftMask"));
    }
}
