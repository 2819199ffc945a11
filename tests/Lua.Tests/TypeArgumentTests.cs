/*
 * Checks that a script can pass an exported type's global table, such as Marker, where a method
 * expects a type, and that other values are refused. The constructor binds this assembly before
 * any script runs, and the first test hands its results back to C# through Lua globals.
 */
using Engine.Core;
using Engine.Headless;
using Lua.Binding;
using Lua.Core;

namespace Lua.Tests;

[LuaExport]
public class Marker : Component { }

public sealed class TypeArgumentTests : IDisposable
{
    private readonly LuaState _lua;

    public TypeArgumentTests()
    {
        _ = new HeadlessRunner();
        _lua = new LuaState();
        _lua.Bind(typeof(TypeArgumentTests).Assembly);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void An_exported_types_global_table_stands_for_the_type()
    {
        Assert.True(_lua.DoString("go = GameObject.New('holder'); m = go:AddComponent(Marker); same = go:GetComponent(Marker) == m", "test"), _lua.LastError);
        var go = _lua.GetGlobal<GameObject>("go")!;
        Assert.NotNull(go.GetComponent<Marker>());
        Assert.True(_lua.GetGlobal<bool>("same"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("'Marker'")]
    public void Anything_else_is_no_type(string argument)
    {
        // The method is fetched with a dot, so go is passed explicitly as its self. pcall catches
        // the refusal, which leaves DoString true and ok false; even the type's name as a string
        // is refused.
        Assert.True(_lua.DoString($"local go = GameObject.New('x'); return pcall(go.AddComponent, go, {argument})", out bool ok, "test"));
        Assert.False(ok);
    }
}
