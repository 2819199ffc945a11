using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>A stone to pick up: marked on the first entry, counted once in the next frame update, then deactivated.</summary>
public sealed class ItemStone : Behaviour
{
    [NonSerialized] public CusCanvas? myCanvas;
    [NonSerialized] public bool _triggered;
    [NonSerialized] public bool _destroyed;

    protected override void Start() => myCanvas = GameObject.Find("Canvas")?.GetComponent<CusCanvas>();

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.GameObject.Name == "Player") _triggered = true;
    }

    protected override void Update()
    {
        if (!_triggered || _destroyed) return;
        _destroyed = true;
        PlatformerStore.Set(PlatformerStore.PlayerStone, PlatformerStore.Get(PlatformerStore.PlayerStone, 0) + 1);
        if (myCanvas.IsAlive()) myCanvas!.StoneUpdate();
        GameObject.SetActive(false);
    }
}
