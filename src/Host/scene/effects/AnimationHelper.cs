using System.Numerics;
using Engine;

namespace Host.ScenePresentation;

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
    [DontSerialize] public List<AnimationHelperInfo>? ActionList;
    [DontSerialize] public AnimationClip[]? clips;
    public string[]? clipNames;
    public bool isLoop;
    [DontSerialize] public AnimationHelperMove? helperMove;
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

    public void stop()
    {
        passTime = 0;
        actionIndex = 0;
        actionStartTime = 0;
        _isPlay = false;
        isLoop = false;
    }
}
