/*
 * Drives a boss fight as a state machine of flags. Update acts on the first one set among isIdle,
 * jumpAttact, slideAttact and isHurt, while frame tasks wait out the pauses and then set the next
 * flag. During the pauses around an attack all four are false and the boss stands still.
 * OnTriggerEntered can break into an attack or a pause: it clears the attack flags and stops the
 * pending tasks before the hurt or death sequence begins. A landing and a slide's end both lead
 * back to isIdle, which picks the next attack.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tasks;

namespace Host.Minigames.Platformer;

/// <summary>
/// The pumpkin-headed boss: from idle it slides at a hero within <see cref="attactDistance"/>, else jumps at
/// the hero; hits hurt it (0.5 s), then it is invulnerable for 2 s; its last hit slows the game and leads to
/// the level select 3 seconds of real time later.
/// </summary>
public sealed class EnemyPumkinMan : Behaviour
{
    public const float GroundHeight = -2.97f;
    public const float FallHeight = -2.975f;

    public int life;
    public float attactDistance;
    public float jumpHeight;
    public float jumpUpSpeed;
    public float jumpDownSpeed;
    public float slideSpeed;
    public float failDownSpeed;

    [NonSerialized] public bool isAlive = true;
    [NonSerialized] public bool isIdle = true;
    [NonSerialized] public bool jumpAttact;
    [NonSerialized] public bool isJumpUp = true;
    [NonSerialized] public bool slideAttact;
    [NonSerialized] public bool isHurt;
    [NonSerialized] public bool canBeHurt = true;
    [NonSerialized] public Vector3 sliderTargetPosition;

    public static readonly (Vector2 Offset, Vector2 Size) Standing = (new Vector2(-0.191112f, -0.1454114f), new Vector2(1.099079f, 2.036471f));
    /// <summary>
    /// The slide lowers the top and keeps the bottom: -0.1454 - 2.0365 / 2 and -0.4238 - 1.4798 / 2
    /// both give about -1.1637, so the lower edge stays level while the box loses about 0.56 of
    /// height.
    /// </summary>
    public static readonly (Vector2 Offset, Vector2 Size) Sliding = (new Vector2(-0.191112f, -0.4237702f), new Vector2(1.099079f, 1.479754f));

    private Animator? _anim;
    private BoxShape2D? _box;
    private GameObject? _player;
    /// <summary>
    /// Kept so that a hit can stop whichever pause is running.
    /// </summary>
    private FrameTask? _slideStart, _jumpStart, _landing;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _box = GetComponent<BoxShape2D>();
        _player = GameObject.Find("Player");
        isAlive = true;
        isIdle = true;
        jumpAttact = false;
        isJumpUp = true;
        slideAttact = false;
        isHurt = false;
        canBeHurt = true;
        Shape(Standing);
    }

    private void Shape((Vector2 Offset, Vector2 Size) shape)
    {
        if (_box is null) return;
        _box.Offset = shape.Offset;
        _box.Size = shape.Size;
    }

    /// <summary>
    /// Without a living hero the boss's own position stands in, so the distance is 0 and, for an
    /// attactDistance of 0 or more, it slides on the spot.
    /// </summary>
    private Vector3 Hero => _player.IsAlive() ? _player!.Transform.Position : Transform.Position;

    private void FaceHero()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(Hero.X > Transform.Position.X ? 1 : -1, s.Y, s.Z);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        // A defeated boss only falls: it starts no more attacks.
        if (!isAlive)
        {
            Transform.Position = MathUtil.StepTowards(p, new Vector3(p.X, FallHeight, p.Z), failDownSpeed * dt);
            return;
        }
        if (isIdle)
        {
            FaceHero();
            // Cleared at once, or the next frame would start a second attack during the pause.
            isIdle = false;
            if (Vector3.Distance(Hero, p) <= attactDistance) _slideStart = StartFrameTask(IdleToSlideAttact());
            else _jumpStart = StartFrameTask(IdleToJumpAttact());
        }
        else if (jumpAttact)
        {
            FaceHero();
            if (isJumpUp)
            {
                // The height rises on its own at the rising speed, so that the rise ends even when the hero
                // runs away faster than the boss follows.
                Transform.Position = new Vector3(MathUtil.StepTowards(p.X, Hero.X, jumpUpSpeed * dt), MathUtil.StepTowards(p.Y, jumpHeight, jumpUpSpeed * dt), p.Z);
                _anim?.SetFlag("JumpUp", true);
            }
            else
            {
                _anim?.SetFlag("JumpUp", false);
                _anim?.SetFlag("JumpDown", true);
                Transform.Position = MathUtil.StepTowards(p, new Vector3(p.X, GroundHeight, p.Z), jumpDownSpeed * dt);
            }
            var y = Transform.Position.Y;
            // The exact comparisons rely on the step landing on its goal. The change from rise to
            // fall takes effect next frame; isJumpUp then stays false until the landing pause
            // resets it.
            if (isJumpUp && y == jumpHeight) isJumpUp = false;
            else if (!isJumpUp && y == GroundHeight)
            {
                jumpAttact = false;
                _landing = StartFrameTask(JumpDownToIdle());
            }
        }
        else if (slideAttact)
        {
            _anim?.SetFlag("Slide", true);
            Transform.Position = MathUtil.StepTowards(p, sliderTargetPosition, slideSpeed * dt);
            if (Vector3.DistanceSquared(Transform.Position, sliderTargetPosition) < 1e-10f)
            {
                _anim?.SetFlag("Slide", false);
                slideAttact = false;
                // A slide goes straight back to idle, with no landing pause; the next attack's own
                // delay is the only gap.
                isIdle = true;
                Shape(Standing);
            }
        }
        else if (isHurt)
        {
            Transform.Position = MathUtil.StepTowards(p, new Vector3(p.X, FallHeight, p.Z), failDownSpeed * dt);
        }
    }

    private IEnumerator IdleToSlideAttact()
    {
        yield return Wait.Seconds(1);
        FaceHero();
        // The aim is taken once, after the 1 second wait, so the slide does not follow a hero who
        // moves on. ArenaPost may still pull the aim back to its limit.
        sliderTargetPosition = new Vector3(Hero.X, Transform.Position.Y, Transform.Position.Z);
        Shape(Sliding);
        slideAttact = true;
    }

    private IEnumerator IdleToJumpAttact()
    {
        yield return Wait.Seconds(0.5f);
        jumpAttact = true;
    }

    private IEnumerator JumpDownToIdle()
    {
        yield return Wait.Seconds(0.5f);
        isIdle = true;
        isJumpUp = true;
        _anim?.SetFlag("JumpUp", false);
        _anim?.SetFlag("JumpDown", false);
    }

    private IEnumerator SetAnimHurtToFalse()
    {
        yield return Wait.Seconds(0.5f);
        foreach (var flag in (string[])["Hurt", "JumpUp", "JumpDown", "Slide"]) _anim?.SetFlag(flag, false);
        Looks.SetColor(GameObject, new Color(1, 1, 1, 0.5f));
        isHurt = false;
        // Attacks resume here, 0.5 s after the hit, while new hits still do not count; the next
        // one counts from 2.5 s after it.
        isIdle = true;
        yield return Wait.Seconds(2);
        Looks.SetColor(GameObject, new Color(1, 1, 1, 1));
        canBeHurt = true;
    }

    private IEnumerator AfterDie()
    {
        // Real time, because at a time scale of 0.5 a 3 second wait in game time would last 6
        // seconds.
        yield return Wait.RealSeconds(3);
        FadeInOut.FadeTo("MG1_LevelSelect");
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.Tag != "PlayerAttact" || !canBeHurt || !isAlive) return;
        Looks.PlayOwnClip(this);
        life--;
        canBeHurt = false;
        if (life <= 0)
        {
            isAlive = false;
            isIdle = jumpAttact = slideAttact = false;
            if (_box is not null) _box.Enabled = false;
            // Must come before AfterDie is started, or it would stop that task too.
            StopAllFrameTasks();
            _anim?.SetFlag("Die", true);
            Time.TimeScale = 0.5f;
            StartFrameTask(AfterDie());
            return;
        }
        isIdle = jumpAttact = slideAttact = false;
        // A pending pause would otherwise set its flag during the hurt time, and Update tests
        // isHurt last, so an attack would replace the fall.
        StopFrameTask(_landing);
        StopFrameTask(_jumpStart);
        StopFrameTask(_slideStart);
        isHurt = true;
        _anim?.SetFlag("Hurt", true);
        StartFrameTask(SetAnimHurtToFalse());
    }
}
