using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Where a clip's keys land: the first component of the object with a writable <c>Sprite</c> or <c>Color</c> property.</summary>
internal static class KeyTargets
{
    private static readonly ConcurrentDictionary<(Type, string, Type), PropertyInfo?> Found = new();

    public static void SetSprite(GameObject target, Sprite? sprite) => Set(target, "Sprite", typeof(Sprite), sprite);

    public static void SetColor(GameObject target, Color color) => Set(target, "Color", typeof(Color), color);

    private static void Set(GameObject target, string name, Type type, object? value)
    {
        foreach (var c in target.ComponentList)
        {
            var property = Found.GetOrAdd((c.GetType(), name, type), static key =>
            {
                var p = key.Item1.GetProperty(key.Item2, BindingFlags.Instance | BindingFlags.Public);
                // A miss is cached as null, so later calls skip that component type without
                // reflecting again. The types must be equal, so a property declared as a base type
                // does not match.
                return p is { CanWrite: true } && p.PropertyType == key.Item3 ? p : null;
            });
            if (property is null) continue;
            property.SetValue(c, value);
            return;
        }
    }
}
