using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Shows or hides its object on request.</summary>
public class EffectShowHide : Behaviour
{
    public void SetShowHide(bool showHide) => GameObject.SetActive(showHide);
}

/// <summary>Holds the weapon objects of an effect; does nothing itself.</summary>
public class EffectWeaponHolder : Behaviour
{
    public GameObject? leftWeaponModel;
    public GameObject? rightWeaponModel;
    public GameObject? leftWeapon;
    public GameObject? rightWeapon;
}

/// <summary>A preview clock that runs over and over up to a most time.</summary>
public class ParticlePreView : Behaviour
{
    public float maxTime = 1;
    public float time;
    public float rotation;
    public bool isPlay;

    protected override void Update()
    {
        if (isPlay) UpdateEffect(Time.DeltaTime);
    }

    public void UpdateEffect(float deltaTime)
    {
        time += deltaTime;
        if (time > maxTime) time = 0;
    }
}
