using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>The kinds of values a scene file can hold, and how a member's type maps onto them.</summary>
internal enum ValueKind
{
    Unsupported,
    Integer,
    Float,
    Bool,
    Text,
    Enum,
    Color,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Rect,
    Sequence,
    ObjectRef,
    ComponentRef,
    Asset,
    Record,

    /// <summary>A value of a <see cref="StoredWithTypeNameAttribute"/> type, stored with its class's name.</summary>
    TypeNamedRecord,
}

internal static class ValueKinds
{
    private static readonly ConcurrentDictionary<Type, ValueKind> Cache = new();

    public static ValueKind Of(Type type)
    {
        var kind = Cache.GetOrAdd(type, Classify);
        if (kind != ValueKind.Unsupported) return kind;
        // A resolver can make any class an asset type, and resolvers come and go at run time.
        if (type.IsClass && AssetResolvers.CanResolve(type)) return ValueKind.Asset;
        var element = ElementType(type);
        return element is not null && ElementType(element) is null && Of(element) != ValueKind.Unsupported
            ? ValueKind.Sequence
            : ValueKind.Unsupported;
    }

    /// <summary>The element type of an array or list, or null for other types.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>A plain class marked serialisable, with a parameterless constructor: stored as a JSON object of its members.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false) && type != typeof(string) && !type.IsArray
        && !type.IsGenericType && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    private static ValueKind Classify(Type type)
    {
        if (type.IsEnum) return ValueKind.Enum;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return ValueKind.Integer;
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return ValueKind.Float;
            case TypeCode.Boolean:
                return ValueKind.Bool;
            case TypeCode.String:
                return ValueKind.Text;
        }
        if (type == typeof(Color)) return ValueKind.Color;
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Quaternion)) return ValueKind.Quaternion;
        if (type == typeof(Rect)) return ValueKind.Rect;
        if (type == typeof(GameObject)) return ValueKind.ObjectRef;
        if (typeof(Component).IsAssignableFrom(type)) return ValueKind.ComponentRef;
        if (typeof(EngineObject).IsAssignableFrom(type)) return ValueKind.Asset;
        if (IsRecord(type)) return ValueKind.Record;
        if (TypeNamedRecords.IsBase(type)) return ValueKind.TypeNamedRecord;
        return ValueKind.Unsupported;
    }
}
