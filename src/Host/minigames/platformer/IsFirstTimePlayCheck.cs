using Engine.Core;
using Engine.Platform;

namespace Host.Minigames.Platformer;

/// <summary>Writes the first-run values when the game has none: 5 lives, 2 kunai, 0 stones, no level cleared.</summary>
public sealed class IsFirstTimePlayCheck : Behaviour
{
    protected override void Awake() => FirstTimePlayState();

    public void FirstTimePlayState()
    {
        if (Preferences.HasKey(PlatformerStore.IsFirstTimePlay)) return;
        PlatformerStore.Set(PlatformerStore.IsFirstTimePlay, 1);
        PlatformerStore.Set(PlatformerStore.PlayerLife, 5);
        PlatformerStore.Set(PlatformerStore.PlayerKunai, 2);
        PlatformerStore.Set(PlatformerStore.PlayerStone, 0);
        PlatformerStore.Set(PlatformerStore.ClearLevel, 0);
    }
}
