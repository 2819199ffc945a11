using Engine.Audio;
using Engine.Core;
using Engine.Loop;

namespace Host.Minigames.CloudJumper;

/// <summary>The one music player, kept across scene loads; it plays when "Music" is 1 and is asked to check.</summary>
public sealed class MusicController : Behaviour
{
    public static MusicController? Instance;

    static MusicController() => GameLoop.Created += _ => Instance = null;

    public SoundSource? audioSource;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossSceneLoads(Transform.Root.GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void CheckMusic()
    {
        if (audioSource is null) return;
        if (JumperStore.Get(GamePreference.Music) == 1) audioSource.Play();
        else audioSource.Stop();
    }
}
