using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Hides a target once a delay of frame time has passed (at once for no delay).</summary>
public class DelayDeleteGameobject : EffectBaseBehaviour
{
    public float delay;
    public float resetTime;
    public GameObject? target;

    protected override void OnEnable()
    {
        if (!target.IsAlive()) return;
        resetTime = delay;
        if (delay == 0) target!.SetActive(false);
    }

    protected override void Update()
    {
        if (resetTime <= 0) return;
        resetTime -= Time.DeltaTime;
        if (resetTime <= 0 && target.IsAlive()) target!.SetActive(false);
    }

    public void UpdateAnimation(float fElapsedRate) => target?.SetActive(fElapsedRate < resetTime);
}
