/*
 * Drives a pager through drags, arrows, toggle clicks and AutoFlip, and checks that target page,
 * scroll position, label and toggles agree. Build assembles the pager while inactive, activates
 * it, and runs the first frame, in which it starts and makes its toggles. Input goes through
 * simulated pointer events, one step per frame, and tests then run on long enough for the page
 * movement to end. Page positions are fractions of the scroll range, from 0 for the first page to
 * 1 for the last.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Layout;
using Host.Tests.LuaHost;
using Host.UI.Lists;

namespace Host.Tests.UI.Lists;

public class ScrollRectPagesTests : LuaTestBase
{
    /// <summary>
    /// Middle of the 720 × 1280 screen, which lies over the pager, so drags begin on it.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);
    private readonly GameObject _canvas;
    private ScrollRect _scroll = null!;
    private ScrollRectPages _pages = null!;
    private Text _label = null!;
    private GameObject _toggleBar = null!;

    public ScrollRectPagesTests()
    {
        // Short frames keep timing fine enough to tell a quick click from a hold beyond 0.2 s.
        Runner.Step = TimeSpan.FromSeconds(0.01);
        Screen.SetSize(720, 1280);
        UiScene();
        _canvas = GameObject.Find("Canvas")!;
    }

    /// <summary>A 400-wide horizontal pager of <paramref name="count"/> pages, a toggle template with an icon, four arrows and a label.</summary>
    private void Build(int count, bool withTogglePage = true, Action<ScrollRectPages>? beforeStart = null)
    {
        var view = new GameObject("Pager", _canvas.Transform, typeof(RectTransform), typeof(Image), typeof(ScrollRect));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 400);
        var content = new GameObject("Pages", view.Transform, typeof(RectTransform), typeof(RowLayout));
        var rect = (RectTransform)content.Transform;
        // Anchored and pivoted on the left, so at x = -200 the content's left edge meets that of
        // the 400-wide view and page 0 fills it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(-200, 0);
        rect.SizeDelta = new Vector2(400 * count, 400);
        for (var i = 0; i < count; i++)
            ((RectTransform)new GameObject($"Page{i}", rect, typeof(RectTransform), typeof(Image)).Transform).SizeDelta = new Vector2(400, 400);
        LayoutRefresh.RebuildNow(rect);
        _scroll = view.GetComponent<ScrollRect>()!;
        _scroll.Content = rect;
        _scroll.Vertical = false;
        // Without inertia nothing but the pager moves the content after release, so the final
        // position is its doing.
        _scroll.Inertia = false;

        _toggleBar = new GameObject("Toggles", _canvas.Transform, typeof(RectTransform), typeof(RowLayout));
        ((RectTransform)_toggleBar.Transform).SizeDelta = new Vector2(700, 100);
        ((RectTransform)_toggleBar.Transform).AnchoredPosition = new Vector2(0, -400);
        var template = new GameObject("ToggleItem", _toggleBar.Transform, typeof(RectTransform), typeof(Image), typeof(Toggle));
        var icon = new GameObject("Icon", template.Transform, typeof(RectTransform));
        new GameObject("IconText", icon.Transform, typeof(RectTransform), typeof(Text));
        var number = new GameObject("Number", template.Transform, typeof(RectTransform), typeof(Text));
        if (withTogglePage)
        {
            var page = template.AddComponent<TogglePage>();
            page.Toggle = template.GetComponent<Toggle>();
            page.Icon = icon;
            page.Index = number.GetComponent<Text>();
        }
        // The template stays hidden, so the pager has to activate the copies it makes.
        template.SetActive(false);

        view.SetActive(false);
        _pages = view.AddComponent<ScrollRectPages>();
        _pages.ScrollPageContainer = content;
        _pages.TogglePageContainer = _toggleBar;
        // Stays null when the template was built without a TogglePage; the last test depends on
        // that.
        _pages.TogglePageItem = template.GetComponent<TogglePage>();
        _label = new GameObject("Label", _canvas.Transform, typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
        // The label sits over the middle of the pager and would otherwise catch the pointer there.
        _label.RaycastTarget = false;
        _pages.PageText = _label;
        foreach (var name in new[] { "Left", "Right", "Top", "Down" })
        {
            var button = new GameObject(name, _canvas.Transform, typeof(RectTransform), typeof(Image), typeof(Button)).GetComponent<Button>()!;
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2(-300, 500);
            // Reflection fills BtnLeft, BtnRight, BtnTop and BtnDown, so renaming one of these
            // fields breaks the setup at run time, not at compile time.
            typeof(ScrollRectPages).GetField("Btn" + name)!.SetValue(_pages, button);
        }
        view.SetActive(true);
        // Runs after activation but before the first frame, the moment when a caller can reach the
        // pager ahead of its start.
        beforeStart?.Invoke(_pages);
        Runner.RunFrame();
        // The new toggles need their row positions now, because tests press them at their screen
        // coordinates.
        LayoutRefresh.RebuildNow((RectTransform)_toggleBar.Transform);
    }

    private TogglePage[] Made => _pages.toggles.Select(t => t.GetComponent<TogglePage>()!).ToArray();

    /// <summary>
    /// Returns every toggle that is on, so comparing with a single index also proves that the
    /// others are off.
    /// </summary>
    private int[] TogglesOn => Made.Select((p, i) => (p, i)).Where(e => e.p.Toggle!.IsOn).Select(e => e.i).ToArray();

    /// <summary>
    /// Moves in four equal steps, one per frame, so that the scroll view sees a drag and not a
    /// single jump. A negative dx pulls the next page in.
    /// </summary>
    private void Drag(float dx)
    {
        Input.PressPointer(Centre);
        Runner.RunFrame();
        for (var i = 1; i <= 4; i++)
        {
            Input.SetPointer(Centre + new Vector2(dx * i / 4, 0));
            Runner.RunFrame();
        }
        Input.ReleasePointer();
        Runner.RunFrame();
    }

    [Fact]
    public void Start_up_makes_a_toggle_per_page_numbers_them_and_shows_the_first_page()
    {
        Build(5);
        Assert.Equal(5, _pages.toggles.Count);
        Assert.Equal(["1", "2", "3", "4", "5"], Made.Select(p => p.Index!.Content));
        Assert.Equal("3", Made[2].Icon!.GetComponentInChildren<Text>(true)!.Content);
        Assert.All(_pages.toggles, t => Assert.True(t.ActiveSelf));
        Assert.Equal([0], TogglesOn);
        Assert.True(Made[0].Icon!.ActiveSelf);
        Assert.False(Made[1].Icon!.ActiveSelf);
        Assert.Equal("1/5", _label.Content);
        // Page i of n sits at i / (n - 1), so five pages are 0.25 apart.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], _pages._scrollPos);
    }

    /// <summary>
    /// By the same reckoning, -60 leaves 50 of 1600, about 0.031, and the page springs back.
    /// Dragging by +100 on the first page has nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(-100, 1)] // 90 of 1600 units after the drag threshold: more than 0.04
    [InlineData(-60, 0)]
    [InlineData(100, 0)]
    public void A_drag_past_the_sensitivity_flips_one_page_and_a_shorter_one_returns(float dx, int page)
    {
        Build(5);
        Drag(dx);
        Runner.RunFor(1);
        Assert.Equal(page, _pages.GetTargetIndex());
        Assert.Equal(page * 0.25f, _scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal($"{page + 1}/5", _label.Content);
        Assert.Equal([page], TogglesOn);
        Assert.True(Made[page].Icon!.ActiveSelf);
    }

    [Fact]
    public void The_arrows_step_within_the_pages_and_stop_at_either_end()
    {
        Build(5);
        Run("");
        _pages.AutoFlip(4);
        Runner.RunFor(1);
        // BtnLeft steps forward, as the next test shows, so on the last page it must change
        // nothing. BtnDown steps back, from 5/5 to 4/5.
        _pages.BtnLeft!.OnClick.Invoke();
        Runner.RunFor(1);
        Assert.Equal(4, _pages.GetTargetIndex());
        Assert.Equal("5/5", _label.Content);
        _pages.BtnDown!.OnClick.Invoke();
        Runner.RunFor(1);
        Assert.Equal("4/5", _label.Content);
        _pages.AutoFlip(-3);
        Runner.RunFor(1);
        _pages.BtnRight!.OnClick.Invoke();
        Runner.RunFor(1);
        Assert.Equal(0, _pages.GetTargetIndex());
        Assert.Equal(0, _scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void AutoFlip_before_the_start_starts_the_pager_once_so_a_drag_and_an_arrow_each_move_one_page()
    {
        // An early flip has to start the pager itself, and the regular start must not repeat the
        // work. A second start would double the toggles and the button listeners, and one arrow
        // click would then move two pages.
        Build(5, beforeStart: pages => pages.AutoFlip(1));
        Runner.RunFor(1);
        Assert.Equal("2/5", _label.Content);
        Assert.Equal(5, _pages.toggles.Count);
        Drag(-100);
        Runner.RunFor(1);
        Assert.Equal("3/5", _label.Content);
        _pages.BtnLeft!.OnClick.Invoke();
        Runner.RunFor(1);
        Assert.Equal("4/5", _label.Content);
        Assert.Equal([3], TogglesOn);
    }

    [Fact]
    public void A_toggle_click_approaches_its_page_without_the_label()
    {
        Build(5);
        var toggle = Made[2].Toggle!.GameObject;
        Input.PressPointer(UIKitPoint(toggle));
        Runner.RunFrame();
        Input.ReleasePointer();
        Runner.RunFor(2);
        Assert.Equal(2, _pages.GetTargetIndex());
        Assert.Equal(0.5f, _scroll.HorizontalNormalizedPosition, 3);
        // A toggle click moves the target and the scroll position but leaves the label as it was,
        // unlike a drag or an arrow.
        Assert.Equal("1/5", _label.Content);
    }

    [Fact]
    public void A_toggle_held_longer_than_02_s_does_not_switch_pages()
    {
        Build(5);
        Input.PressPointer(UIKitPoint(Made[3].Toggle!.GameObject));
        // Held for 0.3 s, past the 0.2 s limit, so the release no longer counts as a page choice.
        Runner.RunFor(0.3);
        Input.ReleasePointer();
        Runner.RunFor(1);
        Assert.Equal(0, _pages.GetTargetIndex());
        Assert.Equal(0, _scroll.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// Averages two opposite corners to get the centre, and uses world coordinates directly as
    /// pointer coordinates.
    /// </summary>
    private static Vector2 UIKitPoint(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void One_page_sits_at_0_and_a_new_page_count_targets_the_last_page()
    {
        Build(1);
        // A single page has no range to divide, since n - 1 is 0, so its position must be a plain
        // 0.
        Assert.Equal([0f], _pages._scrollPos);
        Drag(-150);
        Runner.RunFor(1);
        Assert.Equal(0, _scroll.HorizontalNormalizedPosition);
        Assert.Equal("1/1", _label.Content);
        // Positions follow from the count alone: three pages give 0, 0.5 and 1, although the
        // content still holds one page. The target becomes index 2, the last.
        _pages.UpdatePage(3);
        Assert.Equal([0f, 0.5f, 1f], _pages._scrollPos);
        Assert.Equal(2, _pages.GetTargetIndex());
    }

    [Fact]
    public void Without_a_scroll_view_or_a_toggle_class_it_says_so_in_Chinese()
    {
        var bare = new GameObject("Bare", _canvas.Transform, typeof(RectTransform));
        bare.AddComponent<ScrollRectPages>();
        Runner.RunFrame();
        Assert.Contains(Logged, e => e.Type == LogType.Error && e.Message == "错误，翻页组件Bare必须挂载ScrollRect");
        // Without a toggle class the pager warns and makes no toggles, but dragging and the label
        // must go on working.
        Build(3, withTogglePage: false);
        Assert.Contains(Logged, e => e.Type == LogType.Warning && e.Message == "翻页组件错误，页签物体必须要挂载TogglePage类！");
        Assert.Contains(Logged, e => e.Type == LogType.Warning && e.Message == "Pager没有生成分页");
        Drag(-100);
        Runner.RunFor(1);
        Assert.Equal(1, _pages.GetTargetIndex());
        Assert.Equal("2/3", _label.Content);
    }
}
