/*
 * Start loads the mixer, routes the source into it and finishes by applying the speed field
 * through SetSpeed. Until the mixer is there, SetSpeed only stores a valid speed, which Start
 * applies later. The handle from Start is kept until OnDestroy releases it.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Lua.Binding;

namespace Host.UI.Widgets;

/// <summary>Plays its source faster or slower through the "MasterMixer", keeping the tone by the mixer's pitch shift.</summary>
[LuaExport]
public class PitchShifter : Behaviour
{
    internal const string MixerName = "MasterMixer";

    public SoundSource? source;
    public SoundMixer? mixer;
    public float speed = 1f;
    private ResourceHandle? _mixerHandle;

    protected override void Start()
    {
        source ??= GetComponent<SoundSource>();
        _mixerHandle = BuiltInResources.Load(MixerName, typeof(SoundMixer));
        mixer = _mixerHandle.GetLoadedObject<SoundMixer>();
        if (mixer is null)
        {
            EngineLog.LogError($"PitchShifter: the audio mixer \"{MixerName}\" did not load: {_mixerHandle.LastError}");
            return;
        }
        if (mixer.FindSnapshot("Snapshot") is { } snapshot) mixer.MoveToSnapshot(snapshot, 0.1f);
        // The list pattern takes the first match and leaves the source's output group as it was
        // when there is none.
        if (source is not null && mixer.FindGroups("Master") is [var master, ..]) source.outputGroup = master;
        SetSpeed(speed);
    }

    /// <summary>The playback speed; 0 or less is refused, since the tone shift would be 1 ÷ 0.</summary>
    public void SetSpeed(float newSpeed)
    {
        // The negated test also refuses NaN, which newSpeed <= 0 would let through.
        if (!(newSpeed > 0))
        {
            EngineLog.LogWarning($"PitchShifter.SetSpeed({newSpeed}) refused: the speed must be above 0");
            return;
        }
        speed = newSpeed;
        if (mixer is null) return;
        // The reciprocal of the speed: 2 gives 0.5, and 0.5 gives 2.
        mixer.SetExposed("pitchShift", 1f / speed);
        (source?.outputGroup?.Mixer ?? mixer).SetExposed("pitchShifter", speed);
        source?.RefreshAll();
    }

    protected override void OnDestroy()
    {
        _mixerHandle?.Release();
        _mixerHandle = null;
    }
}
