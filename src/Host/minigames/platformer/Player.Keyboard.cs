using Engine.Platform;

namespace Host.Minigames.Platformer;

public sealed partial class Player
{
    // Whether the last move came from the keys: letting them go stops only a move they started, so a held
    // on-screen move button goes on moving.
    private bool _keysMove;

    /// <summary>The keys as the on-screen buttons: A/Left and D/Right held move, Space/W jumps, T strikes, G throws.</summary>
    public void HandleKeyboardInput()
    {
        var left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        if (left) MoveLeftBtn();
        if (right) MoveRightBtn();
        if (left || right) _keysMove = true;
        else if (_keysMove)
        {
            StopMoveBtn();
            _keysMove = false;
        }
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.W)) JumpBtn();
        if (Input.GetKeyDown(KeyCode.T)) AttackBtn();
        if (Input.GetKeyDown(KeyCode.G)) ThrowBtn();
    }
}
