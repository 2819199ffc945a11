/*
 * Collects the emitters once in Awake and listens to the renderer on the same object. Its
 * visibility events reach Emit, which switches emission on the whole collected list. OnDestroy
 * removes both handlers again.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Switches the emission of its particles off while its renderer is unseen, and on when seen.</summary>
public class ParticleUtil : Behaviour
{
    [DontSerialize] public ParticleEmitter[] m_ps = [];
    [DontSerialize] public ParticleEmitter? mMain;
    private Renderer? _renderer;

    protected override void Awake()
    {
        mMain = GameObject.GetComponent<ParticleEmitter>();
        m_ps = GameObject.GetComponentsInChildren<ParticleEmitter>();
        _renderer = GameObject.GetComponent<Renderer>();
        // Without a renderer no event is subscribed, so emission stays as it was.
        if (_renderer is null) return;
        _renderer.BecameVisible += OnBecameVisible;
        _renderer.BecameInvisible += OnBecameInvisible;
    }

    private void Emit(bool on)
    {
        foreach (var p in m_ps)
            if (p.IsAlive()) p.EmissionEnabled = on;
    }

    public void OnBecameVisible() => Emit(true);

    public void OnBecameInvisible() => Emit(false);

    protected override void OnDestroy()
    {
        if (_renderer is null) return;
        // Matches the subscriptions in Awake, so the renderer keeps no reference to a destroyed
        // component.
        _renderer.BecameVisible -= OnBecameVisible;
        _renderer.BecameInvisible -= OnBecameInvisible;
    }
}
