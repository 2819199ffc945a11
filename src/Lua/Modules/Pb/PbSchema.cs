/*
 * Reads binary FileDescriptorSets into two dictionaries, one for messages and one for enums, and
 * answers lookups by type name. Load parses the whole set, then AddEnum and AddMessage store each
 * type, with AddMessage calling itself for nested ones. Keys carry a leading dot, and the lookup
 * and removal methods pass names through Qualify so that both spellings match.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Lua;

/// <summary>The message and enum types that <c>pb.load</c> has read from descriptor sets, by full name (".pkg.Name").</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// Packed holds the final decision made in AddMessage, not the raw option. TypeName, Default
    /// and OneofName are null where the descriptor has none to report.
    /// </summary>
    public sealed record Field(string Name, int Number, FieldType Type, string? TypeName, FieldLabel Label, bool Packed, string? Default, string? OneofName)
    {
        public bool IsRepeated => Label == FieldLabel.Repeated;
    }

    public sealed class Message(string fullName, string baseName, bool isMap)
    {
        public string FullName { get; } = fullName;
        public string BaseName { get; } = baseName;
        public bool IsMapEntry { get; } = isMap;
        /// <summary>
        /// AddMessage puts the same Field objects into this list and both dictionaries. The list
        /// keeps declaration order; on a duplicate number or name the dictionaries keep the last
        /// field.
        /// </summary>
        public List<Field> Fields { get; } = new();
        public Dictionary<int, Field> ByNumber { get; } = new();
        public Dictionary<string, Field> ByName { get; } = new();
    }

    public sealed class Enum(string fullName, string baseName)
    {
        public string FullName { get; } = fullName;
        public string BaseName { get; } = baseName;
        public Dictionary<string, int> Values { get; } = new();
        public Dictionary<int, string> Names { get; } = new();
    }

    public Dictionary<string, Message> Messages { get; } = new();
    public Dictionary<string, Enum> Enums { get; } = new();

    /// <summary>Adds the types of a binary FileDescriptorSet; false (and nothing added) when it does not parse.</summary>
    public bool Load(byte[] data, out string? error)
    {
        FileDescriptorSet set;
        // Parsing finishes before any type is added, so malformed data leaves the schema
        // untouched.
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var file in set.File)
        {
            // Package "a.b" gives ".a.b" and message M becomes ".a.b.M"; without a package it is
            // ".M".
            var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        }
        error = null;
        return true;
    }

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        var e = new Enum($"{prefix}.{proto.Name}", proto.Name);
        foreach (var v in proto.Value)
        {
            e.Values[v.Name] = v.Number;
            // Several names may share a number. With A = 1 and B = 1 both names map to 1, but
            // number 1 maps back to A, the first declared.
            e.Names.TryAdd(v.Number, v.Name);
        }
        Enums[e.FullName] = e;
    }

    private void AddMessage(string prefix, DescriptorProto proto, bool proto3)
    {
        var message = new Message($"{prefix}.{proto.Name}", proto.Name, proto.Options?.MapEntry == true);
        foreach (var f in proto.Field)
        {
            var scalar = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            // Only repeated scalars, enums included, can be packed. An explicit option decides;
            // without one, proto3 fields are packed and others are not.
            var packed = f.Label == FieldLabel.Repeated && scalar && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            // A proto3 optional field sits in a synthetic oneof that protobuf adds to track
            // presence, so it is not reported as a member.
            var oneof = f.HasOneofIndex && !f.Proto3Optional ? proto.OneofDecl[f.OneofIndex].Name : null;
            var field = new Field(f.Name, f.Number, f.Type, f.HasTypeName ? f.TypeName : null, f.Label, packed, f.HasDefaultValue ? f.DefaultValue : null, oneof);
            message.Fields.Add(field);
            message.ByNumber[field.Number] = field;
            message.ByName[field.Name] = field;
        }
        // Loading a type again replaces the entry of the same name.
        Messages[message.FullName] = message;
        foreach (var e in proto.EnumType) AddEnum(message.FullName, e);
        // The outer full name serves as the prefix, so Inner within ".pkg.Outer" becomes
        // ".pkg.Outer.Inner".
        foreach (var nested in proto.NestedType) AddMessage(message.FullName, nested, proto3);
    }

    /// <summary>Finds a message by full name, with or without the leading dot.</summary>
    public Message? FindMessage(string name) => Messages.GetValueOrDefault(Qualify(name));
    public Enum? FindEnum(string name) => Enums.GetValueOrDefault(Qualify(name));

    public Message RequireMessage(string name) =>
        FindMessage(name) ?? throw new LuaException($"type '{name}' does not exist");

    private static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public void Clear() { Messages.Clear(); Enums.Clear(); }

    public void Remove(string name)
    {
        // Removes only the exact name; types nested in it have keys of their own and stay. An
        // unknown name changes nothing.
        Messages.Remove(Qualify(name));
        Enums.Remove(Qualify(name));
    }

    /// <summary>The Lua name of a field type: the scalar name, or the full name of a message or enum.</summary>
    public static string TypeNameOf(Field f) => f.Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => f.TypeName ?? "",
        _ => f.Type.ToString().ToLowerInvariant(),
    };

    public static string LabelOf(Field f) => f.Label switch
    {
        FieldLabel.Repeated => f.Packed ? "packed" : "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };
}
