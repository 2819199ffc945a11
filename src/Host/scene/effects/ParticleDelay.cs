/*
 * Pauses emitters and disables animators on enable, then starts them again when the countdown in
 * Update ends.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Holds the particles and animators of its object back for a delay after enable.</summary>
public class ParticleDelay : Behaviour
{
    public float delayTime;
    public float _restTime;

    protected override void OnEnable()
    {
        _restTime = delayTime;
        // Without a delay nothing is held back, and Update has nothing to release.
        if (_restTime <= 0) return;
        foreach (var p in GameObject.GetComponentsInChildren<ParticleEmitter>()) p.Pause();
        foreach (var a in GameObject.GetComponentsInChildren<Animator>()) a.Enabled = false;
    }

    protected override void Update()
    {
        if (_restTime <= 0) return;
        _restTime -= Time.DeltaTime;
        // Passes once per enable, as _restTime is then at or below zero: a delay of 0.05 with
        // frames of 0.02 ends on the third.
        if (_restTime > 0) return;
        foreach (var p in GameObject.GetComponentsInChildren<ParticleEmitter>()) p.Play();
        foreach (var a in GameObject.GetComponentsInChildren<Animator>()) a.Enabled = true;
    }

    public void DelayFunc()
    {
        GameObject.SetActive(true);
        // Passing true includes inactive descendants, so those switched off themselves are turned
        // on too.
        foreach (var t in GameObject.GetComponentsInChildren<Transform>(true)) t.GameObject.SetActive(true);
    }
}
