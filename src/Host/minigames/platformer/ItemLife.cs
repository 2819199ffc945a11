using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>A life to pick up: one more stored life, copied into the hero, the counter updated, the item removed.</summary>
public sealed class ItemLife : Behaviour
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
        var life = PlatformerStore.Get(PlatformerStore.PlayerLife, 3) + 1;
        PlatformerStore.Set(PlatformerStore.PlayerLife, life);
        if (myPlayer is not null) myPlayer.playerLife = life;
        myCanvas?.lifeUpdate();
        Destroy(GameObject);
    }
}
