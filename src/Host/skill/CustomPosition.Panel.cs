using Engine.ImmediateGui;
using Host.Skill.Editor.Util;

namespace Host.Skill;

public partial class CustomPosition
{
    /// <summary>The three coordinates in one row; true when none of them changed.</summary>
    public bool DrawUI()
    {
        GuiFlow.BeginRow();
        var sameX = UIEditorUtil.DrawSingleLineWithFloatLabel("x:", ref x, 50, 0, false);
        var sameY = UIEditorUtil.DrawSingleLineWithFloatLabel("y:", ref y, 50, 0, false);
        var sameZ = UIEditorUtil.DrawSingleLineWithFloatLabel("z:", ref z, 50, 0, false);
        GuiFlow.EndRow();
        return sameX && sameY && sameZ;
    }
}
