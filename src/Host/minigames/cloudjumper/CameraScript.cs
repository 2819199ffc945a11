using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Host.Minigames.CloudJumper;

/// <summary>Sinks the view steadily, at the speed of the chosen difficulty (a later flag wins).</summary>
public sealed class CameraScript : Behaviour
{
    public float easySpeed = 1;
    public float mediumSpeed = 2;
    public float hardSpeed = 3;
    public float speed = 1;

    protected override void Start()
    {
        if (JumperStore.Get(GamePreference.Easy) == 1) speed = easySpeed;
        if (JumperStore.Get(GamePreference.Medium) == 1) speed = mediumSpeed;
        if (JumperStore.Get(GamePreference.Hard) == 1) speed = hardSpeed;
    }

    protected override void Update() => Transform.Position -= new Vector3(0, speed * Time.DeltaTime, 0);
}
