/*
 * Buttons and keys only record what is wanted, in horizontalInput and isJumpPressed; FixedUpdate
 * turns that into facing, animation and velocity. The flags isAttact, isHurt, canJump and
 * canBeHurt decide which actions are accepted, and animation events end a strike or throw. Damage
 * leads either to Recover, which gives control back in two stages, or to Die, which keeps the hero
 * locked and opens the panel. Life and kunai counts live both in fields and in PlatformerStore, so
 * a change has to reach both.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Tasks;

namespace Host.Minigames.Platformer;

/// <summary>
/// The hero: runs, jumps, strikes with a sword and throws kunai; takes damage in "Enemy" triggers and dies on
/// its last life or on "BoundBottom". Moves in the physics step; the on-screen buttons, the keys and animation
/// events drive it.
/// </summary>
public sealed partial class Player : Behaviour
{
    public float mySpeed;
    public float jumpForce;
    public GameObject? attactCollider;
    public GameObject? KunaiPrefab;
    /// <summary>
    /// Read by index: 0 hurt, 1 item, 2 kunai, 3 sword, 4 death. A shorter list leaves the later
    /// sounds out.
    /// </summary>
    public List<AudioClip?> myAudioClip = new();
    public CusCanvas? myCanvas;

    [NonSerialized] public bool canJump = true;
    [NonSerialized] public bool isJumpPressed;
    [NonSerialized] public bool isAttact;
    [NonSerialized] public bool isHurt;
    [NonSerialized] public bool canBeHurt = true;
    [NonSerialized] public float horizontalInput;
    [NonSerialized] public int playerLife;
    [NonSerialized] public int playerKunai;
    [NonSerialized] public float kunaiDistance;

    private Body2D? _body;
    private Animator? _anim;
    private readonly LogOnce _missing = new();
    private readonly HashSet<Shape2D> _itemsHeardThisStep = new();
    /// <summary>
    /// No step has the number -1, so the first item heard starts a fresh set.
    /// </summary>
    private int _itemStep = -1;

    /// <summary>Whether the hero died in this attempt (the level's panel then offers no way to continue).</summary>
    public bool IsDead { get; private set; }

    public Body2D? Body => _body;
    public Animator? Anim => _anim;

    protected override void Awake()
    {
        _body = GetComponent<Body2D>();
        _anim = GetComponent<Animator>();
        playerLife = PlatformerStore.Get(PlatformerStore.PlayerLife, 3);
        playerKunai = PlatformerStore.Get(PlatformerStore.PlayerKunai, 0);
    }

    protected override void Start()
    {
        if (myCanvas is null) myCanvas = GameObject.Find("Canvas")?.GetComponent<CusCanvas>();
    }

    protected override void Update() => HandleKeyboardInput();

    private float Facing => Transform.LocalScale.X;

    /// <summary>
    /// Writes the sign itself as the X scale, because the Facing checks and Kunai.Awake compare
    /// with exactly 1 and -1.
    /// </summary>
    private void Face(float sign)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(sign, s.Y, s.Z);
    }

    protected override void FixedUpdate()
    {
        // Input stays 0 during a strike or while hurt, but horizontalInput is kept, so a button
        // still held moves the hero again afterwards.
        var input = 0f;
        if (!isAttact && !isHurt)
        {
            input = horizontalInput;
            if (input != 0) Face(MathF.Sign(input));
        }
        _anim?.SetNumber("Run", MathF.Abs(input));
        if (isJumpPressed)
        {
            _body?.AddForce(new Vector2(0, jumpForce), PushMode2D.Impulse);
            // Cleared in the same step, so one press gives one impulse.
            isJumpPressed = false;
            _anim?.SetFlag("Jump", true);
        }
        // While hurt the velocity is left alone, or the knock-back from TakeDamage would be
        // overwritten. Otherwise only X is replaced, and Y keeps the jump or fall.
        if (isHurt || _body is null) return;
        _body.Velocity = new Vector2(input * mySpeed, _body.Velocity.Y);
    }

    // ---- on-screen buttons ----

    public void MoveLeftBtn()
    {
        if (!isHurt && !isAttact) horizontalInput = -1;
    }

    public void MoveRightBtn()
    {
        if (!isHurt && !isAttact) horizontalInput = 1;
    }

    /// <summary>
    /// Has no check, unlike the move buttons: a release during a strike must count, or the hero
    /// would run on after it.
    /// </summary>
    public void StopMoveBtn() => horizontalInput = 0;

    public void JumpBtn()
    {
        if (!canJump || isHurt) return;
        isJumpPressed = true;
        canJump = false;
    }

    public void AttackBtn()
    {
        if (isHurt) return;
        _anim?.FireTrigger("Attact");
        isAttact = true;
        canJump = false;
    }

    public void ThrowBtn()
    {
        if (isHurt || playerKunai <= 0) return;
        if (_anim is not null)
        {
            // A press during a strike or throw must not cost a kunai, so the animator state is
            // checked before the count goes down. The kunai itself appears only in
            // KunaiInstantiate.
            var state = _anim.GetCurrentAnimatorStateInfo(0);
            if (state.IsName("AttactThrow") || state.IsName("Attact")) return;
        }
        playerKunai--;
        PlatformerStore.Set(PlatformerStore.PlayerKunai, playerKunai);
        myCanvas?.KunaiUpdate();
        _anim?.FireTrigger("AttactThrow");
        isAttact = true;
        canJump = false;
    }

    // ---- animation events ----

    public void SetIsAttactFalse()
    {
        isAttact = false;
        canJump = true;
        // Drops a trigger still waiting from a press during the move, which could otherwise start
        // another one unasked.
        _anim?.ClearTrigger("Attact");
        _anim?.ClearTrigger("AttactThrow");
    }

    public void SetAttactColliderOn() => attactCollider?.SetActive(true);
    public void SetAttactColliderOff() => attactCollider?.SetActive(false);

    public void ForIsHurtSetting()
    {
        isAttact = false;
        _anim?.ClearTrigger("Attact");
        _anim?.ClearTrigger("AttactThrow");
        // A hit can cut the strike's animation short before its SetAttactColliderOff event, so the
        // sword's collider is switched off here too.
        attactCollider?.SetActive(false);
    }

    public void KunaiInstantiate()
    {
        if (Facing == 1) kunaiDistance = 1;
        else if (Facing == -1) kunaiDistance = -1;
        if (KunaiPrefab is null)
        {
            _missing.Error($"{Name}: no KunaiPrefab is set; no kunai is thrown.");
            return;
        }
        var kunai = GameObject.Instantiate(KunaiPrefab);
        // Placed one unit ahead of the hero, before activation: at x 4 and facing -1 it starts at
        // x 3.
        kunai.Transform.SetPositionAndRotation(Transform.Position + new Vector3(kunaiDistance, 0, 0), Quaternion.Identity);
        kunai.SetActive(true);
    }

    public void PlaySwordEffect()
    {
        if (myAudioClip.Count > 3) Looks.PlayOnce(this, myAudioClip[3]);
    }

    public void PlayKunaiEffect()
    {
        if (myAudioClip.Count > 2) Looks.PlayOnce(this, myAudioClip[2]);
    }

    // ---- touches ----

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.Tag == "Enemy") TakeDamage();
        if (other.Tag == "Item" && myAudioClip.Count > 1 && FirstHearingThisStep(other)) Looks.PlayOnce(this, myAudioClip[1]);
    }

    protected override void OnTriggerStaying(Shape2D other)
    {
        // An enemy still touching the hero hurts again as soon as canBeHurt returns, without a new
        // entry.
        if (other.Tag == "Enemy") TakeDamage();
    }

    protected override void OnCollisionEntered(Touch2D touch)
    {
        if (touch.GameObject.Name != "BoundBottom") return;
        // The fall ignores canBeHurt and the lives left. The stored 0 lasts only until Die writes
        // 5.
        playerLife = 0;
        PlatformerStore.Set(PlatformerStore.PlayerLife, 0);
        myCanvas?.lifeUpdate();
        Die();
    }

    // The hero's body and its foot may both enter an item in one step: one pick-up sound.
    private bool FirstHearingThisStep(Shape2D item)
    {
        // Rounding, not cutting, gives a stable step number: 0.06 / 0.02 may come out just below
        // 3, and a plain cast would make it 2.
        var step = (int)MathF.Round(Time.FixedElapsed / Time.FixedDeltaTime);
        if (step != _itemStep)
        {
            _itemStep = step;
            _itemsHeardThisStep.Clear();
        }
        return _itemsHeardThisStep.Add(item);
    }

    private void TakeDamage()
    {
        // Enter and stay events may both arrive for one touch; after the first hit these flags
        // turn the rest away.
        if (isHurt || !canBeHurt) return;
        playerLife--;
        PlatformerStore.Set(PlatformerStore.PlayerLife, playerLife);
        myCanvas?.lifeUpdate();
        if (playerLife <= 0)
        {
            Die();
            return;
        }
        if (myAudioClip.Count > 0) Looks.PlayOnce(this, myAudioClip[0]);
        isHurt = true;
        canBeHurt = false;
        Looks.SetAlpha(GameObject, 0.5f);
        _anim?.SetFlag("Hurt", true);
        if (_body is not null)
        {
            // The push goes against the facing: looking right (1) gives X -2.5, looking left gives
            // 2.5, both with Y 10.
            if (Facing == 1) _body.Velocity = new Vector2(-2.5f, 10);
            else if (Facing == -1) _body.Velocity = new Vector2(2.5f, 10);
        }
        StartFrameTask(Recover());
    }

    /// <summary>
    /// Control returns after 1 second and protection ends after 2, so the hero has a second to move
    /// away, half transparent, before the next hit counts.
    /// </summary>
    private IEnumerator Recover()
    {
        yield return Wait.Seconds(1);
        isHurt = false;
        _anim?.SetFlag("Hurt", false);
        yield return Wait.Seconds(1);
        canBeHurt = true;
        Looks.SetAlpha(GameObject, 1f);
    }

    private void Die()
    {
        // Set before the panel opens, because LevelPanelLook reads it in OnEnable to choose the
        // title and hide the continue button.
        IsDead = true;
        if (myAudioClip.Count > 4) Looks.PlayOnce(this, myAudioClip[4]);
        // A recovery under way would give control back to a dead hero.
        StopAllFrameTasks();
        // With Recover stopped, isHurt stays set: the buttons do nothing and TakeDamage returns at
        // once.
        isHurt = true;
        isAttact = true;
        if (_body is not null)
        {
            _body.Velocity = Vector2.Zero;
            _body.AngularVelocity = 0;
        }
        _anim?.SetFlag("Die", true);
        // Stored for the next attempt, whose Awake reads it; this hero's own playerLife is not
        // refilled.
        PlatformerStore.Set(PlatformerStore.PlayerLife, 5);
        var panel = GameObject.Find("Canvas/PanelButtonScript", includeInactive: true)?.GetComponent<PanelButtonScript>();
        if (panel is null) _missing.Error($"{Name}: there is no Canvas/PanelButtonScript to show at the hero's death.");
        else panel.setSelectPanelOn();
    }
}
