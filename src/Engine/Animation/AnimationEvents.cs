/*
 * Looks up an event's method by name through reflection on each component of an object and invokes
 * it with the event value that matches its parameter type.
 */
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>Delivers an animation event: calls its method on every enabled component of the object that has one.</summary>
internal static class AnimationEvents
{
    public static void Send(GameObject target, AnimationEvent e)
    {
        // Iterates over a copy, since an invoked method may add or remove components.
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            var method = Find(c.GetType(), e.FunctionName, out var argument, e);
            if (method is null) continue;
            // Invoke wraps what the method throws, so the inner exception is logged and the
            // remaining components still get the event.
            try { method.Invoke(c, argument is null ? [] : [argument]); }
            catch (TargetInvocationException ex) { EngineLog.LogException(ex.InnerException ?? ex, c); }
        }
    }

    private static MethodInfo? Find(Type type, string name, out object? argument, AnimationEvent e)
    {
        argument = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The first fitting overload in reflection order wins; one taking a bool, or two
        // arguments, is passed over.
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var parameters = m.GetParameters();
            if (parameters.Length == 0) return m;
            if (parameters.Length != 1) continue;
            var p = parameters[0].ParameterType;
            if (p == typeof(int)) argument = e.IntParameter;
            else if (p == typeof(float)) argument = e.FloatParameter;
            else if (p == typeof(string)) argument = e.StringParameter;
            else continue;
            return m;
        }
        return null;
    }
}
