namespace Lua.Binding;

internal static class ExportNames
{
    /// <summary>The Lua name of a type: its C# name, nested types joined with '_', generic arity dropped.</summary>
    public static string Of(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return type.IsNested && type.DeclaringType is not null ? $"{Of(type.DeclaringType)}_{name}" : name;
    }
}
