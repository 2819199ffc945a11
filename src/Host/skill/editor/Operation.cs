namespace Host.Skill.Editor;

/// <summary>The kind of change that an undo entry records.</summary>
public enum Operation
{
    Add = 1,
    Delete = 2,
    Modify = 3,
}
