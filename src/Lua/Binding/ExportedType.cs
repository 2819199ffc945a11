/*
 * Maps a C# type to the callback ids through which Lua reaches its members. ExportedType builds
 * its Members table on demand and keeps it until ForgetMembers drops it. Members.Build walks the
 * type by reflection, uses IsHidden and IsBindable to leave members out, and asks MemberCompiler
 * for an id per method name, constructor group and accessor. An enum yields constants and nothing
 * else. The order inside Build matters, because an extension method yields to an instance method
 * of the same name.
 */
using System.Reflection;

namespace Lua.Binding;

/// <summary>
/// The Lua face of one exported type: callback ids of its static and instance members by name.
/// Members are found by reflection on first use and compiled on their first call.
/// </summary>
internal sealed class ExportedType
{
    /// <summary>
    /// Null until the first use and again after ForgetMembers, which ExportRegistry.Scan calls when
    /// a scan has added extension methods.
    /// </summary>
    private Members? _members;

    public ExportedType(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
    }

    public Type Type { get; }
    public string LuaName { get; }

    /// <summary>
    /// After ForgetMembers the next call runs Build again and registers the members anew; a Members
    /// object handed out before keeps the ids it was built with.
    /// </summary>
    public Members GetMembers() => _members ??= Members.Build(Type);

    /// <summary>Drops the built members, so that the next use finds them again (with extension methods found since).</summary>
    public void ForgetMembers() => _members = null;

    internal sealed class Members
    {
        public readonly Dictionary<string, int> Methods = new();
        public readonly Dictionary<string, int> Getters = new();
        public readonly Dictionary<string, int> Setters = new();
        public readonly Dictionary<string, int> StaticMethods = new();
        public readonly Dictionary<string, int> StaticGetters = new();
        public readonly Dictionary<string, int> StaticSetters = new();
        public readonly Dictionary<string, double> Constants = new();

        /// <summary>Callback ids of the one-argument indexer, reached by keys that name no member; 0 when there is none.</summary>
        public int IndexGetter, IndexSetter;

        private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
        /// <summary>
        /// FlattenHierarchy adds the public static members of base classes, which reflection leaves
        /// out by default.
        /// </summary>
        private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        public static Members Build(Type type)
        {
            var m = new Members();
            if (type.IsEnum)
            {
                // Parsing by name keeps aliases: enum E { A = 1, B = 1 } stores both names, each
                // with 1.0.
                foreach (var name in Enum.GetNames(type))
                    m.Constants[name] = Convert.ToDouble(Enum.Parse(type, name));
                return m;
            }

            // Overloads share one id per name. GetMethods can also return a base method that a
            // derived class redeclares with new, hence the derived-first order.
            foreach (var group in type.GetMethods(Instance).Where(IsBindable).GroupBy(x => x.Name))
                m.Methods[group.Key] = MemberCompiler.Register(type, group.Key, MostDerivedFirst(group), MemberCompiler.CallKind.Instance);
            // A receiver of a base class or interface type matches too. A name that an instance
            // method already holds is skipped whole, so an extension cannot add an overload to it.
            foreach (var group in ExportRegistry.ExtensionsFor(type).GroupBy(x => x.Name))
                if (!m.Methods.ContainsKey(group.Key))
                    m.Methods[group.Key] = MemberCompiler.Register(type, group.Key, group.ToArray(), MemberCompiler.CallKind.Extension);
            foreach (var group in type.GetMethods(Static).Where(IsBindable).GroupBy(x => x.Name))
                m.StaticMethods[group.Key] = MemberCompiler.Register(type, group.Key, group.ToArray(), MemberCompiler.CallKind.Static);

            var constructors = type.IsAbstract ? [] : type.GetConstructors(Instance).Where(c => !IsHidden(c) && c.GetParameters().All(IsBindable)).ToArray<MethodBase>();
            // A struct gets New even when it declares no constructor: the empty array makes
            // MemberCompiler supply the default value.
            if (constructors.Length > 0 || type.IsValueType)
                m.StaticMethods["New"] = MemberCompiler.Register(type, "New", constructors, MemberCompiler.CallKind.Constructor);

            foreach (var p in type.GetProperties(Instance | Static))
            {
                // The indexer is kept apart from the named members, so Lua sees no property called
                // Item for it.
                if (p.GetIndexParameters().Length == 1 && p.Name == "Item" && !IsHidden(p) && (p.GetMethod ?? p.SetMethod)!.IsStatic == false)
                {
                    if (p.GetMethod is { IsPublic: true }) m.IndexGetter = MemberCompiler.RegisterIndexGetter(p);
                    if (p.SetMethod is { IsPublic: true }) m.IndexSetter = MemberCompiler.RegisterIndexSetter(p);
                    continue;
                }
                if (p.GetIndexParameters().Length > 0 || !IsBindable(p.PropertyType) || IsHidden(p)) continue;
                var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                // Reflection returns a property when either accessor is public, so each is tested:
                // int X { get; private set; } lands in Getters alone.
                if (p.GetMethod is { IsPublic: true })
                    (isStatic ? m.StaticGetters : m.Getters)[p.Name] = MemberCompiler.RegisterGetter(p);
                if (p.SetMethod is { IsPublic: true })
                    (isStatic ? m.StaticSetters : m.Setters)[p.Name] = MemberCompiler.RegisterSetter(p);
            }
            foreach (var f in type.GetFields(Instance | Static))
            {
                if (!IsBindable(f.FieldType) || IsHidden(f)) continue;
                (f.IsStatic ? m.StaticGetters : m.Getters)[f.Name] = MemberCompiler.RegisterGetter(f);
                // A const or readonly field gets a getter but no setter.
                if (!f.IsInitOnly && !f.IsLiteral)
                    (f.IsStatic ? m.StaticSetters : m.Setters)[f.Name] = MemberCompiler.RegisterSetter(f);
            }
            // A field-like event also reads and writes under its name, as the delegate of its listeners.
            foreach (var e in type.GetEvents(Instance | Static))
            {
                // An event with hand-written accessors has no such field and stays reachable
                // through its add_ and remove_ methods.
                if (IsHidden(e) || ListenersOf(e) is not { } f) continue;
                (f.IsStatic ? m.StaticGetters : m.Getters)[e.Name] = MemberCompiler.RegisterGetter(f);
                (f.IsStatic ? m.StaticSetters : m.Setters)[e.Name] = MemberCompiler.RegisterSetter(f);
            }
            return m;
        }

