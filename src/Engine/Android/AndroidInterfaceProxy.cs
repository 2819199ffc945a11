using System.Reflection;

namespace Engine.Android;

/// <summary>
/// A managed implementation of an Android interface. The Android side calls <see cref="Invoke"/> with the
/// interface method's name, on whatever thread it calls from (often its UI thread); by default that runs the
/// public method of the same name.
/// </summary>
public abstract class AndroidInterfaceProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    public virtual object? Invoke(string methodName, object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new AndroidCallException($"java.lang.NoSuchMethodError: {InterfaceName}.{methodName}");
        var parameters = method.GetParameters();
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            converted[i] = parameters[i].ParameterType == typeof(AndroidObject) && args[i] is { } handle and not AndroidObject
                ? new AndroidObject(handle)
                : args[i];
        var result = method.Invoke(this, converted);
        return result is AndroidObject o ? o.Handle : result;
    }
}
