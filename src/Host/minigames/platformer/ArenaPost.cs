using Engine.Core;

namespace Host.Minigames.Platformer;

/// <summary>
/// A post of the boss's arena: the boss keeps to the side of it where it started, no nearer than
/// <see cref="distance"/>, and a slide aimed past it ends there.
/// </summary>
public sealed class ArenaPost : Behaviour
{
    public EnemyPumkinMan? boss;
    public float distance = 1;

    private float _side;

    protected override void Start()
    {
        if (boss.IsAlive()) _side = MathF.Sign(boss!.Transform.Position.X - Transform.Position.X);
    }

    // After the boss's own move of this frame (and a slide start's aim), before the frame is drawn.
    protected override void LateUpdate()
    {
        if (!boss.IsAlive() || _side == 0) return;
        var limit = Transform.Position.X + _side * distance;
        var at = boss!.Transform.Position;
        if ((at.X - limit) * _side < 0) boss.Transform.Position = at with { X = limit };
        var aim = boss.sliderTargetPosition;
        if ((aim.X - limit) * _side < 0) boss.sliderTargetPosition = aim with { X = limit };
    }
}
