namespace Engine.Scenes;

/// <summary>Stores a non-public field of a component in scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute;

/// <summary>Keeps a public field or read/write property of a component out of scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DontSerializeAttribute : Attribute;

/// <summary>
/// Values of this interface or abstract class are stored as <c>{"type": name, "fields": {...}}</c>, naming the
/// concrete serialisable class of each value; lists of it may mix such classes.
/// </summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class StoredWithTypeNameAttribute : Attribute;
