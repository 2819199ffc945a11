using System.Reflection;

namespace Engine.Loop;

/// <summary>
/// Puts every writable static field of a type back to the value it had first, whenever a new loop is made: the
/// reset of a settings table or of a class whose statics are plain values (see <see cref="GameLoop.Created"/>).
/// Call it from the type's static constructor, which runs after the field initialisers. A list, set or dictionary
/// gets a fresh copy of its first contents; a field that holds another kind of object is refused, since the object
/// itself may change: such a type resets that field in its own handler.
/// </summary>
public static class StaticDefaults
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void ResetWithEachLoop(Type type)
    {
        var first = type.GetFields(Statics)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => (Field: f, Fresh: FreshValue(f)))
            .ToArray();
        GameLoop.Created += _ =>
        {
            foreach (var (field, fresh) in first) field.SetValue(null, fresh());
        };
    }

    private static Func<object?> FreshValue(FieldInfo field)
    {
        var value = field.GetValue(null);
        if (value is null or string or ValueType or Delegate) return () => value;
        if (IsCopyableCollection(value.GetType()))
        {
            var contents = Copy(value);
            return () => Copy(contents);
        }
        throw new InvalidOperationException(
            $"{field.DeclaringType?.Name}.{field.Name} holds a {value.GetType().Name}, which may change in place; reset it in the type's own handler.");
    }

    private static bool IsCopyableCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var definition
        && (definition == typeof(List<>) || definition == typeof(HashSet<>) || definition == typeof(Dictionary<,>));

    // A set or dictionary keeps its comparer.
    private static object Copy(object collection)
    {
        var type = collection.GetType();
        return type.GetProperty("Comparer")?.GetValue(collection) is { } comparer
            ? Activator.CreateInstance(type, collection, comparer)!
            : Activator.CreateInstance(type, collection)!;
    }
}
