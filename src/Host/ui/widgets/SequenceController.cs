using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Widgets;

/// <summary>The actions a frame sequence can play.</summary>
[LuaExport]
public enum SequenceActionName { Idle = 0, Run = 1, Attack = 2, Hit = 3, Stun = 4, Dead = 5 }

/// <summary>One action of a frame sequence: its frames and speed.</summary>
[Serializable]
[LuaExport]
public class ActionData
{
    public SequenceActionName actionIndex;
    public Sprite[] sprites = [];
    public int fps = 20;
    public bool isLoop;

    public ActionData() { }
}

/// <summary>The engine's steps of <see cref="SequenceController"/>, which the scripts may also call by name.</summary>
public abstract class SequenceSteps : Behaviour
{
    protected override void Awake() => SetUp();
    protected override void Update() => Step(Time.DeltaTime);

    protected abstract void SetUp();
    protected abstract void Step(float frameTime);
}

/// <summary>
/// Plays frame animations of a 2D character on an image: named actions of sprites at their own speed, one-off
/// actions calling back when done and returning to the default one. All players share a pause and a speed.
/// </summary>
[LuaExport]
public class SequenceController : SequenceSteps
{
    private const int DefaultFps = 20;

    public static bool IsPause;
    public static float Speed = 1f;

    static SequenceController() => StaticDefaults.ResetWithEachLoop(typeof(SequenceController));

    public ActionData[] actionDatas = [];
    public SequenceActionName curAction;
    public SequenceActionName defaultAnim;
    private readonly Dictionary<SequenceActionName, ActionData> _actionDic = new();
    private readonly Dictionary<SequenceActionName, LuaFunction> _actionEndCallDic = new();
    private int _curActPassTime;
    private int _interval;
    private int _curActionNum;
    private int _oneActTime;
    private bool _curActionIsLoop;
    private int _curActIndex = -1;
    private ActionData? _curActionData;
    private Image? _image;

    /// <summary>Finds the image and the actions, and starts the current one.</summary>
    public new void Awake() => SetUp();

    /// <summary>Moves the sequence on by the frame's time.</summary>
    public new void Update() => Step(Time.DeltaTime);

    protected override void SetUp()
    {
        _image = GetComponent<Image>() ?? GetComponentInChildren<Image>(true);
        if (_image is null)
        {
            EngineLog.LogError(string.Format("当前资源：${0} ,子结点上没有显示的 Image 组件", Name));
            return;
        }
        if (Transform is RectTransform rt)
        {
            var bottomCentre = new Vector2(0.5f, 0f);
            rt.Pivot = bottomCentre;
            rt.AnchorMin = bottomCentre;
            rt.AnchorMax = bottomCentre;
        }
        _actionDic.Clear();
        foreach (var data in actionDatas ?? [])
        {
            if (data is null) continue;
            if (data.actionIndex == defaultAnim) data.isLoop = true;
            _actionDic[data.actionIndex] = data;
        }
        PlayAction(curAction, true, null);
    }

    public void PlayAction(SequenceActionName action, bool isRePlay, LuaFunction? function)
    {
        if (action != curAction || isRePlay)
        {
            if (!_actionDic.TryGetValue(action, out var data))
            {
                EngineLog.LogError(string.Format("当前资源:${0} 没有动作: {1}", Name, action));
                return;
            }
            _curActionData = data;
            _curActionNum = data.sprites?.Length ?? 0;
            if (_curActionNum == 0)
            {
                EngineLog.LogError(string.Format("当前资源:${0} 的动作: {1} 资源为空", Name, action));
                return;
            }
            curAction = action;
            _curActPassTime = 0;
            // An fps of 0 or less plays at the default speed; above 1000 fps a frame still lasts 1 ms.
            var fps = data.fps > 0 ? data.fps : DefaultFps;
            _interval = Math.Max(1, 1000 / fps);
            _oneActTime = _curActionNum * _interval;
            _curActIndex = -1;
            _curActionIsLoop = data.isLoop;
            RegisterEnd(action, function);
        }
        else if (function is { IsAlive: true }) RegisterEnd(action, function);
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "A function registered again stays; any other one it replaces is disposed.")]
    private void RegisterEnd(SequenceActionName action, LuaFunction? function)
    {
        if (_actionEndCallDic.Remove(action, out var old) && !ReferenceEquals(old, function)) old.Dispose();
        if (function is { IsAlive: true }) _actionEndCallDic[action] = function;
    }

    protected override void Step(float frameTime)
    {
        if (IsPause || _curActionData is null || _curActionNum == 0 || _image is null) return;
        _curActPassTime += (int)MathF.Floor(frameTime * Speed * 1000);
        if (!_curActionIsLoop && _curActPassTime > _oneActTime)
        {
            var ended = curAction;
            if (_actionEndCallDic.Remove(ended, out var end))
            {
                if (end.IsAlive) end.Call(ended);
                end.Dispose();
            }
            PlayAction(defaultAnim, true, null);
            return;
        }
        var frame = _curActPassTime / _interval % _curActionNum;
        if (frame == _curActIndex) return;
        _curActIndex = frame;
        _image.Sprite = _curActionData.sprites[frame];
    }

    protected override void OnDestroy()
    {
        foreach (var f in _actionEndCallDic.Values) f.Dispose();
        _actionEndCallDic.Clear();
    }
}
