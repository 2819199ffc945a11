using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;

namespace Host.Minigames.CloudJumper;

/// <summary>
/// Steers the character left or right: by the first touch, else the held mouse button, on either half of the screen,
/// else the "Horizontal" axis. The push is worked out every frame and applied as a force in every physics step, so
/// that it does not depend on the frame rate.
/// </summary>
public sealed class M2Player : Behaviour
{
    public float MaxSpeed = 4;
    public float Force = 4;

    private Body2D? _body;
    private Animator? _anim;
    private float _push;

    protected override void Awake()
    {
        _body = GetComponent<Body2D>();
        _anim = GetComponent<Animator>();
    }

    /// <summary>−1 on the left half, 1 on the right half (the middle pixel is on the right), else the axis value.</summary>
    public static float Direction()
    {
        var half = Screen.Width / 2;
        if (Input.TouchCount > 0) return Input.GetTouch(0).Position.X < half ? -1 : 1;
        if (Input.GetMouseButton(0)) return Input.MousePosition.X < half ? -1 : 1;
        return Input.AxisValue(Input.HorizontalAxis);
    }

    protected override void Update()
    {
        var direction = Direction();
        if (direction == 0)
        {
            _anim?.SetFlag("walk", false);
            _push = 0;
            return;
        }
        _anim?.SetFlag("walk", true);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(direction >= 0 ? 1 : -1, s.Y, s.Z);
        _push = direction * Force;
    }

    protected override void FixedUpdate()
    {
        if (_push == 0 || _body is null) return;
        var velocity = _body.Velocity.X;
        if (MathF.Abs(velocity) < MaxSpeed || Sign(_push) != Sign(velocity)) _body.AddForce(new Vector2(_push, 0));
    }

    // A velocity of 0 counts as positive.
    private static int Sign(float v) => v >= 0 ? 1 : -1;

    /// <summary>The axis alone: pushes unless already at full speed in the push's direction.</summary>
    public void PlayerMove1()
    {
        if (_body is null) return;
        var push = Input.AxisValue(Input.HorizontalAxis) * Force;
        var velocity = _body.Velocity.X;
        if (MathF.Abs(velocity) >= MaxSpeed && Sign(push) == Sign(velocity)) return;
        _body.AddForce(new Vector2(push, 0));
    }
}
