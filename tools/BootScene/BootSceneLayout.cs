/*
 * Assembles the boot scene in memory and returns it as serialized text. SceneText makes an
 * inactive holder, Build hangs the root objects under it, and the serializer saves the list that
 * Build returns. One helper method per panel adds its nodes below the canvas, through the chained
 * calls of UiBuilder. Node names and active flags are set here, so changing one changes the scene
 * that the boot code starts with.
 */
using System.Numerics;
using Engine.Core;
using Engine.Debugging;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Boot;
using Host.UI.Widgets;
using static Tools.BootScene.UiBuilder;

namespace Tools.BootScene;

/// <summary>
/// The boot scene: the UI root with its canvas (side masks, layer root, start background, loading panel and
/// notice), the event system, the debug plug-ins and the boot object. Art is flat colour; texts use the default font.
/// </summary>
public static class BootSceneLayout
{
    private static readonly Color Ink = new(0.93f, 0.91f, 0.86f);
    private static readonly Color Dim = new(0.72f, 0.70f, 0.66f);
    private static readonly Color Night = new(0.08f, 0.09f, 0.14f);
    private static readonly Color Dusk = new(0.16f, 0.13f, 0.22f);
    private static readonly Color Gold = new(0.86f, 0.66f, 0.28f);
    private static readonly Color Panel = new(0.15f, 0.15f, 0.2f, 0.96f);

    /// <summary>The text of the scene file, as the game loads it from content/scenes/Boot.scene.json.</summary>
    public static string SceneText()
    {
        // The roots are built under an inactive holder, so that nothing wakes while they are assembled.
        var holder = new GameObject("holder");
        holder.SetActive(false);
        return SceneSerializer.Save(Build(holder.Transform));
    }

    /// <summary>
    /// Returns the four roots to save. The holder is only their parent while building and is not in
    /// the list, so a new root must be added to the list as well as created.
    /// </summary>
    private static List<GameObject> Build(Transform holder)
    {
        var uiRoot = new GameObject("UIRoot", holder, typeof(RectTransform));
        var canvasObject = Node("UICanvas", uiRoot.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var scaler = canvasObject.AddComponent<ScreenScaler>();
        scaler.Scaling = ScreenScaler.ScalingMode.FollowScreenSize;
        // Positions and sizes below are in units of this 720 x 1280 design.
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.WidthOrHeightBlend = 1f;
        canvasObject.AddComponent<GraphicHitTester>();

        Node("LayerRoot", canvasObject.Transform).Stretch();
        BuildStartBackground(canvasObject.Transform);
        BuildLoadingPanel(canvasObject.Transform);
        BuildNotice(canvasObject.Transform);
        BuildMask("LeftMask", canvasObject.Transform, new Vector2(0, 0.5f));
        BuildMask("RightMask", canvasObject.Transform, new Vector2(1, 0.5f));

        var eventSystem = new GameObject("UiInput", holder);
        eventSystem.AddComponent<UiInput>();

        var plugins = new GameObject("Plugins", holder);
        // The names come from PluginNames, shared with other code, not from literals. Each plug-in
        // is switched off on its own object, since the holder's inactive state belongs to none of
        // the returned roots.
        var fps = new GameObject(PluginNames.Fps, plugins.Transform);
        fps.AddComponent<Fps>();
        fps.SetActive(false);
        var reporter = new GameObject(PluginNames.LogViewer, plugins.Transform);
        reporter.AddComponent<LogViewer>();
        reporter.SetActive(false);

        var boot = new GameObject("GameStart", holder);
        boot.AddComponent<GameStart>();
        return [uiRoot, eventSystem, plugins, boot];
    }

    private static void BuildStartBackground(Transform canvas)
    {
        var panel = Node("StartBGPanel", canvas).Stretch();
        panel.Fill(Night);
        panel.AddComponent<StartBGMgr>();
        Node("Glow", panel.Transform).Stretch(0, 520, 0, 0).Fill(Dusk);
        // The init service may send a background and a logo for these two; they draw nothing until then.
        Node("BG", panel.Transform).Stretch().Fill(Color.White).Enabled = false;
        // Measured down from the top edge, the logo takes 60 to 220, the title 300 to 420 and the
        // subtitle 420 to 480, so the logo can appear without covering the texts.
        Node("Title", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(640, 120))
            .Label("Selvara", 84, Gold);
        Node("Subtitle", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(640, 60))
            .Label("星辰之境 · Realm of Stars", 30, Dim);
        Node("Logo", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(320, 160))
            .Fill(Color.White).Enabled = false;
    }

    private static void BuildLoadingPanel(Transform canvas)
    {
        var panel = Node("LoadingPanel", canvas).Stretch();
        panel.AddComponent<MainProcess>();

        // The fade sits on the backdrop only; the bar and the texts are its siblings, not its
        // children.
        var bg = Node("BG", panel.Transform).Stretch();
        bg.Fill(Night);
        bg.AddComponent<ImageFadeOut>();

        var slider = Node("_sliderProgress", panel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 18));
        slider.Fill(new Color(0.05f, 0.05f, 0.08f, 0.9f));
        // An inset of 3 on each side leaves a dark rim: the 600 x 18 bar has a fill area of 594 x
        // 12.
        var fillArea = Node("Fill Area", slider.Transform).Stretch(3, 3, 3, 3);
        var fill = Node("Fill", fillArea.Transform).Stretch();
        fill.Fill(Gold);
        // The slider only displays progress: it takes no input and has no state transitions. Its
        // value is a fraction, so 0.5 fills half the area.
        var bar = slider.AddComponent<Slider>();
        bar.FillRect = fill.Rect();
        bar.Interactable = false;
        bar.TransitionMode = Selectable.Transition.None;
        bar.MinValue = 0;
        bar.MaxValue = 1;

        // The texts are stacked around the bar, measured up from the bottom edge: warning 16 to
        // 42, tips 50 to 90, description 100 to 144, bar 150 to 168, percentage 172 to 212.
        // Changing one height means moving its neighbours.
        var tips = Node("TipsContent", panel.Transform).Stretch();
        Node("_txtProgress", tips.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(200, 40))
            .Label("0%", 24, Ink);
        Node("_txtDesc", tips.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(640, 44))
            .Label("", 28, Ink);
        Node("_txtTips", tips.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 40))
            .Label("小提示：长按技能图标可以查看技能详情 · Tip: hold a skill icon to read it", 20, Dim);

