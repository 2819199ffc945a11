/*
 * Runs an endless column of clouds from a fixed pool. Start reads the horizontal band, shuffles,
 * lays out the clouds and only then seats the player, since each step uses the result of the one
 * before. Afterwards the trigger drives everything: clouds that were deactivated elsewhere are
 * moved below the column and switched on again. lastCloudY and controlCloud carry over between
 * refills, so spacing and the left-right cycle continue unbroken.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Platform;

namespace Host.Minigames.CloudJumper;

/// <summary>
/// Lays the clouds out in a column, alternating right, left, far right and far left, puts the character on the first
/// safe cloud, and, when the lowest cloud reaches its trigger below the view, places the collected clouds under it
/// again, some with a pick-up above.
/// </summary>
public sealed class CloudSpawn : Behaviour
{
    public const string CloudTag = "cloud";
    public const string DarkCloudTag = "darkCloud";

    [NonSerialized] public float minX;
    [NonSerialized] public float maxX;
    /// <summary>
    /// The next free slot, one distanceY below the lowest cloud laid, not the position of that
    /// cloud.
    /// </summary>
    [NonSerialized] public float lastCloudY;
    public float distanceY;
    public GameObject? cloud;
    public GameObject? player;
    public List<GameObject?> clouds = new();
    public List<GameObject?> collectors = new();
    [NonSerialized] public int controlCloud;

    protected override void Start()
    {
        (minX, maxX) = PlayBand.FromMainCamera();
        Shuffle();
        CreateClouds();
        PlayerPosition();
        foreach (var pickUp in collectors) pickUp?.SetActive(false);
    }

    internal static bool IsCloud(GameObject o) => o.Tag is CloudTag or DarkCloudTag;

    public void Shuffle()
    {
        for (var i = 0; i < clouds.Count; i++)
        {
            // Drawing from i upwards leaves settled entries alone; only list order changes, never
            // a cloud's position.
            var j = RandomSource.Range(i, clouds.Count);
            (clouds[i], clouds[j]) = (clouds[j], clouds[i]);
        }
    }

    /// <summary>The next cloud's x from the zone cycle; the cycle moves on.</summary>
    private float ZoneX()
    {
        // With a band of -2 to 2, four successive clouds draw x from 0 to 2, -2 to 0, 1 to 2, and
        // -2 to -1.
        switch (controlCloud)
        {
            case 0: controlCloud = 1; return RandomSource.Range(0f, maxX);
            case 1: controlCloud = 2; return RandomSource.Range(minX, 0f);
            case 2: controlCloud = 3; return RandomSource.Range(1f, maxX);
            default: controlCloud = 0; return RandomSource.Range(minX, -1f);
        }
    }

    public void CreateClouds()
    {
        lastCloudY = 0;
        if (clouds.Count == 0)
        {
            EngineLog.LogError($"{Name}: the clouds list is empty; no clouds are laid out.");
            return;
        }
        foreach (var c in clouds)
        {
            if (c is null) continue;
            c.Transform.LocalPosition = new Vector3(ZoneX(), lastCloudY, 0);
            lastCloudY -= distanceY;
        }
    }

    /// <summary>Swaps a dark first cloud with the first safe one after it, then stands the character 2 units above the first cloud.</summary>
    public void PlayerPosition()
    {
        if (clouds.Count == 0 || clouds[0] is not { } first)
        {
            EngineLog.LogError($"{Name}: there is no first cloud to put the character on.");
            return;
        }
        if (first.Tag == DarkCloudTag)
        {
            // Position and list slot are swapped together, so clouds[0] stays the top cloud. If no
            // later cloud is safe, nothing moves and the character stands on the dark one.
            for (var i = 1; i < clouds.Count; i++)
            {
                if (clouds[i] is not { Tag: CloudTag } safe) continue;
                (first.Transform.LocalPosition, safe.Transform.LocalPosition) = (safe.Transform.LocalPosition, first.Transform.LocalPosition);
                (clouds[0], clouds[i]) = (safe, first);
                break;
            }
        }
        if (player is null)
        {
            EngineLog.LogError($"{Name}: no player is set; the character stays where it is.");
            return;
        }
        player.Transform.LocalPosition = clouds[0]!.Transform.LocalPosition + new Vector3(0, 2, 0);
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        var o = other.GameObject;
        // Adding distanceY steps back from the free slot to the lowest cloud: four clouds spaced 3
        // apart end at -9 with lastCloudY -12, so only a cloud near -9 passes.
        if (!IsCloud(o) || MathF.Abs(o.Transform.LocalPosition.Y - (lastCloudY + distanceY)) > 0.1f) return;
        // Varies the order in which collected clouds are reused; clouds still active keep their
        // places.
        Shuffle();
        foreach (var c in clouds)
        {
            if (c is null || c.ActiveSelf) continue;
            c.Transform.LocalPosition = new Vector3(ZoneX(), lastCloudY, 0);
            c.SetActive(true);
            lastCloudY -= distanceY;
            PlacePickUp(c);
        }
    }

    private bool _noPickUpsLogged;

    private void PlacePickUp(GameObject onCloud)
    {
        if (collectors.Count == 0)
        {
            if (!_noPickUpsLogged) EngineLog.LogError($"{Name}: the collectors list is empty; no pick-ups are placed.");
            _noPickUpsLogged = true;
            return;
        }
        var pickUp = collectors[RandomSource.Range(0, collectors.Count)];
        // One draw per cloud without a retry, so a pick-up already in play, an empty entry or a
        // dark cloud leaves this cloud bare.
        if (pickUp is null || pickUp.ActiveSelf || onCloud.Tag != CloudTag) return;
        pickUp.Transform.LocalPosition = onCloud.Transform.LocalPosition + new Vector3(0, 0.5f, 0);
        pickUp.SetActive(true);
    }
}
