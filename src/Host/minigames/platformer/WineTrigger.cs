using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;

namespace Host.Minigames.Platformer;

/// <summary>The goal: stores the level as cleared (never lowering "clearLevel"), stops the clock and fades to the level select.</summary>
public sealed class WineTrigger : Behaviour
{
    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.GameObject.Name != "Player") return;
        var name = FadeInOut.instance.IsAlive() ? FadeInOut.instance!.lastRealName : "";
        EngineLog.Log("levelName" + name);
        if (!name.StartsWith("Level", StringComparison.Ordinal) ||
            !int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var level)) return;
        if (level > PlatformerStore.Get(PlatformerStore.ClearLevel, 0)) PlatformerStore.Set(PlatformerStore.ClearLevel, level);
        Time.TimeScale = 0;
        FadeInOut.FadeTo("MG1_LevelSelect");
    }
}
