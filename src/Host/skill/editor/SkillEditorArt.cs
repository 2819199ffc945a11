using Engine;

namespace Host.Skill.Editor;

/// <summary>The editor component on the scene object "Editor", holding the editor state.</summary>
public class SkillEditorArt : Behaviour
{
    private static SkillEditorArt? _instance;

    // A new frame loop is a new world: the component of the old one is not this one's.
    static SkillEditorArt() => GameLoop.Created += _ => _instance = null;

    /// <summary>The editor state.</summary>
    public EditorSkillVo? SkillVo;

    /// <summary>The editor component: the cached one while it lives, else the one on "Editor".</summary>
    public static SkillEditorArt? GetInstance()
    {
        if (!_instance.IsAlive()) _instance = GameObject.Find("Editor")?.GetComponent<SkillEditorArt>();
        return _instance;
    }

    protected override void OnEnable()
    {
        if (!_instance.IsAlive()) _instance = this;
    }
}
