using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Hides a target on enable and shows it once a delay of frame time has passed.</summary>
public class DelayActiveGameobject : EffectBaseBehaviour
{
    public float delay;
    public float resetTime;
    public GameObject? target;

    protected override void OnEnable()
    {
        resetTime = delay;
        target?.SetActive(false);
    }

    protected override void Update()
    {
        if (resetTime < 0 || !target.IsAlive() || target!.ActiveSelf) return;
        resetTime -= Time.DeltaTime;
        if (resetTime <= 0) target.SetActive(true);
    }

    public void UpdateAnimation(float fElapsedRate) => target?.SetActive(fElapsedRate > resetTime);
}
