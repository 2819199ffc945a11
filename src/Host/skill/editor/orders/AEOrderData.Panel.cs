using Engine.ImmediateGui;
using Engine.Loop;
using Engine.Rendering;

namespace Host.Skill.Editor.Orders;

// What every order panel shares: the tip line with its gap, and recording a field's former value.
public abstract partial class AEOrderData
{
    public const float PanelGap = 20;

    protected static void Tip(string tip)
    {
        GuiFlow.WrappedLabel(tip, PanelText.Wrapping);
        GuiFlow.Gap(PanelGap);
    }

    /// <summary>Records one group of one entry: the former value of <paramref name="field"/> on <paramref name="owner"/>.</summary>
    protected internal static void Record(IFallback owner, string field, object? former) =>
        SkillEditorUndoRedoMgr.UndoRedoRecorder.RecordCurrentOperation(owner, Operation.Modify, former, field, -1);
}

internal static class PanelText
{
    private static GuiStyle? _wrapping;

    static PanelText() => GameLoop.Created += _ => _wrapping = null;

    /// <summary>Tips, broken into lines at the inspector's width.</summary>
    public static GuiStyle Wrapping => _wrapping ??= new GuiStyle(Gui.Skin.Label) { TextColor = new Color(0.85f, 0.85f, 0.6f, 1), WordWrap = true };
}