        var leftUpper = Node("LeftUpper", panel.Transform).Stretch();
        Node("_txtSystem", leftUpper.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(400, 30))
            .Label("", 18, Dim, TextPlacement.UpperLeft);
        // This button and the next share one place and size and differ in name and caption,
        // simplified against traditional characters. Move or resize them together.
        Node("btnRemove", leftUpper.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -60), new Vector2(140, 44))
            .Button(new Color(0.3f, 0.2f, 0.2f), "清除缓存", 20);
        Node("btnRemoveCnft", leftUpper.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -60), new Vector2(140, 44))
            .Button(new Color(0.3f, 0.2f, 0.2f), "清除緩存", 20);

        var rightDown = Node("RightDown", panel.Transform).Stretch();
        // The lines grow upwards from the corner: 26 high and 26 apart, they start at 12, 38 and
        // 64, so the first name is the lowest.
        var y = 12f;
        foreach (var name in new[] { "_deviceId", "_serverVersion", "_localVersion" })
        {
            Node(name, rightDown.Transform).Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, y), new Vector2(420, 26))
                .Label("", 18, Dim, TextPlacement.LowerRight);
            y += 26;
        }

        Node("_txtWarning", panel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(700, 26))
            .Label("抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。", 16, Dim);
    }

    private static void BuildNotice(Transform canvas)
    {
        var notice = Node("MsgPanel", canvas).Stretch();
        // Both the dimmed backdrop and the panel take pointer hits, so a click beside the buttons
        // lands on the notice.
        notice.Fill(new Color(0, 0, 0, 0.6f), raycast: true);
        var panel = Node("Panel", notice.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        panel.Fill(Panel, raycast: true);
        Node("_txtContent", panel.Transform).Stretch(40, 120, 40, 40).Label("", 26, Ink);
        // The row is 520 wide, so the left and right buttons of 220 leave a gap of 80. The OK
        // button, centred at 150 to 370, overlaps both by 70: show either it or the pair.
        var layout = Node("_layout2", panel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(520, 64));
        Node("_btnOK", layout.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 64))
            .Button(Gold, "确定", 26);
        Node("_btnLeft", layout.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 64))
            .Button(Gold, "确定", 26);
        Node("_btnRight", layout.Transform).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 64))
            .Button(new Color(0.35f, 0.35f, 0.4f), "取消", 26);
    }

    /// <summary>A side band of wide screens: anchored at its edge, sized and shown by the boot's mask fitting.</summary>
    private static void BuildMask(string name, Transform canvas, Vector2 edge)
    {
        // With zero width and switched off, the band covers nothing until it is given a width and
        // activated.
        var mask = Node(name, canvas).Place(edge, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 1280));
        mask.Fill(Color.Black, raycast: true);
        mask.SetActive(false);
    }
}
