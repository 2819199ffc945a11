using Engine.Headless;
using Engine.Platform;
using Host.Skill.Editor.Stores;
using TestSupport;

namespace Host.Tests.Skill;

/// <summary>A fresh engine (so empty row stores), row folders in a temporary folder and a record of the engine log.</summary>
public abstract class SkillTestBase : IDisposable
{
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
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
