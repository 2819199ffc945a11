namespace Lua.Binding;

/// <summary>
/// Exports a type to Lua: its public constructors (as <c>New</c>), static and instance methods, properties,
/// fields and events (as <c>add_Name</c> and <c>remove_Name</c>), extension methods (as instance methods of
/// the extended type), all under their C# names. A delegate type's global, called with a function, gives that
/// function back as the argument for parameters of the type. The type's table is the global of its name
/// (<c>Outer_Inner</c> for a nested type) unless <see cref="Name"/> says otherwise.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public string? Name { get; init; }
}

/// <summary>Exports a type that cannot carry <see cref="LuaExportAttribute"/> itself (an engine or library type).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public string? Name { get; init; }
}

/// <summary>Keeps a public member of an exported type out of Lua (a secret, or a member only the host may call).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHiddenAttribute : Attribute;
