using System.Text;
using Host.LuaHost.Scripts;

namespace Host.Tests.LuaHost;

/// <summary>A bundle of named scripts in memory.</summary>
internal sealed class FakeBundle(string name, params (string Asset, string Code)[] scripts) : IScriptBundle
{
    public string Name { get; } = name;
    public string TypeName => "LoadedBundle";
    public List<string> Reads { get; } = new();

    public byte[]? ReadText(string assetName)
    {
        Reads.Add(assetName);
        return scripts.FirstOrDefault(s => s.Asset == assetName) is { Code: { } code } ? Encoding.UTF8.GetBytes(code) : null;
    }
}

/// <summary>A handle that counts its releases.</summary>
internal sealed class FakeHandle : IDisposable
{
    public int Releases { get; private set; }
    public void Dispose() => Releases++;
}

/// <summary>Answers bundle loads from a table; a name marked failing answers with nothing until it is healed.</summary>
internal sealed class FakeBundleSource : IScriptBundleSource
{
    public Dictionary<string, FakeBundle> Bundles { get; } = new();
    public HashSet<string> Failing { get; } = new();
    public List<string> Requests { get; } = new();
    public List<FakeHandle> Handles { get; } = new();

    public void LoadBundle(string name, int priority, Action<IScriptBundle?, IDisposable?> done)
    {
        Requests.Add(name);
        if (Failing.Contains(name) || !Bundles.TryGetValue(name, out var bundle))
        {
            done(null, null);
            return;
        }
        var handle = new FakeHandle();
        Handles.Add(handle);
        done(bundle, handle);
    }
}
