/*
 * Shows only a hint for the return order, which offers no editable fields.
 */
using Engine.ImmediateGui;

namespace Host.Skill.Editor.Orders;

public sealed partial class ReturnOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately) =>
        GuiFlow.WrappedLabel("Tips:回到位置在收招结束之后,不可调整时间", PanelText.Wrapping);
}
