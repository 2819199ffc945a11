/*
 * Turns a flag into one delayed spawn: Update clears isParticlePlay and schedules PlayParticle by
 * name, which replaces the last copy with a fresh one under particlePlace.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Plays a particle template for a short time under a place, on request, after a delay.</summary>
public class Particles_ShortTime : Behaviour
{
    public GameObject? particle;
    [DontSerialize] public GameObject? effect;
    public Transform? particlePlace;
    public float delayTime;
    public float lifeTime;
    public float position_X;
    public float position_Y;
    public float position_Z;
    public float rotation_X;
    public float rotation_Y;
    public float rotation_Z;
    public bool isParticlePlay;

    protected override void Update()
    {
        if (!isParticlePlay) return;
        isParticlePlay = false;
        CallLater(nameof(PlayParticle), delayTime);
    }

    public void PlayParticle()
    {
        // The earlier copy goes at once, so a replay doesn't overlap it even if its timed removal
        // is still pending.
        if (effect.IsAlive()) EngineObject.DestroyImmediate(effect);
        effect = null;
        if (!particle.IsAlive()) return;
        var made = GameObject.Instantiate(particle!, particlePlace);
        made.Transform.LocalPosition = new Vector3(position_X, position_Y, position_Z);
        made.Transform.LocalEulerAngles = new Vector3(rotation_X, rotation_Y, rotation_Z);
        effect = made;
        // A positive LifeTime on the copy overwrites the field, which then also serves later
        // plays; if lifeTime stays 0 or less, no removal is scheduled.
        if (made.GetComponent<EffectInfo>() is { LifeTime: > 0 } info) lifeTime = info.LifeTime;
        if (lifeTime > 0) EngineObject.Destroy(made, lifeTime);
    }
}
