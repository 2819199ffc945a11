using Engine.Loop;

namespace Host.Skill.Editor;

/// <summary>The skill editor's one undo recorder.</summary>
public static class SkillEditorUndoRedoMgr
{
    private static UndoRedoRecorder? _undoRedoRecorder;

    static SkillEditorUndoRedoMgr() => StaticDefaults.ResetWithEachLoop(typeof(SkillEditorUndoRedoMgr));

    /// <summary>The recorder, made with depth 10 on first use.</summary>
    public static UndoRedoRecorder UndoRedoRecorder => _undoRedoRecorder ??= new UndoRedoRecorder(10);

    /// <summary>Replaces the recorder, and its history, by a new empty one of depth <paramref name="size"/>.</summary>
    public static void Init(int size) => _undoRedoRecorder = new UndoRedoRecorder(size);
}
