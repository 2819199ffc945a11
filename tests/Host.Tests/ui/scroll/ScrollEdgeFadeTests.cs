/*
 * Pins how items of a scroll view fade near its top and bottom edges. The constructor builds a
 * view with content of the same size, and each test places items by the distance of their top edge
 * from the view's top, then adds ScrollEdgeFade and runs a frame before reading the alpha of the
 * items' CanvasGroup. The items are never given a CanvasGroup here, so the alpha read comes from
 * one the fade supplies. Scrolling, adding an item from Lua and resizing the view are the three
 * changes that follow.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Host.Tests.LuaHost;
using Host.UI.Scroll;

namespace Host.Tests.UI.Scroll;

public class ScrollEdgeFadeTests : LuaTestBase
{
    private readonly GameObject _view;
    private readonly RectTransform _content;

    /// <summary>A 400 × 1000 view at the centre (its top at y 1140): fade band 150.</summary>
    public ScrollEdgeFadeTests()
    {
        Screen.SetSize(720, 1280);
        UiScene();
        var canvas = GameObject.Find("Canvas")!;
        _view = new GameObject("View", canvas.Transform, typeof(RectTransform), typeof(ScrollRect));
        ((RectTransform)_view.Transform).SizeDelta = new Vector2(400, 1000);
        _content = (RectTransform)new GameObject("Content", _view.Transform, typeof(RectTransform)).Transform;
        _content.SizeDelta = new Vector2(400, 1000);
        _view.GetComponent<ScrollRect>()!.Content = _content;
        // Unrestricted movement lets the content stay 150 units off its place, where a 1000 high
        // content in a 1000 high view would otherwise have no room to scroll.
        _view.GetComponent<ScrollRect>()!.Movement = ScrollRect.MovementType.Unrestricted;
    }

    /// <summary>An item of height 100 whose top stands at <paramref name="top"/> units from the view's top (up positive).</summary>
    private GameObject Item(string name, float top)
    {
        var go = new GameObject(name, _content, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(100, 100);
        // Positions count from the content's centre: its top edge is at 500 and the item's centre
        // lies 50 below the item's top. A top of 25 gives 500 + 25 - 50 = 475.
        rect.AnchoredPosition = new Vector2(0, 500 + top - 50);
        return go;
    }

    private static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Alpha is the square of a linear share of the band. At the top the share falls from 1 at -50
    /// to 0 at 100, so a top of 25 gives (100 - 25) / 150 = 0.5 and alpha 0.25. The bottom item
    /// mirrors it: its top at -925 puts its lower edge 25 below the view.
    /// </summary>
    [Fact]
    public void Items_fade_over_the_band_at_the_top_and_the_bottom()
    {
        var inside = Item("Inside", -50);
        var gone = Item("Gone", 150 - 50);
        var half = Item("Half", 25);
        var bottom = Item("Bottom", -1000 + 100 + 50 - 75);
        var fade = _view.AddComponent<ScrollEdgeFade>();
        Runner.RunFrame();
        Assert.Equal(150, fade.fadeHeight, 3);
        Assert.Equal(1, Alpha(inside), 4);
        Assert.Equal(0, Alpha(gone), 4);
        Assert.Equal(MathF.Pow(0.5f, 2), Alpha(half), 4);
        Assert.Equal(MathF.Pow(0.5f, 2), Alpha(bottom), 4);
        // Scrolling is a value change: the item that came down fades in.
        _content.AnchoredPosition = new Vector2(0, -150);
        Runner.RunFrame();
        Assert.Equal(1, Alpha(gone), 4);
    }

    [Fact]
    public void A_new_item_joins_the_content_where_it_stands_and_fades()
    {
        var fade = _view.AddComponent<ScrollEdgeFade>();
        Runner.RunFrame();
        Set("fade", fade);
        var loose = new GameObject("Loose", GameObject.Find("Canvas")!.Transform, typeof(RectTransform));
        ((RectTransform)loose.Transform).SizeDelta = new Vector2(100, 100);
        // The centre at y 1190 puts the item's top at 1240, 100 above the view's top, where the
        // fade is complete. The same world height must survive the change of parent.
        loose.Transform.Position = new Vector3(360, 640 + 500 + 100 - 50, 0);
        Set("loose", loose);
        Run("fade:AddNewItem(loose)");
        Assert.Same(_content, loose.Transform.Parent);
        Assert.Equal(640 + 500 + 50, loose.Transform.Position.Y, 3);
        Assert.Equal(0, Alpha(loose), 4);
    }

    [Fact]
    public void A_resized_view_measures_its_band_again_and_a_view_under_10_high_changes_nothing()
    {
        var item = Item("Item", 100);
        var fade = _view.AddComponent<ScrollEdgeFade>();
        Runner.RunFrame();
        ((RectTransform)_view.Transform).SizeDelta = new Vector2(400, 2000);
        // No frame runs between the resize and this check, so the band is measured during the size
        // change: 2000 gives 300 as 1000 gave 150.
        Assert.Equal(300, fade.fadeHeight, 3);
        // A value the fade would not leave in place if it ran again, so finding 0.3 afterwards
        // proves that the 8 high view was skipped.
        item.GetComponent<CanvasGroup>()!.Alpha = 0.3f;
        ((RectTransform)_view.Transform).SizeDelta = new Vector2(400, 8);
        Assert.Equal(0.3f, Alpha(item), 4);
    }
}
