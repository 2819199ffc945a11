/*
 * Adds a chase to the patrolling zombie's set-up, hit handling and walking. Each frame takes one
 * of three paths: the walk back while isBattleMode is false, the chase while the hero is near,
 * else the inherited patrol. Triggers switch between the first and the other two.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>The chasing zombie: chases a hero within 4 units at 2 units per second, gives up at a "StopPoint", and walks back to its patrol.</summary>
public sealed class EnemyFemaleZombie : EnemyMaleZomble
{
    [NonSerialized] public bool isBattleMode;

    protected override void SetUp()
    {
        base.SetUp();
        isBattleMode = true;
        // A chase can begin before the first patrol step sets turnPoint; without this, a walk back
        // would head for the zero vector.
        turnPoint = targetPosition;
    }

    public override void MoveAndAttact()
    {
        if (!isAlive) return;
        var position = Transform.Position;
        // The hero is ignored here, even 1 unit away, until the turn point is reached or a
        // "PlayerAttact" trigger touches the zombie.
        if (!isBattleMode)
        {
            Face(turnPoint.X < position.X ? -1 : 1);
            if (InState("Walk")) Transform.Position = MathUtil.StepTowards(position, turnPoint, mySpeed * Time.DeltaTime);
            if (At(Transform.Position, turnPoint)) isBattleMode = true;
            return;
        }
        if (HeroCloserThan(4f))
        {
            FaceHero();
            if (InState("Walk"))
                Transform.Position = MathUtil.StepTowards(position, new Vector3(player!.Transform.Position.X, position.Y, position.Z), 2f * Time.DeltaTime);
            isAfterBattleCheck = true;
            return;
        }
        if (isAfterBattleCheck)
        {
            if (position.X != turnPoint.X) Face(turnPoint.X < position.X ? -1 : 1);
            else if (At(turnPoint, targetPosition)) StartTurn(false);
            else if (At(turnPoint, originPosition)) StartTurn(true);
            isAfterBattleCheck = false;
        }
        PatrolAndWalk();
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        base.OnTriggerEntered(other);
        if (other.Tag == "StopPoint") isBattleMode = false;
        else if (other.Tag == "PlayerAttact") isBattleMode = true;
    }
}
