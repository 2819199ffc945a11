using Engine;
using Host.Skill.Editor;
using TestSupport;

namespace Host.Tests.Skill;

/// <summary>A fresh engine, row folders in a temporary folder, an empty effect store and a record of the engine log.</summary>
public abstract class SkillTestBase : IDisposable
{
    private readonly string _effects = MyStaticEffect.EffectPath;
    private readonly string _models = MyStaticModel.ModelPath;
    private readonly string _clients = MyStaticSkillClient.SkillClientPath;
    private readonly string _skills = MyStaticSkill.SkillPath;

    protected SkillTestBase()
    {
        Runner = new HeadlessRunner();
        Log.Attach(); // a new frame loop starts the engine log afresh
        EngineLog.WriteToConsole = false;
        Root = Directory.CreateTempSubdirectory("skill-rows-").FullName;
        MyStaticEffect.EffectPath = Path.Combine(Root, "Effect");
        MyStaticModel.ModelPath = Path.Combine(Root, "Model");
        MyStaticSkillClient.SkillClientPath = Path.Combine(Root, "SKillClient");
        MyStaticSkill.SkillPath = Path.Combine(Root, "SKill");
        ClearStores();
    }

    /// <summary>Empties the four row stores, as a fresh process would find them.</summary>
    protected static void ClearStores()
    {
        MyStaticEffect.ClearCache();
        MyStaticModel.ClearCache();
        MyStaticSkill.ClearCache();
        MyStaticSkillClient.ClearCache();
    }

    protected HeadlessRunner Runner { get; }
    protected string Root { get; }
    protected LogRecorder Log { get; } = new();

    protected (string Message, LogType Type)[] Logged => Log.Entries;

    protected IEnumerable<string> Errors => Log.Of(LogType.Error);

    public void Dispose()
    {
        Log.Dispose();
        MyStaticEffect.EffectPath = _effects;
        MyStaticModel.ModelPath = _models;
        MyStaticSkillClient.SkillClientPath = _clients;
        MyStaticSkill.SkillPath = _skills;
        ClearStores();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
