using Engine.Core;

namespace Host.Skill.Editor.Boot;

/// <summary>Deactivates its own scene object before its first frame (editor-only helpers of a scene).</summary>
public class HideOnPlaying : Behaviour
{
    protected override void Awake() => GameObject.SetActive(false);
}
