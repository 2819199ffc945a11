/*
 * Uses reflection to find which callbacks a behaviour type overrides, and keeps the answer as bit
 * flags per type. For reads the shared dictionary; on a miss, Compute tests the names through
 * Overrides and combines the bits.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnImmediateGui = 8,
    ApplicationEvents = 16,
    RectSizeChanged = 32,
}

/// <summary>Finds, once per type, which per-frame methods a behaviour overrides.</summary>
internal static class CallbackMaskCache
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Masks = new();

    /// <summary>
    /// Racing first lookups may both run Compute, which is harmless because the result depends only
    /// on the type.
    /// </summary>
    public static CallbackMask For(Type type) => Masks.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        // Names are plain strings, so renaming a Behaviour method without its string silently
        // loses the flag.
        if (Overrides(type, "FixedUpdate")) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, "Update")) mask |= CallbackMask.Update;
        if (Overrides(type, "LateUpdate")) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "OnImmediateGui")) mask |= CallbackMask.OnImmediateGui;
        // One bit covers all three: overriding Update and OnApplicationQuit gives 2 | 16 = 18.
        if (Overrides(type, "OnApplicationPause") || Overrides(type, "OnApplicationFocus") || Overrides(type, "OnApplicationQuit"))
            mask |= CallbackMask.ApplicationEvents;
        if (Overrides(type, "OnRectSizeChanged")) mask |= CallbackMask.RectSizeChanged;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // An override inherited from an intermediate class counts; a same-named overload or hiding
        // method does not, having another base definition.
        foreach (var m in type.GetMethods(flags))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
