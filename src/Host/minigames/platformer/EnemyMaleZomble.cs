/*
 * Runs a walking enemy whose movement is gated by its animator: the code fires triggers, and the
 * position changes only while the state is Walk. Update calls MoveAndAttact, which strikes when
 * the hero is near and otherwise goes on to PatrolAndWalk. That sets turnPoint to the other end on
 * arrival and starts a delayed turn. SetUp and MoveAndAttact are virtual so that a subclass can
 * extend them, and isAlive, cleared by the last hit, stops both movement and further hits.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tasks;

namespace Host.Minigames.Platformer;

/// <summary>
/// The patrolling zombie: walks between where it starts and <see cref="targetPosition"/>, idling and turning at
/// each end, strikes at a hero closer than 1.3 units, and dies on its third hit, fading out over 3 seconds.
/// </summary>
public class EnemyMaleZomble : Behaviour
{
    public Vector3 targetPosition;
    public float mySpeed;
    public GameObject? attactCollider;
    public List<AudioClip?> myAudioClip = new();

    [NonSerialized] public int enemyLife;
    [NonSerialized] public Vector3 originPosition;
    [NonSerialized] public Vector3 turnPoint;
    [NonSerialized] public bool isFirstIdle = true;
    [NonSerialized] public bool isAfterBattleCheck;
    [NonSerialized] public bool isAlive = true;

    protected Animator? anim;
    protected Shape2D? boxCollider;
    protected GameObject? player;
    private readonly LogOnce _missing = new();

    protected override void Awake() => SetUp();

    /// <summary>Creation set-up.</summary>
    protected virtual void SetUp()
    {
        anim = GetComponent<Animator>();
        boxCollider = GetComponent<BoxShape2D>();
        originPosition = Transform.Position;
        isFirstIdle = true;
        player = GameObject.Find("Player");
        isAfterBattleCheck = false;
        enemyLife = 3;
        isAlive = true;
    }

    protected override void Update() => MoveAndAttact();

    protected bool InState(string name) => anim is not null && anim.GetCurrentAnimatorStateInfo(0).IsName(name);

    protected static bool At(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    protected void Face(float sign)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(sign, s.Y, s.Z);
    }

    /// <summary>Faces the hero: left when the hero is at or left of the zombie, else right.</summary>
    protected void FaceHero() => Face(player!.Transform.Position.X <= Transform.Position.X ? -1 : 1);

    /// <summary>
    /// Callers test this before FaceHero, which reads the player without a check of its own; a
    /// missing, destroyed or inactive hero counts as out of reach.
    /// </summary>
    protected bool HeroCloserThan(float distance) =>
        player.IsAlive() && player!.ActiveInHierarchy && Vector3.Distance(player.Transform.Position, Transform.Position) < distance;

    protected void StartTurn(bool right) => StartFrameTask(Turn(right));

    /// <summary>
    /// The direction is fixed at the call and applied 2 seconds later, without checking what the
    /// zombie does by then.
    /// </summary>
    private IEnumerator Turn(bool right)
    {
        yield return Wait.Seconds(2);
        Face(right ? 1 : -1);
    }

    protected void PlaySound(int index)
    {
        if (index < myAudioClip.Count && myAudioClip[index] is { } clip) Looks.PlayOnce(this, clip);
        else _missing.Error($"{Name}: sound {index} is missing from myAudioClip.");
    }

    public virtual void MoveAndAttact()
    {
        if (!isAlive) return;
        if (HeroCloserThan(1.3f))
        {
            FaceHero();
            // The strike's sound and trigger start only outside both strike states, so a hero who
            // stays close does not restart them every frame.
            if (!InState("Attact") && !InState("AttactWait"))
            {
                PlaySound(1);
                anim?.FireTrigger("Attact");
                isAfterBattleCheck = true;
            }
            return;
        }
        if (isAfterBattleCheck)
        {
            // Facing the hero may have turned the zombie away from its route, so this restores it:
            // left when bound for targetPosition, right when bound for the start.
            if (At(turnPoint, targetPosition)) StartTurn(false);
            else if (At(turnPoint, originPosition)) StartTurn(true);
            isAfterBattleCheck = false;
        }
        PatrolAndWalk();
    }

    /// <summary>The turn points of the patrol, then the walk towards <see cref="turnPoint"/>.</summary>
    protected void PatrolAndWalk()
    {
        var x = Transform.Position.X;
        // The x values are compared exactly, so this relies on the step landing on the end itself.
        // Turning right here and left at the start presumes that targetPosition lies left of the
        // start.
        if (x != originPosition.X && x == targetPosition.X)
        {
            anim?.FireTrigger("Idle");
            turnPoint = originPosition;
            StartTurn(true);
            isFirstIdle = false;
        }
        else if (x == originPosition.X)
        {
            // The first pass stands at the start without having walked, so Idle is held back until
            // targetPosition has been reached once.
            if (!isFirstIdle) anim?.FireTrigger("Idle");
            turnPoint = targetPosition;
            StartTurn(false);
        }
        if (InState("Walk")) Transform.Position = MathUtil.StepTowards(Transform.Position, turnPoint, mySpeed * Time.DeltaTime);
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.Tag != "PlayerAttact" || !isAlive) return;
        PlaySound(0);
        // From 3 lives, the first two hits leave 2 and 1 and fire Hurt; the third leaves 0 and
        // goes on to the death.
        enemyLife--;
        if (enemyLife > 0)
        {
            anim?.FireTrigger("Hurt");
            return;
        }
        isAlive = false;
        if (boxCollider is not null) boxCollider.Enabled = false;
        anim?.FireTrigger("Die");
        StartFrameTask(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        yield return Wait.Seconds(1);
        Looks.SetColor(GameObject, new Color(1, 1, 1, 0.5f));
        yield return Wait.Seconds(1);
        Looks.SetColor(GameObject, new Color(1, 1, 1, 0.2f));
        yield return Wait.Seconds(1);
        Destroy(GameObject);
    }

    public void SetAttactColliderOn() => attactCollider?.SetActive(true);
    public void SetAttactColliderOff() => attactCollider?.SetActive(false);
}
