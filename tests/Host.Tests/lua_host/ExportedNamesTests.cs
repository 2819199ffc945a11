using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Host.Boot;
using Lua.Binding;

namespace Host.Tests.LuaHost;

/// <summary>
/// The names each exported host class shows to Lua, checked against exported-names.json. Per class: "exported", the
/// names the scripts are given; "alsoShown", names the binding shows too although the scripts are not given them;
/// "extensionsOf", the type whose objects get the class's extension methods; "members", the names a new object of
/// the class shows (fields, properties and methods). Host-only members are internal (or hidden where they must
/// stay public), so "alsoShown" holds only what the binding itself brings: <c>Destroy</c> and
/// <c>DestroyImmediate</c>, the engine object's statics, because a class shows the statics of its bases (that is how
/// <c>GameObject.Destroy</c> reaches the scripts); and <c>New</c> on components, because a class shows its public
/// constructors and a component keeps the parameterless one the compiler gives it.
/// </summary>
public class ExportedNamesTests : LuaTestBase
{
    private sealed record ClassNames(string[] Exported, string[]? AlsoShown, string? ExtensionsOf, string[]? Members);

    private static readonly Dictionary<string, ClassNames> Expected = JsonSerializer.Deserialize<Dictionary<string, ClassNames>>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua_host", "exported-names.json")),
        new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;

    public static TheoryData<string> Classes => new(Expected.Keys);

    public ExportedNamesTests() => Lua.OpenFullDebugLibrary();

    public static TheoryData<string> ClassesWithMembers => new(Expected.Where(e => e.Value.Members is not null).Select(e => e.Key));

    [Theory]
    [MemberData(nameof(Classes))]
    public void Lua_sees_exactly_the_exported_names(string className)
    {
        var expected = Expected[className];
        var seen = NamesSeenByLua(className, instance: false);
        Assert.Equal(expected.Exported.Concat(expected.AlsoShown ?? []).Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ClassesWithMembers))]
    public void A_new_object_shows_exactly_its_exported_members(string className)
    {
        var seen = NamesSeenByLua($"{className}.New()", instance: true);
        Assert.Equal(Expected[className].Members!.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Extension_classes_add_their_exported_names_to_the_extended_objects()
    {
        Set("go", new GameObject("probe"));
        var onObject = NamesSeenByLua("go", instance: true);
        foreach (var (className, names) in Expected.Where(e => e.Value.ExtensionsOf == "GameObject"))
            Assert.All(names.Exported, n => Assert.True(onObject.Contains(n), $"{className}.{n} is not a method of scene objects"));
    }

    [Fact]
    public void Engine_types_are_exported_in_the_list_and_host_types_by_their_attribute()
    {
        var host = typeof(GameStart).Assembly;
        var listed = host.GetCustomAttributes<LuaExportTypeAttribute>().Select(a => a.Type).ToArray();

        Assert.DoesNotContain(listed, t => t.Assembly == host);
        Assert.All(listed, t => Assert.Equal(typeof(GameObject).Assembly, t.Assembly));
        Assert.True(typeof(GameStart).IsDefined(typeof(LuaExportAttribute)));
        Assert.True(typeof(MainProcess).IsDefined(typeof(LuaExportAttribute)));
    }
}
