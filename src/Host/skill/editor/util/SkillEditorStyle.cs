/*
 * Builds the editor's shared GUI styles lazily: each property fills its backing field through ??=
 * and then hands out that same object. Callers therefore share one instance, and a change made to
 * it shows wherever the style is used. OrderStyle maps order kinds onto the Style1, Style2 and
 * Style4 instances, which the timeline compares against to choose a bar's colour.
 */
using Engine.ImmediateGui;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;
using Host.Skill.Editor.Orders;

namespace Host.Skill.Editor.Util;

/// <summary>The editor's GUI styles, each made on its first request and kept.</summary>
public static class SkillEditorStyle
{
    private static GuiStyle? _unSelect, _selected, _cannotSelect, _style1, _style2, _style3, _style4, _transparent,
        _selecButtontButtonStyle, _timelineArrow, _timelineBg, _slideBlockWhite;
    /// <summary>
    /// Holds the same objects as the style properties. A kind without an entry gets no style, and
    /// the window's BarColor then falls through to the Style4 colour.
    /// </summary>
    private static Dictionary<OrderType, GuiStyle>? _orderStyle;

    /// <summary>
    /// An explicit static constructor runs before the first member access, so the class is
    /// registered before any style is made.
    /// </summary>
    static SkillEditorStyle() => StaticDefaults.ResetWithEachLoop(typeof(SkillEditorStyle));

    private static readonly Color White = new(1, 1, 1, 1);

    private static GuiStyle Made(Color text, TextPlacement? alignment = null, Texture? background = null)
    {
        var style = new GuiStyle { TextColor = text, NormalBackground = background };
        // With no alignment given, the one a new GuiStyle starts with stays.
        if (alignment is { } a) style.Alignment = a;
        return style;
    }

    public static GuiStyle UnSelect => _unSelect ??= Made(White);
    public static GuiStyle Selected => _selected ??= Made(White, TextPlacement.MiddleLeft);

    /// <summary>Middle left on every request, whatever a caller did to it.</summary>
    public static GuiStyle CannotSelect
    {
        get
        {
            _cannotSelect ??= Made(White);
            // Set outside the ??= so that it also applies to the kept instance; other properties a
            // caller changed stay changed.
            _cannotSelect.Alignment = TextPlacement.MiddleLeft;
            return _cannotSelect;
        }
    }

    /// <summary>
    /// Style1 to Style4 are built alike; only the instance tells them apart, so merging them would
    /// lose the bar colours.
    /// </summary>
    public static GuiStyle Style1 => _style1 ??= Made(White, TextPlacement.MiddleLeft);
    public static GuiStyle Style2 => _style2 ??= Made(White, TextPlacement.MiddleLeft);
    public static GuiStyle Style3 => _style3 ??= Made(White, TextPlacement.MiddleLeft);
    public static GuiStyle Style4 => _style4 ??= Made(White, TextPlacement.MiddleLeft);
    public static GuiStyle Transparent => _transparent ??= Made(new Color(0.5f, 0.5f, 0.5f, 0.5f));
    public static GuiStyle SelecButtontButtonStyle => _selecButtontButtonStyle ??= Made(new Color(0, 0, 0, 1), null, Gui.Skin.PlainWhite);
    public static GuiStyle TimelineArrow => _timelineArrow ??= new GuiStyle(Gui.Skin.GetStyle("Grad Down Swatch"));
    public static GuiStyle TimelineBGUIStyle => _timelineBg ??= new GuiStyle(Gui.Skin.GetStyle("GameViewBackground"));

    /// <summary>
    /// Plain white so that DrawRect can colour it through Gui.BackgroundColor, which it sets before
    /// the box and restores after.
    /// </summary>
    public static GuiStyle SlideBlockWhite => _slideBlockWhite ??= new GuiStyle { NormalBackground = Gui.Skin.PlainWhite };

    /// <summary>The style of each order kind's timeline bar.</summary>
    public static Dictionary<OrderType, GuiStyle> OrderStyle => _orderStyle ??= new()
    {
        [OrderType.Charge] = Style2, [OrderType.Move] = Style2, [OrderType.EndAction] = Style2, [OrderType.ReturnPos] = Style2,
        [OrderType.Action] = Style1, [OrderType.Blood] = Style1, [OrderType.SlowDown] = Style1, [OrderType.Sound] = Style1,
        [OrderType.DelayShock] = Style4, [OrderType.AttackEffect] = Style4, [OrderType.HitEffect] = Style4,
        [OrderType.BulletEffect] = Style4, [OrderType.ActionFrameSet] = Style4,
    };
}
