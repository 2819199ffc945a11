using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Skill.Editor.Stores;
using Lua.Binding;

namespace Host.Skill.Editor.State;

/// <summary>
/// The editor component on the scene object "Editor": holds the editor state and the millisecond play clock that
/// the scripts use to play the skill chain.
/// </summary>
[LuaExport]
public class SkillEditorArt : Behaviour
{
    private static SkillEditorArt? _instance;

    // A new frame loop is a new world: the component of the old one is not this one's.
    static SkillEditorArt() => GameLoop.Created += _ => _instance = null;

    public int endSign;
    public float CurSkillTime;
    public bool IsCycle;
    public bool isUseOriginSkill;

    /// <summary>The play clock: ms played of the current skill chain.</summary>
    public long playTime;

    /// <summary>UTC time of the last clock step in ms since 0001-01-01; 0 while the clock is stopped.</summary>
    public long TimeStartTime;

    /// <summary>The editor state.</summary>
    public EditorSkillVo? SkillVo;

    public int curPlaySkillId;

    private long _maxEndActionTime;

    // The part of a millisecond that a step's scaled time left over; truncating it each step would slow the clock.
    private double _carry;

    /// <summary>The editor component: the cached one while it lives, else the one on "Editor".</summary>
    public static SkillEditorArt? GetInstance()
    {
        if (!_instance.IsAlive()) _instance = GameObject.Find("Editor")?.GetComponent<SkillEditorArt>();
        return _instance;
    }

    private EditorSkillVo State => SkillVo ?? throw new InvalidOperationException("###SkillEditorArt的SkillVo(编辑器状态)未设置");

    private static long NowMs => Time.WallClockUtc.Ticks / TimeSpan.TicksPerMillisecond;

    protected override void OnEnable()
    {
        if (!_instance.IsAlive()) _instance = this;
        ShareState();
    }

    protected override void Start()
    {
        ShareState();
        RegisterModels();
    }

    // The new-id search of the effect store asks the running editor's state which effect ids its orders hold.
    private void ShareState()
    {
        if (SkillVo is not null) EditorSkillVo.Instance = SkillVo;
    }

    /// <summary>Starts the clock for a skill of the chain; a running clock goes on unless <paramref name="isReset"/>.</summary>
    public void StartPlayTime(int curSKillId, bool isReset)
    {
        var state = State;
        curPlaySkillId = curSKillId;
        if (state.AeSkillDataList.Exists(s => s.id == curSKillId))
        {
            if (TimeStartTime != 0 && !isReset) return;
            _maxEndActionTime = state.GetMaxEndActionTime();
            TimeStartTime = NowMs;
            playTime = 0;
            _carry = 0;
            return;
        }
        _maxEndActionTime = 0;
        TimeStartTime = 0;
        playTime = 0;
        _carry = 0;
    }

    public void StopPlayTime()
    {
        playTime = _maxEndActionTime;
        TimeStartTime = 0;
        _carry = 0;
    }

    protected override void FixedUpdate()
    {
        if (TimeStartTime == 0) return;
        var now = NowMs;
        var advance = (now - TimeStartTime) * (double)Time.TimeScale + _carry;
        var whole = (long)Math.Floor(advance);
        _carry = advance - whole;
        playTime += whole;
        TimeStartTime = now;
        if (playTime > _maxEndActionTime)
        {
            playTime = _maxEndActionTime;
            _carry = 0;
        }
    }

    protected override void OnApplicationPause(bool paused) => EngineLog.Log("----Pause");

    /// <summary>The model id of the first character that lacks its scene object, or 0.</summary>
    public int CheckAllModelExist()
    {
        var state = State;
        if (state.IsUseTheSameModelId)
        {
            var same = state.TheSamePlayer;
            return same is { UseModelId: false } && !same.modelGo.IsAlive() ? same.modelData.id : 0;
        }
        foreach (var stand in PlacedStands(state))
            if (!stand.PlayerData.modelGo.IsAlive()) return stand.PlayerData.modelData.id;
        return 0;
    }

    private static IEnumerable<PosStandInfo> PlacedStands(EditorSkillVo state) =>
        state.SelfPos.Concat(state.EnemyPos).Where(s => s.IsShow && s.IsToggle);

    /// <summary>Puts the models of the placed characters that name their model into the model store.</summary>
    private void RegisterModels()
    {
        var state = State;
        var characters = PlacedStands(state).Select(s => s.PlayerData).ToList();
        if (state is { IsUseTheSameModelId: true, TheSamePlayer: { UseModelId: false } same }) characters.Add(same);
        var models = MyStaticModel.ModelDataDic;
        foreach (var character in characters.Where(c => !c.UseModelId))
        {
            var id = character.modelData.id;
            if (!models.TryGetValue(id, out var model)) models[id] = model = new ModelData { id = id };
            model.name = character.modelData.name;
        }
    }
}
