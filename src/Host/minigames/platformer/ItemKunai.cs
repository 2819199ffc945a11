using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>A kunai to pick up: one more stored kunai, copied into the hero, the counter updated, the item removed.</summary>
public sealed class ItemKunai : Behaviour
{
    [NonSerialized] public Player? myPlayer;
    [NonSerialized] public CusCanvas? myCanvas;

    // Two shapes of the hero may enter in one step; the item counts once.
    private bool _taken;

    // Found once every object of the scene is awake.
    protected override void Start()
    {
        myPlayer = GameObject.Find("Player")?.GetComponent<Player>();
        myCanvas = GameObject.Find("Canvas")?.GetComponent<CusCanvas>();
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (_taken || other.GameObject.Name != "Player") return;
        _taken = true;
        var kunai = PlatformerStore.Get(PlatformerStore.PlayerKunai, 0) + 1;
        PlatformerStore.Set(PlatformerStore.PlayerKunai, kunai);
        if (myPlayer is not null) myPlayer.playerKunai = kunai;
        myCanvas?.KunaiUpdate();
        Destroy(GameObject);
    }
}
