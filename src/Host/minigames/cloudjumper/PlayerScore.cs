using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Minigames.CloudJumper;

/// <summary>
/// The run's coins, spare lives and score (kept by the process), the character's pick-ups, and the fall that costs a
/// life: landing on a dark cloud or touching the play area's border.
/// </summary>
public sealed class PlayerScore : Behaviour
{
    public const string CoinTag = "Coin";
    public const string LifeTag = "Life";
    public const string BoundTag = "bound";

    public static int CoinCount;
    public static int LifeCount;
    public static int score;

    static PlayerScore() => StaticDefaults.ResetWithEachLoop(typeof(PlayerScore));

    // A dark cloud and a border touched in one step are one fall.
    private bool _fallen;

    protected override void OnTriggerEntered(Shape2D other)
    {
        var o = other.GameObject;
        // Taken already by an earlier call of this step.
        if (!o.ActiveInHierarchy) return;
        var controller = GameController.Instance;
        if (o.Tag == CoinTag)
        {
            CoinCount++;
            o.SetActive(false);
            controller?.SetCoinCount(CoinCount);
            score += 200;
        }
        else if (o.Tag == LifeTag)
        {
            LifeCount++;
            o.SetActive(false);
            controller?.SetLifeCount(LifeCount);
            score += 500;
        }
        else return;
        controller?.SetScore(score);
    }

    protected override void OnCollisionEntered(Touch2D touch)
    {
        var tag = touch.GameObject.Tag;
        EngineLog.Log("other.tag: " + tag);
        if (tag is not (CloudSpawn.DarkCloudTag or BoundTag) || _fallen) return;
        _fallen = true;
        if (Camera.Main?.GetComponent<CameraScript>() is { } view) view.Enabled = false;
        Transform.LocalPosition = new Vector3(1000, 1000, 0);
        GameController.Instance?.ShowGameOver(score, CoinCount);
        LifeCount--;
        if (GameManager.Instance is { } manager) manager.CheckGameState(LifeCount, CoinCount, score);
        else EngineLog.LogError("There is no GameManager to judge the fall; the game stands at game over.");
    }
}
