using System.Collections;
using Engine.Platform;
using Host.Boot;
using Host.Tests.Boot;

namespace Host.Tests.LuaHost;

/// <summary>The real boot scene up to the Lua start, with scripts written per test into the package's Lua folder.</summary>
public abstract class LuaHostTestBase : BootTestBase
{
    protected LuaHostTestBase() => BootHandOvers.LoadLanguagePackage = SkipLanguageDownload;

    private static IEnumerator SkipLanguageDownload(Action then)
    {
        then();
        yield break;
    }

    protected string LuaDir => Path.Combine(StreamingDir, "Lua");

    protected void WriteScript(string path, string code) => WriteFile(Path.Combine(LuaDir, path), code);

    /// <summary>Boots to the end of the package start and runs the rest of the chain, which starts Lua.</summary>
    protected void BootToLua()
    {
        WriteConfig();
        LoadBootScene();
        Runner.RunFrames(10);
        PackageStarts.Single()();
    }

    /// <summary>Objects named <paramref name="name"/> at the root of the loaded scenes: scripts leave them as marks.</summary>
    protected int Marks(string name) =>
        Runner.Loop.Scenes.LoadedScenes.SelectMany(s => s.Roots).Count(o => o.Name == name && !o.IsDestroyed);

    protected IEnumerable<string> Errors => Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);
}