        /// <summary>The field in which the compiler keeps a field-like event's listeners (it bears the event's name), or null.</summary>
        private static FieldInfo? ListenersOf(EventInfo e) =>
            e.DeclaringType!.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly) is { } f
            && f.FieldType == e.EventHandlerType ? f : null;

        private static MethodBase[] MostDerivedFirst(IEnumerable<MethodInfo> group) =>
            group.OrderByDescending(x => Depth(x.DeclaringType)).ToArray<MethodBase>();

        /// <summary>
        /// Counts the type and its bases: 1 for object, 2 for a class directly below it, 0 for
        /// null.
        /// </summary>
        private static int Depth(Type? t)
        {
            var d = 0;
            for (; t is not null; t = t.BaseType) d++;
            return d;
        }

        /// <summary>
        /// The attribute must sit on the member itself; hiding a base method does not hide its
        /// override.
        /// </summary>
        private static bool IsHidden(MemberInfo member) => member.IsDefined(typeof(LuaHiddenAttribute), inherit: false);

        private static bool IsBindable(MethodInfo method)
        {
            if (IsHidden(method)) return false;
            // Of the methods that object declares, ToString alone passes; an override of Equals
            // passes as well, since its declaring type is the overriding one.
            if (method.ContainsGenericParameters || method.DeclaringType == typeof(object) && method.Name != nameof(ToString)) return false;
            // Property accessors and operators are special names and stop here; event accessors go
            // on as methods.
            if (method.IsSpecialName && !method.Name.StartsWith("add_", StringComparison.Ordinal) && !method.Name.StartsWith("remove_", StringComparison.Ordinal)) return false;
            return (method.ReturnType == typeof(void) || IsBindable(method.ReturnType)) && method.GetParameters().All(IsBindable);
        }

        private static bool IsBindable(ParameterInfo p) => IsBindable(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);

        /// <summary>
        /// Refuses pointers, ref structs such as Span&lt;T&gt;, open generics and, for return
        /// values, ref returns; parameters have their ref stripped before they come here.
        /// </summary>
        private static bool IsBindable(Type t) => !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef;
    }
}
