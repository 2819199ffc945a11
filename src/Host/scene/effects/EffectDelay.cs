using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Shows an object once a delay of frame time has passed after enable.</summary>
public class EffectDelay : Behaviour
{
    public GameObject? go;
    public float delayTime;
    public float passTime;

    protected override void OnEnable()
    {
        passTime = 0;
        if (delayTime > 0 && go.IsAlive()) go!.SetActive(false);
    }

    protected override void Update()
    {
        if (passTime < 0) return;
        passTime += Time.DeltaTime;
        if (passTime < delayTime) return;
        if (go.IsAlive()) go!.SetActive(true);
        passTime = -1;
    }
}
