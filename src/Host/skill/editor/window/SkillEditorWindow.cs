using System.Globalization;
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;

namespace Host.Skill.Editor.Window;

/// <summary>
/// The thin editor window on "Editor": the formation of the preview as boxes (own side left, enemy right, placed
/// characters filled and named), the selected skill's timeline under it, and the panel "技能编辑器" with the
/// skills of the chain, the row files that could not be read, the inspector, the play clock and its buttons.
/// Each skill is turned into its orders once, when it first shows up in the chain. Parts are placed by
/// <see cref="SkillEditorLayout"/>.
/// </summary>
public partial class SkillEditorWindow : Behaviour
{
    public static readonly Color OwnSide = new(0.22f, 0.5f, 0.92f, 1);
    public static readonly Color EnemySide = new(0.88f, 0.3f, 0.27f, 1);
    public static readonly Color EmptyStand = new(0.3f, 0.32f, 0.36f, 1);
    public static readonly Color ClockBar = new(0.36f, 0.8f, 0.42f, 1);
    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.16f, 1);

    // Whether each skill of the chain was turned into orders: none when it was, else why not.
    private readonly Dictionary<AESkillData, string?> _conversions = new(ReferenceEqualityComparer.Instance);
    private GuiStyle? _stand, _text, _panel, _solid;

    private SkillEditorArt? Art => GetComponent<SkillEditorArt>();

    protected override void Start()
    {
        // The layout needs a landscape window of some size; the phone-sized window of the boot is made larger.
        if (Screen.Width < SkillEditorLayout.MinWidth || Screen.Height < SkillEditorLayout.MinHeight)
            Screen.SetSize(SkillEditorLayout.OpenWidth, SkillEditorLayout.OpenHeight);
    }

    protected override void Update()
    {
        if (Art?.SkillVo is not { } state) return;
        foreach (var skill in state.AeSkillDataList)
            if (!_conversions.ContainsKey(skill)) _conversions[skill] = Convert(skill);
    }

    /// <summary>Turns the skill into its orders; a skill that cannot be turned says why, and the others go on.</summary>
    private static string? Convert(AESkillData skill)
    {
        try
        {
            skill.ParseSkillToOrder(true, false);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or RowFileException or IOException)
        {
            EngineLog.LogError(e.Message);
            return e.Message;
        }
    }

    /// <summary>Whether the skill has been turned into its orders, so that it can be shown and saved.</summary>
    private bool IsEditable(AESkillData skill) => _conversions.TryGetValue(skill, out var failure) && failure is null;

    protected override void OnImmediateGui()
    {
        var art = Art;
        if (art?.SkillVo is not { } state) return;
        EnsureStyles();
        var layout = new SkillEditorLayout(Screen.Width, Screen.Height);
        Gui.BackgroundColor = Backdrop;
        Gui.Box(new Rect(0, 0, layout.Width, layout.Height), null, _solid);
        Gui.BackgroundColor = Color.White;
        if (state.selectSkillIndex < 0 && state.AeSkillDataList.Count > 0) state.selectSkillIndex = 0;
        var skill = state.GetCurSelectSkill() is { } selected && IsEditable(selected) ? selected : null;

        var inspector = PanelRooms(state, layout);
        // The inspector goes first: a press elsewhere commits what its entry holds before the list or the timeline
        // change what it shows.
        if (skill is not null) DrawInspector(skill, state, inspector);
        DrawSide(state.SelfPos, false, layout);
        DrawSide(state.EnemyPos, true, layout);
        DrawPanel(art, state, layout);
        if (skill is not null) DrawTimeline(art, state, skill, layout);
    }

    private void DrawSide(List<PosStandInfo> stands, bool enemy, SkillEditorLayout layout)
    {
        for (var i = 0; i < stands.Count; i++)
        {
            var stand = stands[i];
            if (!stand.IsShow) continue;
            Gui.BackgroundColor = stand.IsToggle ? enemy ? EnemySide : OwnSide : EmptyStand;
            var label = stand.IsToggle ? $"{stand.Index}\n{stand.PlayerData.modelData.name}" : stand.Index.ToString(CultureInfo.InvariantCulture);
            Gui.Box(layout.Stand(enemy, i, stands.Count), label, _stand);
        }
        Gui.BackgroundColor = Color.White;
    }

    private void DrawPanel(SkillEditorArt art, EditorSkillVo state, SkillEditorLayout layout)
    {
        Gui.Box(layout.Panel, "技能编辑器", _panel);
        DrawSkillList(state, layout);
        DrawFailures();

        var clock = layout.Clock;
        var end = ChainEnd(state);
        Gui.Label(clock with { Height = 24 }, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", art.playTime, end), _text);
        var bar = new Rect(clock.X, clock.Y + 28, clock.Width, 10);
        Gui.BackgroundColor = EmptyStand;
        Gui.Box(bar, null, _solid);
        var share = end > 0 ? Math.Clamp(art.playTime / (float)end, 0, 1) : 0;
        Gui.BackgroundColor = ClockBar;
        if (share > 0) Gui.Box(bar with { Width = bar.Width * share }, null, _solid);
        Gui.BackgroundColor = Color.White;

        var buttons = layout.Buttons;
        var buttonWidth = (buttons.Width - 12) / 2;
        if (Gui.Button(buttons with { Width = buttonWidth }, "播放", ButtonStyle()) && FirstSkill(state) is { } first)
            art.StartPlayTime(first.id, true);
        if (Gui.Button(buttons with { X = buttons.X + buttonWidth + 12, Width = buttonWidth }, "停止", ButtonStyle()))
            art.StopPlayTime();
    }

    private GuiStyle? _button;

    private GuiStyle ButtonStyle() => _button ??= new GuiStyle(Gui.Skin.Button) { FontSize = 18 };

    // The selected skill, else the first of the chain.
    private static AESkillData? FirstSkill(EditorSkillVo state) =>
        state.GetCurSelectSkill() ?? (state.AeSkillDataList.Count > 0 ? state.AeSkillDataList[0] : null);

    // The end the play clock runs to; a chain whose skills lack the orders it reads has none to show.
    private static long ChainEnd(EditorSkillVo state)
    {
        try { return state.GetMaxEndActionTime(); }
        catch (InvalidOperationException) { return 0; }
    }

    private void EnsureStyles()
    {
        if (_stand is not null) return;
        var white = GuiSkin.SolidTexture(Color.White, "EditorSolid");
        _solid = new GuiStyle { NormalBackground = white, Padding = 0 };
        _stand = new GuiStyle { NormalBackground = white, Alignment = TextPlacement.MiddleCenter, FontSize = 16, WordWrap = true };
        _text = new GuiStyle { FontSize = 16 };
        _panel = new GuiStyle(Gui.Skin.Box) { FontSize = 18, Padding = 8 };
    }
}
