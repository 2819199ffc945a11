using Engine.Core;
using Engine.ImmediateGui;

namespace Host.Skill.Editor.Window;

/// <summary>
/// Where the editor window puts its parts at a window size (GUI pixels, origin top left): the formation above the
/// timeline on the left, the panel with the skill list, the inspector and the play clock on the right. Every part
/// keeps a fixed pixel size of its own (lines, rows, buttons) and only the rooms between them grow with the window,
/// so that nothing is cut at any size from <see cref="MinWidth"/> × <see cref="MinHeight"/> up.
/// </summary>
public sealed record SkillEditorLayout(float Width, float Height)
{
    /// <summary>The smallest size the layout is made for; a smaller window is opened at <see cref="OpenWidth"/> × <see cref="OpenHeight"/>.</summary>
    public const int MinWidth = 1024, MinHeight = 576, OpenWidth = 1280, OpenHeight = 720;

    public const float Margin = 8;

    // The panel: its title line, and at its bottom the clock (a label and a bar) above the play buttons.
    public const float PanelTitle = 40, ClockHeight = 44, ButtonHeight = 40;

    // The timeline: its button line, the kind names left of the bars, and the lines of the rules' refusals under them.
    public const float HeaderHeight = 30, KindColumn = 76, MessageLine = 18;
    public const int MessageLines = 3;

    public Rect Panel
    {
        get
        {
            var width = MathF.Round(Math.Clamp(Width * 0.36f, 360, 640));
            return new Rect(Width - Margin - width, Margin, width, Height - 2 * Margin);
        }
    }

    private float LeftWidth => Panel.X - 2 * Margin;

    public Rect Timeline
    {
        get
        {
            var height = MathF.Round(Height * 0.5f);
            return new Rect(Margin, Height - Margin - height, LeftWidth, height);
        }
    }

    public Rect Formation => new(Margin, Margin, LeftWidth, Timeline.Y - 2 * Margin);

    /// <summary>The timeline's line of buttons.</summary>
    public Rect Header => new(Timeline.X + 6, Timeline.Y + 4, Timeline.Width - 12, HeaderHeight - 6);

    /// <summary>The room of the timeline's rows: the kind names and, right of them, the bars.</summary>
    public Rect Rows
    {
        get
        {
            var top = Timeline.Y + HeaderHeight + 4;
            return new Rect(Timeline.X + 6, top, Timeline.Width - 12, Messages.Y - 4 - top);
        }
    }

    /// <summary>Where the bars go: the rows without the kind names and the scroll bar.</summary>
    public Rect Bars => Rows with { X = Rows.X + KindColumn, Width = Rows.Width - KindColumn - GuiFold.BarWidth - 4 };

    public Rect Messages => new(Timeline.X + 6, Timeline.YMax - 4 - MessageLines * MessageLine, Timeline.Width - 12, MessageLines * MessageLine);

    /// <summary>Where the skill list starts, under the panel's title.</summary>
    public Rect ListTop => new(Panel.X + 8, Panel.Y + PanelTitle, Panel.Width - 16, 0);

    /// <summary>The tallest the skill list grows before it scrolls.</summary>
    public float ListMaxHeight => MathF.Floor(Panel.Height * 0.32f);

    public Rect Clock => new(Panel.X + 12, Panel.YMax - 12 - ButtonHeight - 8 - ClockHeight, Panel.Width - 24, ClockHeight);

    public Rect Buttons => new(Panel.X + 12, Panel.YMax - 12 - ButtonHeight, Panel.Width - 24, ButtonHeight);

    /// <summary>
    /// A stand box of the formation: the own side in the left half (its first column next to the enemy), the enemy in
    /// the right half, three stands to a column.
    /// </summary>
    public Rect Stand(bool enemy, int position, int count)
    {
        const int perColumn = 3;
        const float gap = 24;
        var formation = Formation;
        var columns = Math.Max(1, (count + perColumn - 1) / perColumn);
        var half = (formation.Width - gap) / 2;
        var cellWidth = half / columns;
        var cellHeight = formation.Height / perColumn;
        var column = position / perColumn;
        if (!enemy) column = columns - 1 - column;
        var x = formation.X + (enemy ? half + gap : 0) + column * cellWidth;
        var y = formation.Y + position % perColumn * cellHeight;
        return new Rect(x + cellWidth * 0.05f, y + cellHeight * 0.06f, cellWidth * 0.9f, cellHeight * 0.88f);
    }
}
