using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Host.LuaHost;
using Lua.Binding;
using Lua.References;

namespace Host.Tests.LuaHost;

/// <summary>
/// Every member the game exports, called from Lua with nil, a value of the wrong type and numbers out of range in
/// each argument in turn (the other arguments plausible): a call may succeed, but a failure must be a Lua error that
/// names the bad argument, or one of the errors the member documents, and the process and the frame loop go on.
/// </summary>
public class ExportedMemberSweepTests : LuaTestBase
{
    private static readonly string[] OutOfRange = ["1e308", "-1e308", "1/0", "-1/0", "0/0", "2^31", "2^31 - 1", "2^63", "-1"];

    private static readonly Regex ArgumentError = new(@"^(bad argument #\d+ to '[^']+' \(.+\)|calling '[^']+' on bad self \(.+\))$", RegexOptions.Singleline);

    /// <summary>Errors members raise on purpose, by member ("Type.Name") and a piece of the message.</summary>
    private static readonly (string Member, string Message)[] Documented =
    [
        // The editor's refusals begin with "###"; playing needs the editor state.
        ("SkillEditorArt.StartPlayTime", "###"),
        // The row stores raise the platform's directory error for a missing folder.
        ("MyStaticModel.GetData", "DirectoryNotFoundException"),
        ("MyStaticEffect.GetData", "DirectoryNotFoundException"),
        ("MyStaticSkill.GetData", "DirectoryNotFoundException"),
        ("MyStaticSkillClient.GetData", "DirectoryNotFoundException"),
        // A walk needs a path; the scripts must not move without one.
        ("PlayerController.Move", "No path to walk"),
    ];

    private readonly List<string> _faults = new();
    private int _calls;

    [Fact]
    public void Every_failure_of_an_exported_member_is_a_lua_argument_error_or_one_it_documents()
    {
        var oldFolder = Environment.CurrentDirectory;
        var statics = StaticState.Capture(ExportRegistry.Scan(typeof(LuaUtil).Assembly).Select(e => e.Type).Where(t => !t.ContainsGenericParameters));
        Environment.CurrentDirectory = Root;
        // The text arguments name this picture, so that file and image members get past opening it.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "pictures", "sample_picture.png"), "sweep");
        try
        {
            foreach (var exported in ExportRegistry.Scan(typeof(LuaUtil).Assembly))
                if (!exported.Type.IsEnum && !typeof(Delegate).IsAssignableFrom(exported.Type)) Sweep(exported);
        }
        finally
        {
            Environment.CurrentDirectory = oldFolder;
            // What the calls set (settings, singletons, counters) must not reach the tests that run after this one.
            statics.Restore();
        }
        Assert.True(_calls > 1000, $"only {_calls} calls made");
        Assert.True(_faults.Count == 0, $"{_faults.Count} of {_calls} calls failed otherwise:\n" + string.Join("\n", _faults));
        Assert.Equal(3.0, Eval<double>("1 + 2"));
    }

    private void Sweep(ExportedType exported)
    {
        var type = exported.Type;
        var members = exported.GetMembers();
        foreach (var name in members.StaticMethods.Keys)
            foreach (var parameters in Overloads(type, name, instance: false))
                SweepCall(exported, name, parameters, receiver: null);
        var receiver = MakeInstance(type);
        if (receiver is not null)
            foreach (var name in members.Methods.Keys)
                foreach (var parameters in Overloads(type, name, instance: true))
                    SweepCall(exported, name, parameters, receiver);
        foreach (var (name, isStatic) in members.Setters.Keys.Select(n => (n, false)).Concat(members.StaticSetters.Keys.Select(n => (n, true))))
        {
            if (!isStatic && receiver is null) continue;
            var valueType = MemberType(type, name);
            if (valueType is null) continue;
            foreach (var bad in BadValues(valueType))
            {
                Set("sweep_self", isStatic ? null : receiver);
                var target = isStatic ? exported.LuaName : "sweep_self";
                Check($"{type.Name}.{name}", $"{target}.{name} = {bad}");
            }
        }
        RunFrameSafely(type.Name);
        Clean();
    }

    private void SweepCall(ExportedType exported, string name, Type[] parameters, object? receiver)
    {
        for (var position = 0; position < parameters.Length; position++)
            foreach (var bad in BadValues(parameters[position]))
            {
                var args = new string[parameters.Length];
                for (var i = 0; i < args.Length; i++) args[i] = i == position ? bad : GoodValue(parameters[i], i);
                Set("sweep_self", receiver);
                var call = receiver is null ? $"{exported.LuaName}.{name}({string.Join(", ", args)})" : $"sweep_self:{name}({string.Join(", ", args)})";
                Check($"{exported.Type.Name}.{name}", "return " + call);
            }
    }

