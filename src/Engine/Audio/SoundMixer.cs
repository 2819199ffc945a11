using Engine.Loop;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// A mixer: a tree of groups that sources play through, snapshots of parameter values to move between, and
/// exposed parameters that drive a group's volume, pitch or tone shift by name. Stored as a data asset.
/// </summary>
public sealed class SoundMixer : DataAsset
{
    public MixerGroupData[] groups = [];
    public MixerSnapshotData[] snapshots = [];
    public ExposedParameterData[] exposed = [];

    private List<SoundMixerGroup>? _groups;
    private readonly Dictionary<string, float> _set = new(StringComparer.Ordinal);
    private Dictionary<string, float> _from = new(StringComparer.Ordinal);
    private MixerSnapshotData? _target;
    private double _moveStart;
    private float _moveSeconds;

    /// <summary>The groups, each with its path from the root ("Master/Music").</summary>
    public IReadOnlyList<SoundMixerGroup> Groups => _groups ??= BuildGroups();

    /// <summary>The groups whose path contains <paramref name="part"/>, in stored order.</summary>
    public SoundMixerGroup[] FindGroups(string part) =>
        Groups.Where(g => g.Path.Contains(part ?? "", StringComparison.Ordinal)).ToArray();

    public MixerSnapshotData? FindSnapshot(string name) => snapshots.FirstOrDefault(s => s.name == name);

    /// <summary>Moves every exposed parameter not set by hand to the snapshot's values over <paramref name="seconds"/> of the clock.</summary>
    public void MoveToSnapshot(MixerSnapshotData snapshot, float seconds)
    {
        _from = exposed.ToDictionary(p => p.name, p => SnapshotValue(p.name), StringComparer.Ordinal);
        _target = snapshot;
        _moveStart = Time.UnscaledTime;
        _moveSeconds = Math.Max(0f, seconds);
    }

    /// <summary>Sets an exposed parameter; false when the mixer has none of that name.</summary>
    public bool SetExposed(string name, float value)
    {
        if (exposed.All(p => p.name != name)) return false;
        _set[name] = value;
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots.</summary>
    public void ClearExposed(string name) => _set.Remove(name);

    /// <summary>The parameter's value now; false when the mixer has none of that name.</summary>
    public bool TryGetExposed(string name, out float value)
    {
        value = 0f;
        if (exposed.All(p => p.name != name)) return false;
        value = _set.TryGetValue(name, out var v) ? v : SnapshotValue(name);
        return true;
    }

    /// <summary>The product of the exposed parameters driving a setting of a group (1 when none does).</summary>
    internal float Setting(SoundMixerGroup group, string setting)
    {
        var result = 1f;
        foreach (var p in exposed)
            if (p.group == group.Name && p.setting == setting && TryGetExposed(p.name, out var v)) result *= v;
        return result;
    }

    private float SnapshotValue(string name)
    {
        var stored = exposed.First(p => p.name == name).value;
        if (_target is null) return stored;
        var target = _target.values.FirstOrDefault(v => v.name == name) is { } tv ? tv.value : stored;
        var from = _from.TryGetValue(name, out var f) ? f : stored;
        var t = _moveSeconds <= 0 ? 1f : (float)Math.Clamp((Time.UnscaledTime - _moveStart) / _moveSeconds, 0, 1);
        return from + (target - from) * t;
    }

    private List<SoundMixerGroup> BuildGroups()
    {
        var list = new List<SoundMixerGroup>();
        foreach (var g in groups) list.Add(new SoundMixerGroup(this, g.name ?? ""));
        for (var i = 0; i < groups.Length; i++)
            list[i].Parent = list.FirstOrDefault(p => p.Name == groups[i].parent && !ReferenceEquals(p, list[i]));
        return list;
    }
}

/// <summary>A group of a mixer; its volume and pitch are those of the exposed parameters aimed at it and its parents.</summary>
public sealed class SoundMixerGroup
{
    internal SoundMixerGroup(SoundMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public SoundMixer Mixer { get; }
    public string Name { get; }
    public SoundMixerGroup? Parent { get; internal set; }

    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var g = this; g is not null && names.Count < 64; g = g.Parent) names.Insert(0, g.Name);
            return string.Join('/', names);
        }
    }

    public float Volume => Mixer.Setting(this, "volume") * (Parent?.Volume ?? 1f);
    public float Pitch => Mixer.Setting(this, "pitch") * (Parent?.Pitch ?? 1f);
    /// <summary>The shift of tone at an unchanged rate; the desktop outputs track it but do not render it.</summary>
    public float ToneShift => Mixer.Setting(this, "toneShift") * (Parent?.ToneShift ?? 1f);
}

[Serializable]
public sealed class MixerGroupData
{
    public string name = "";
    public string parent = "";
}

[Serializable]
public sealed class MixerSnapshotData
{
    public string name = "";
    public ParameterValueData[] values = [];
}

[Serializable]
public sealed class ParameterValueData
{
    public string name = "";
    public float value;
}

/// <summary>An exposed parameter: its name, the group and the setting ("volume", "pitch" or "toneShift") it drives, its stored value.</summary>
[Serializable]
public sealed class ExposedParameterData
{
    public string name = "";
    public string group = "";
    public string setting = "";
    public float value = 1f;
}
