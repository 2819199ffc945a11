using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>One entry of an <see cref="AnimationHelper"/>'s list: a clip, how it plays, and when the next one starts.</summary>
[Serializable]
public class AnimationHelperInfo
{
    public int index;
    public string name = "";
    public ClipWrap wrapmode;
    public float speed = 1;
    public float loopTime;
}

/// <summary>A forward move over a span of the helper's play time.</summary>
[Serializable]
public class AnimationHelperMove
{
    public bool isEnable;
    public float startTime;
    public float endTime;
    public float moveDis;

    public float updateDis(float passTime)
    {
        if (passTime < startTime) return 0;
        if (passTime >= endTime || endTime <= startTime) return moveDis;
        return moveDis * (passTime - startTime) / (endTime - startTime);
    }
}

/// <summary>Plays a list of clips one after the other on its object's clip players, optionally moving it forward.</summary>
public class AnimationHelper : Behaviour
{
    public GameObject? leftWeaponModel;
    public GameObject? rightWeaponModel;
    public GameObject? leftWeapon;
    public GameObject? rightWeapon;
    public int actionIndex;
    public float actionStartTime;
    public List<AnimationHelperInfo>? ActionList;
    [DontSerialize] public AnimationClip[]? clips;
    public string[]? clipNames;
    public bool isLoop;
    public AnimationHelperMove? helperMove;
    public Vector3 startPos;
    public float passTime;
    public string _actionName = "";
    [DontSerialize] public Animator? _animator;
    [DontSerialize] public ClipPlayer? _animation;
    public bool _isPlay;
    private bool _startPosTaken;

    protected override void OnEnable()
    {
        // The authored place is taken before the first play moves the object, not after it.
        if (!_startPosTaken)
        {
            startPos = Transform.LocalPosition;
            _startPosTaken = true;
        }
        Play();
    }

    private void Play()
    {
        if (ActionList is not { Count: > 0 }) return;
        actionIndex = 0;
        passTime = 0;
        _isPlay = true;
        Transform.LocalPosition = startPos;
        StartEntry(ActionList[0]);
    }

    private void StartEntry(AnimationHelperInfo entry)
    {
        actionStartTime = 0;
        foreach (var player in GameObject.GetComponentsInChildren<ClipPlayer>(true))
        {
            if (player[entry.name] is not { } state) continue;
            state.Time = 0;
            state.Speed = entry.speed;
            state.WrapMode = entry.wrapmode;
            player.Play(entry.name);
            player.WrapMode = entry.wrapmode;
        }
    }

    protected override void Update()
    {
        if (!_isPlay || ActionList is not { Count: > 0 }) return;
        var dt = Time.DeltaTime;
        actionStartTime += dt;
        passTime += dt;
        if (helperMove is { isEnable: true })
            Transform.LocalPosition = startPos + Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * helperMove.updateDis(passTime);
        if (actionStartTime < ActionList[actionIndex].loopTime) return;
        actionIndex++;
        if (actionIndex < ActionList.Count) StartEntry(ActionList[actionIndex]);
        else if (isLoop)
        {
            actionIndex = 0;
            StartEntry(ActionList[0]);
        }
        else stop();
    }

    /// <summary>The clip name the authoring tool has picked.</summary>
    [DontSerialize]
    public string actionName
    {
        get => _actionName;
        set => _actionName = value ?? "";
    }

    /// <summary>
    /// Authoring: an empty list, and the clips to pick from: the legacy clip player's when the object has one and
    /// no animator, else only the entry "没有动作".
    /// </summary>
    public void init()
    {
        ActionList = new List<AnimationHelperInfo>();
        clips = [];
        clipNames = ["没有动作"];
        _animator = GameObject.GetComponent<Animator>();
        _animation = GameObject.GetComponent<ClipPlayer>();
        if (_animation is null || _animator is not null) return;
        clips = _animation.States.Select(s => s.Clip).ToArray();
        clipNames = clips.Select(c => c.Name).ToArray();
    }

    /// <summary>Authoring: appends an entry to the list (made when missing).</summary>
    public void addAction(AnimationHelperInfo? value)
    {
        if (value is null) return;
        (ActionList ??= new List<AnimationHelperInfo>()).Add(value);
    }

    /// <summary>Authoring: removes the entry at the index; an index outside the list changes nothing.</summary>
    public void removeAction(int index)
    {
        if (ActionList is null || index < 0 || index >= ActionList.Count) return;
        ActionList.RemoveAt(index);
    }

    /// <summary>
    /// Authoring preview: logs the frame's time and plays the named clip looping at speed 1 on each clip player of
    /// the object and its children until one is found playing already.
    /// </summary>
    public void sample(string actionName, int sampleFrame)
    {
        EngineLog.Log("sampleFame:" + sampleFrame / 30f);
        foreach (var player in GameObject.GetComponentsInChildren<ClipPlayer>(true))
        {
            if (player.IsPlaying) break;
            if (player[actionName] is not { } state) continue;
            state.WrapMode = ClipWrap.Loop;
            state.Speed = 1;
            player.Play(actionName);
        }
    }

    public void stop()
    {
        passTime = 0;
        actionIndex = 0;
        actionStartTime = 0;
        _isPlay = false;
        isLoop = false;
    }
}
