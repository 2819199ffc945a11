/*
 * These tests drive ScrollRect through simulated pointer and wheel input on a headless engine and
 * check where the content ends up. View builds the scene and Fling replays a drag, one pointer
 * position per frame, because input takes effect only when the runner advances. Positions are read
 * from the content's AnchoredPosition, while _changes collects what OnValueChanged reports. The
 * runner field is created before any scene object, and a test has to call View, or build its own
 * scene, before it sends input.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    private readonly HeadlessRunner _runner = Start();
    private readonly List<Vector2> _changes = new();

    /// <summary>A 400 × 400 vertical view at the screen's centre over a 400 × 2000 content hung from its top.</summary>
    private ScrollRect View(ScrollRect.MovementType movement, float contentHeight = 2000)
    {
        var canvas = Canvas();
        UiInput();
        var go = Node(canvas, "View", Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(ScrollRect));
        var content = Node(go.GetComponent<ScrollRect>()!, "Content", Vector2.Zero, new Vector2(400, contentHeight), typeof(Image)).Rect();
        // With anchors and pivot at the top middle, a Y of 0 puts the content's top on the view's
        // top, and a growing Y moves it up to show lower rows. For 2000 of content in a view of
        // 400 the range is 0 to 1600.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = go.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.OnValueChanged.AddListener(_changes.Add);
        _runner.RunFrame();
        // The first frame may already report a position, so the list is emptied here and a test
        // sees only the changes it causes itself.
        _changes.Clear();
        return scroll;
    }

    /// <summary>
    /// Half of the default 720 × 1280 screen, which is also the middle of the view.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>Presses at the centre, moves up by <paramref name="distance"/> in even steps, one per frame, and lets go.</summary>
    private void Fling(float distance, int steps = 5)
    {
        // The press gets a frame of its own, so the moves that follow are measured from a pointer
        // that is already down.
        Input.PressPointer(Centre);
        _runner.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            // Multiplying before dividing makes the last step land on the full distance.
            // Fling(200) moves by 40 a frame: 40, 80, 120, 160, 200.
            Input.SetPointer(Centre + new Vector2(0, distance * i / steps));
            _runner.RunFrame();
        }
        // The release follows the last move with no idle frame between them, so the content is
        // still moving when it is let go.
        Input.ReleasePointer();
        _runner.RunFrame();
    }

    [Fact]
    public void A_fling_glides_on_slows_down_and_comes_to_rest()
    {
        var scroll = View(ScrollRect.MovementType.Unrestricted);
        Fling(200);
        var released = scroll.Content!.AnchoredPosition.Y;
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 1000, $"speed {speed}");
        _runner.RunFor(0.5);
        var slower = scroll.Velocity.Y;
        // The lower bound shows that the glide is still going after half a second, the upper one
        // that at least half of the speed is gone.
        Assert.InRange(slower, 1, speed * 0.5f);
        _runner.RunFor(10);
        // Compared without a tolerance: the slowing must end in a true zero, or the position would
        // creep on and the exact comparison one second later would fail.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = scroll.Content.AnchoredPosition.Y;
        Assert.True(rest > released + 100, $"rest {rest}, released {released}");
        _runner.RunFor(1);
        Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Stopping_the_inertia_stops_the_glide_where_it_is()
    {
        var scroll = View(ScrollRect.MovementType.Unrestricted);
        Fling(200);
        scroll.StopInertia();
        // Read after the stop and before any further frame, so even a single frame of leftover
        // glide would show up.
        var y = scroll.Content!.AnchoredPosition.Y;
        _runner.RunFor(1);
        Assert.Equal(y, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void An_elastic_edge_gives_under_the_drag_and_springs_back_when_let_go()
    {
        var scroll = View(ScrollRect.MovementType.Elastic);
        // Down past the top edge: the content follows less than the pointer.
        Input.PressPointer(Centre);
        _runner.RunFrame();
        Input.SetPointer(Centre - new Vector2(0, 100));
        _runner.RunFrame();
        Input.SetPointer(Centre - new Vector2(0, 200));
        _runner.RunFrame();
        var stretched = scroll.Content!.AnchoredPosition.Y;
        // The pointer went 200 down. A value near -200 would mean no resistance at the edge, and
        // one near 0 that the edge does not give at all.
        Assert.InRange(stretched, -199, -20);
        Input.ReleasePointer();
        _runner.RunFor(2);
        // Two seconds are allowed for the spring. The position is compared to three decimals, but
        // the velocity must be exactly zero.
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edges_however_hard_it_is_flung()
    {
        var scroll = View(ScrollRect.MovementType.Clamped);
        Fling(1500, 3);
        _runner.RunFor(5);
        // The content stops at its height less the view's, 2000 - 400 = 1600. The normalized
        // position runs the other way: 0 is the bottom end and 1 the top.
        Assert.Equal(1600, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 4);
        // The way back is 3000, well over the 1600 of the range, so the drag alone reaches the top
        // edge and presses on beyond it.
        Fling(-3000, 3);
        _runner.RunFor(5);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Every_frame_that_moves_the_content_reports_once_and_a_frame_at_rest_not_at_all()
    {
        var scroll = View(ScrollRect.MovementType.Clamped);
        _runner.RunFrames(3);
        Assert.Empty(_changes);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 1600 range. This is read before a frame has run, so the setter itself must
        // move the content.
        Assert.Equal(800, scroll.Content!.AnchoredPosition.Y, 3);
        _runner.RunFrame();
        Assert.Single(_changes);
        Assert.Equal(0.5f, _changes[0].Y, 4);
        // Drops the report caused by the setter, so that the count below covers the drag alone.
        _changes.Clear();
        Input.PressPointer(Centre);
        _runner.RunFrame();
        for (var i = 1; i <= 4; i++)
        {
            Input.SetPointer(Centre + new Vector2(0, 20 * i));
            _runner.RunFrame();
        }
        Assert.Equal(4 - 1, _changes.Count); // the first 10 pixels only pass the drag threshold
    }

    [Fact]
    public void The_wheel_moves_the_content_by_the_sensitivity()
    {
        var scroll = View(ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 50;
        Input.SetPointer(Centre);
        Input.AddScroll(-2);
        _runner.RunFrame();
        // Two notches down at 50 each move the content by 100. The five notches up that follow
        // would take it to 100 - 250 = -150, and clamping holds it at 0.
        Assert.Equal(100, scroll.Content!.AnchoredPosition.Y, 3);
        Input.AddScroll(5);
        _runner.RunFrame();
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_its_edge()
    {
        // 300 of content in a view of 400 leaves nothing to scroll. An elastic view may still give
        // during the drag, so the position is checked only after two seconds of rest.
        var scroll = View(ScrollRect.MovementType.Elastic, contentHeight: 300);
        Fling(150);
        _runner.RunFor(2);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The first case moves 120 across and 20 up and belongs to the pager, the second swaps the two
    /// distances and belongs to the list. The larger axis decides.
    /// </summary>
    [Theory]
    [InlineData(120, 20, true)]
    [InlineData(20, 120, false)]
    public void A_drag_across_a_list_goes_to_the_pager_that_holds_it_and_a_drag_along_it_stays_with_the_list(float right, float up, bool pagerMoves)
    {
        // A horizontal pager of two 400-wide pages; the first page holds a vertical list.
        var canvas = Canvas();
        UiInput();
        var pagerObject = Node(canvas, "Pager", Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(ScrollRect));
        var pages = Node(pagerObject.GetComponent<ScrollRect>()!, "Pages", Vector2.Zero, new Vector2(800, 400), typeof(Image)).Rect();
        // Hung from the left edge, so X is 0 on the first page and falls towards -400 as the
        // second one comes in.
        pages.AnchorMin = pages.AnchorMax = pages.Pivot = new Vector2(0, 0.5f);
        var pager = pagerObject.GetComponent<ScrollRect>()!;
        (pager.Content, pager.Vertical, pager.Inertia) = (pages, false, false);
        // The centre of the 800-wide pages lies on the border between the two, so -200 puts the
        // list in the middle of the first page. Inertia is off for both views, which leaves the
        // drag as the only thing that moves them.
        var listObject = Node(pages.GetComponent<Image>()!, "List", new Vector2(-200, 0), new Vector2(300, 300), typeof(Image), typeof(ScrollRect));
        var rows = Node(listObject.GetComponent<ScrollRect>()!, "Rows", Vector2.Zero, new Vector2(300, 1000), typeof(Image)).Rect();
        rows.AnchorMin = rows.AnchorMax = rows.Pivot = new Vector2(0.5f, 1);
        var list = listObject.GetComponent<ScrollRect>()!;
        (list.Content, list.Horizontal, list.Inertia) = (rows, false, false);
        _runner.RunFrame();

        // Leftwards and down, so that both contents have room to move.
        var start = CentreOf(listObject);
        Input.PressPointer(start);
        _runner.RunFrame();
        for (var step = 1; step <= 4; step++)
        {
            // Four even steps, for example (-30, 5) each in the first case.
            Input.SetPointer(start + new Vector2(-right, up) * step / 4);
            _runner.RunFrame();
        }
        // Has to be asked while the pointer is still down, since the release ends the drag for
        // both views.
        Assert.Equal(pagerMoves, pager.IsDragging);
        Input.ReleasePointer();
        _runner.RunFrame();

        Assert.False(pager.IsDragging || list.IsDragging);
        if (pagerMoves)
        {
            // The bound is lower than the 120 travelled because the move that passes the drag
            // threshold does not scroll. The other view must not pick up the 20 along its own
            // axis.
            Assert.True(pages.AnchoredPosition.X < -80, $"pages at {pages.AnchoredPosition}");
            Assert.Equal(0, rows.AnchoredPosition.Y, 3);
        }
        else
        {
            Assert.Equal(0, pages.AnchoredPosition.X, 3);
            Assert.True(rows.AnchoredPosition.Y > 80, $"rows at {rows.AnchoredPosition}");
        }
    }
}
