/*
 * Shows stored counts as text, reading the store afresh on each call; nothing here watches for
 * changes, so whoever changes a count must call its update method.
 */
using Engine.Core;
using Engine.UI;

namespace Host.Minigames.Platformer;

/// <summary>The level's counters: "X" and the stored lives, kunai and stones.</summary>
public sealed class CusCanvas : Behaviour
{
    public Text? lifeText;
    public Text? kunaiText;
    public Text? stoneText;

    protected override void Awake()
    {
        lifeUpdate();
        KunaiUpdate();
        StoneUpdate();
    }

    /// <summary>
    /// With no stored value yet, lives show as X3 while kunai and stones show as X0.
    /// </summary>
    public void lifeUpdate() => Show(lifeText, PlatformerStore.PlayerLife, 3);
    public void KunaiUpdate() => Show(kunaiText, PlatformerStore.PlayerKunai, 0);
    public void StoneUpdate() => Show(stoneText, PlatformerStore.PlayerStone, 0);

    private static void Show(Text? text, string key, int defaultValue)
    {
        if (text is not null) text.Content = "X" + PlatformerStore.Get(key, defaultValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
