using System.Globalization;
using Engine;

namespace Host.Skill.Editor;

/// <summary>
/// The thin editor window on "Editor": the formation of the preview as boxes (own side left, enemy right, placed
/// characters filled and named), and the panel "技能编辑器" with the skills of the chain, the play clock and its
/// buttons. Each skill is turned into its orders once, when it first shows up in the chain.
/// </summary>
public partial class SkillEditorWindow : Behaviour
{
    public static readonly Color OwnSide = new(0.22f, 0.5f, 0.92f, 1);
    public static readonly Color EnemySide = new(0.88f, 0.3f, 0.27f, 1);
    public static readonly Color EmptyStand = new(0.3f, 0.32f, 0.36f, 1);
    public static readonly Color ClockBar = new(0.36f, 0.8f, 0.42f, 1);
    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.16f, 1);

    private const int Columns = 3;
    private readonly Dictionary<AESkillData, string> _shown = new(ReferenceEqualityComparer.Instance);
    private GuiStyle? _stand, _text, _panel, _solid;

    private SkillEditorArt? Art => GetComponent<SkillEditorArt>();

    protected override void Update()
    {
        if (Art?.SkillVo is not { } state) return;
        foreach (var skill in state.AeSkillDataList)
            if (!_shown.ContainsKey(skill)) _shown[skill] = Convert(skill);
    }

    /// <summary>The skill's line of the panel; a skill that cannot be turned into orders says why.</summary>
    private static string Convert(AESkillData skill)
    {
        try
        {
            skill.ParseSkillToOrder(true, false);
            return string.Format(CultureInfo.InvariantCulture, "{0}  {1}  {2} ms", skill.id, skill.name_preview, skill.ComputeTotalTime());
        }
        // A skill that lacks parts, or effect row files that cannot be read: the window goes on with the other skills.
        catch (Exception e) when (e is InvalidOperationException or RowFileException or IOException)
        {
            EngineLog.LogError(e.Message);
            return string.Format(CultureInfo.InvariantCulture, "{0}  {1}  (无法转换)", skill.id, skill.name_preview);
        }
    }

    /// <summary>Where the formation's stand boxes lie, as fractions of the screen (own side first, then enemy).</summary>
    public static Rect StandRect(bool enemy, int position, int count, float width, float height)
    {
        var columns = Math.Max(1, (count + Columns - 1) / Columns);
        var side = width * 0.29f;
        var left = width * (enemy ? 0.33f : 0.02f);
        var cell = side / columns;
        var rowHeight = height * 0.28f;
        var column = position / Columns;
        // The own side faces right: its first column is the one next to the enemy.
        if (!enemy) column = columns - 1 - column;
        return new Rect(left + column * cell + cell * 0.06f, height * 0.1f + position % Columns * rowHeight, cell * 0.88f, rowHeight * 0.82f);
    }

    /// <summary>The panel's rectangle.</summary>
    public static Rect PanelRect(float width, float height) => new(width * 0.64f, height * 0.04f, width * 0.34f, height * 0.92f);

    protected override void OnImmediateGui()
    {
        var art = Art;
        if (art?.SkillVo is not { } state) return;
        EnsureStyles();
        float w = Screen.Width, h = Screen.Height;
        Gui.BackgroundColor = Backdrop;
        Gui.Box(new Rect(0, 0, w, h), null, _solid);
        DrawSide(state.SelfPos, false, w, h);
        DrawSide(state.EnemyPos, true, w, h);
        Gui.BackgroundColor = Color.White;
        DrawPanel(art, state, PanelRect(w, h));
        DrawEditing(art, state, w, h);
    }

    private void DrawSide(List<PosStandInfo> stands, bool enemy, float w, float h)
    {
        for (var i = 0; i < stands.Count; i++)
        {
            var stand = stands[i];
            if (!stand.IsShow) continue;
            var rect = StandRect(enemy, i, stands.Count, w, h);
            Gui.BackgroundColor = stand.IsToggle ? enemy ? EnemySide : OwnSide : EmptyStand;
            var label = stand.IsToggle ? $"{stand.Index}\n{stand.PlayerData.modelData.name}" : stand.Index.ToString(CultureInfo.InvariantCulture);
            Gui.Box(rect, label, _stand);
        }
    }

    private void DrawPanel(SkillEditorArt art, EditorSkillVo state, Rect panel)
    {
        Gui.Box(panel, "技能编辑器", _panel);
        var x = panel.X + 12;
        var lineWidth = panel.Width - 24;
        _inspectorTop = DrawSkillList(state, panel) + 4;

        var end = ChainEnd(state);
        var clockY = panel.Y + panel.Height - 120;
        Gui.Label(new Rect(x, clockY, lineWidth, 24), string.Format(CultureInfo.InvariantCulture, "{0} / {1}", art.playTime, end), _text);
        Gui.BackgroundColor = EmptyStand;
        Gui.Box(new Rect(x, clockY + 28, lineWidth, 10), null, _solid);
        var share = end > 0 ? Math.Clamp(art.playTime / (float)end, 0, 1) : 0;
        Gui.BackgroundColor = ClockBar;
        if (share > 0) Gui.Box(new Rect(x, clockY + 28, lineWidth * share, 10), null, _solid);
        Gui.BackgroundColor = Color.White;

        var buttonWidth = (lineWidth - 12) / 2;
        var buttonY = panel.Y + panel.Height - 60;
        if (Gui.Button(new Rect(x, buttonY, buttonWidth, 40), "播放", ButtonStyle()) && FirstSkill(state) is { } first)
            art.StartPlayTime(first.id, true);
        if (Gui.Button(new Rect(x + buttonWidth + 12, buttonY, buttonWidth, 40), "停止", ButtonStyle()))
            art.StopPlayTime();
    }

    private GuiStyle? _button;

    private GuiStyle ButtonStyle() => _button ??= new GuiStyle(Gui.Skin.Button) { FontSize = 18 };

    // The selected skill, else the first of the chain.
    private static AESkillData? FirstSkill(EditorSkillVo state) =>
        state.GetCurSelectSkill() ?? (state.AeSkillDataList.Count > 0 ? state.AeSkillDataList[0] : null);

    // A chain whose skills are not all turned into orders yet has no end to show.
    private long ChainEnd(EditorSkillVo state)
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