    /// <summary>Runs the Lua statement protected and records its error unless it is an argument error or a documented one.</summary>
    private void Check(string member, string statement)
    {
        _calls++;
        if (!Lua.DoString($"local ok, err = pcall(function() {statement} end); return ok and '' or tostring(err)", out string? error, "sweep"))
        {
            _faults.Add($"{statement}: the sweep itself failed: {Lua.LastError}");
            return;
        }
        if (string.IsNullOrEmpty(error) || ArgumentError.IsMatch(error)) return;
        if (Documented.Any(d => d.Member == member && error.Contains(d.Message, StringComparison.Ordinal))) return;
        _faults.Add($"{member}: {statement}: {error}");
    }

    /// <summary>Runs a frame with whatever the calls left behind: no number a script set may hang it or end the process.</summary>
    private void RunFrameSafely(string typeName)
    {
        try { Runner.RunFrame(); }
        catch (Exception e) { _faults.Add($"a frame after {typeName}: {e.GetType().Name}: {e.Message}"); }
    }

    private static void Clean()
    {
        foreach (var scene in GameLoop.Current.Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.Roots.ToArray())
                EngineObject.DestroyImmediate(root);
    }

    /// <summary>The Lua argument types of each overload of a method (out parameters and an extension's receiver left out).</summary>
    private static IEnumerable<Type[]> Overloads(Type type, string name, bool instance)
    {
        IEnumerable<MethodBase> methods = name == "New" && !instance
            ? type.GetConstructors()
            : type.GetMethods(BindingFlags.Public | (instance ? BindingFlags.Instance : BindingFlags.Static | BindingFlags.FlattenHierarchy)).Where(m => m.Name == name);
        if (instance) methods = methods.Concat(ExportRegistry.ExtensionsFor(type).Where(m => m.Name == name));
        foreach (var method in methods)
        {
            var skip = method.IsDefined(typeof(ExtensionAttribute), false) ? 1 : 0;
            var parameters = method.GetParameters().Skip(skip).Where(p => !p.IsOut)
                .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            if (parameters.Length > 0 && parameters.All(IsSweepable)) yield return parameters;
        }
    }

    private static bool IsSweepable(Type t) => !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static Type? MemberType(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        return type.GetProperty(name, all)?.PropertyType ?? type.GetField(name, all)?.FieldType;
    }

    private static IEnumerable<string> BadValues(Type type)
    {
        yield return "nil";
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(object)) yield break;
        var numeric = underlying.IsPrimitive && underlying != typeof(bool) || underlying.IsEnum || underlying == typeof(decimal);
        yield return numeric || underlying == typeof(string) || underlying == typeof(bool) || underlying == typeof(byte[]) ? "{}" : "'wrong'";
        if (numeric) foreach (var n in OutOfRange) yield return n;
    }

    /// <summary>A plausible value of the type as Lua text; objects come from globals set here.</summary>
    private string GoodValue(Type type, int position)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool)) return "true";
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return "1";
        if (t == typeof(string) || t == typeof(byte[])) return "'sweep'";
        if (t == typeof(object)) return "1";
        if (t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector4) || t == typeof(System.Numerics.Quaternion))
            return "{ x = 1, y = 1, z = 1, w = 1 }";
        if (t == typeof(Color)) return "{ r = 1, g = 1, b = 1, a = 1 }";
        if (t == typeof(LuaTable) || t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "{}";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function() end";
        if (t == typeof(Type)) return "CanvasGroup";
        var instance = MakeInstance(t);
        if (instance is null) return "nil";
        var global = $"sweep_arg{position}";
        Set(global, instance);
        return global;
    }

    /// <summary>A fresh object of the type (a component on a new scene object), or null when none can be made here.</summary>
    private static object? MakeInstance(Type type)
    {
        if (type.IsAssignableFrom(typeof(GameObject))) return new GameObject("sweep");
        if (type == typeof(Transform)) return new GameObject("sweep").Transform;
        var concrete = type.IsAbstract || type.IsInterface ? ConcreteExported(type) : type;
        if (concrete is null || concrete.IsAbstract) return null;
        try
        {
            if (typeof(Component).IsAssignableFrom(concrete)) return new GameObject("sweep").AddComponent(concrete);
            return concrete.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(concrete) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static Type? ConcreteExported(Type type) =>
        ExportRegistry.Scan(typeof(LuaUtil).Assembly).Select(e => e.Type)
            .FirstOrDefault(t => !t.IsAbstract && type.IsAssignableFrom(t) && (typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is not null));

    /// <summary>The values of the static properties and fields that scripts may set, to put back.</summary>
    private sealed class StaticState
    {
        private readonly List<(MemberInfo Member, object? Value)> _values = new();

        public static StaticState Capture(IEnumerable<Type> types)
        {
            var state = new StaticState();
            const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.FlattenHierarchy;
            foreach (var type in types)
            {
                foreach (var p in type.GetProperties(statics).Where(p => p is { CanRead: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0))
                    state._values.Add((p, p.GetValue(null)));
                foreach (var f in type.GetFields(statics).Where(f => !f.IsLiteral && !f.IsInitOnly))
                    state._values.Add((f, f.GetValue(null)));
            }
            return state;
        }

        public void Restore()
        {
            foreach (var (member, value) in _values)
                if (member is PropertyInfo p) p.SetValue(null, value);
                else ((FieldInfo)member).SetValue(null, value);
        }
    }
}
