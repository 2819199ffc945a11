using Google.Protobuf.Reflection;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>One field of a message (or an extension attached to the message it extends).</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public string? TypeName { get; init; }
    public FieldLabel Label { get; init; }
    public bool Packed { get; init; }
    /// <summary>The default as the descriptor states it (proto2 only); null when none is declared.</summary>
    public string? DeclaredDefault { get; init; }
    public string? OneofName { get; init; }
    /// <summary>1-based index of the oneof in its message; 0 outside a oneof.</summary>
    public int OneofIndex { get; init; }
    /// <summary>A proto3 field without presence: its zero value stands as its default.</summary>
    public bool ImplicitDefault { get; init; }
    public bool IsExtension { get; init; }
    public bool Proto3 { get; init; }

    public bool IsRepeated => Label == FieldLabel.Repeated;

    /// <summary>What <c>pb.field</c> reports: the default, which a proto3 oneof member has too (though decoding never fills it in).</summary>
    public bool ReportsDefault => HasDefault || Proto3 && OneofName is not null && !IsRepeated && Type is not (FieldType.Message or FieldType.Group);

    // ---- resolved against the loaded types (see PbTypes.Resolve) ----

    public PbMessage? Message { get; set; }
    public PbEnum? Enum { get; set; }

    /// <summary>The field's message type was dropped by <c>pb.clear</c>: decoding leaves the field out.</summary>
    public bool TypeCleared { get; set; }

    /// <summary>Index of this field's name in the state's table of anchored name strings.</summary>
    public int NameSlot { get; set; }

    /// <summary>Position in the message's fields by number.</summary>
    public int Index { get; set; }

    // The default value, parsed once (see Prepare): the one that applies to this field's type.
    public double DefaultNumber;
    public long DefaultInteger;
    public bool DefaultBool;
    public byte[] DefaultBytes = [];
    public int DefaultEnum;
    public byte[]? DefaultEnumName;

    // What the codec reads for every value, worked out once (see Prepare).
    public bool IsMap;
    /// <summary>A singular field that has a default value: declared, or the proto3 zero.</summary>
    public bool HasDefault;
    /// <summary>Left out of the encoding when it equals its default (unless the option says otherwise): one with a default, outside a oneof.</summary>
    public bool OmitsDefault;
    /// <summary>The wire type of one value of this field.</summary>
    public int WireType;
    /// <summary>The tag of one value, and of a length-delimited (packed) run.</summary>
    public ulong ValueTag, LengthTag;

    /// <summary>Once the field's type is resolved: parses the declared default (or takes the zero value) and works out the facts above.</summary>
    public void Prepare()
    {
        IsMap = Message is { IsMapEntry: true };
        HasDefault = !IsRepeated && Type is not (FieldType.Message or FieldType.Group) && (DeclaredDefault is not null || ImplicitDefault);
        WireType = PbTypes.WireTypeOf(Type);
        ValueTag = Tag(WireType);
        LengthTag = Tag(2);
        OmitsDefault = HasDefault && OneofName is null;
        var text = DeclaredDefault;
        DefaultNumber = 0;
        DefaultInteger = 0;
        DefaultBool = false;
        DefaultBytes = [];
        DefaultEnum = 0;
        DefaultEnumName = null;
        switch (Type)
        {
            case FieldType.String:
                DefaultBytes = System.Text.Encoding.UTF8.GetBytes(text ?? "");
                break;
            case FieldType.Bytes:
                DefaultBytes = text is null ? [] : PbTypes.UnescapeBytes(text);
                break;
            case FieldType.Bool:
                DefaultBool = text == "true";
                break;
            case FieldType.Enum:
                if (text is not null && Enum is not null && Enum.ByName.TryGetValue(text, out var v)) DefaultEnum = v;
                else if (text is null && Enum is not null && !ImplicitDefault && Enum.Values.Count > 0) DefaultEnum = Enum.Values[0].Value;
                if (Enum is not null && Enum.ByValue.TryGetValue(DefaultEnum, out var name)) DefaultEnumName = System.Text.Encoding.UTF8.GetBytes(name);
                break;
            case FieldType.Double or FieldType.Float:
                DefaultNumber = text switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0,
                };
                break;
            case FieldType.Message or FieldType.Group:
                break;
            default:
                if (text is not null)
                {
                    if (long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var l)) DefaultInteger = l;
                    else if (ulong.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var u)) DefaultInteger = (long)u;
                }
                DefaultNumber = IsUnsigned ? (ulong)DefaultInteger : DefaultInteger;
                break;
        }
    }

    public bool IsUnsigned => Type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;
    public bool Is64 => Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    private ulong Tag(int wireType) => (uint)(Number << 3 | wireType);

    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>Registry references of a type's decode and encode hooks (0: none).</summary>
internal sealed class PbHooks
{
    public int Decode, Encode;
}

internal sealed class PbMessage(string fullName, string baseName, bool isMapEntry, bool proto3)
{
    public string FullName { get; } = fullName;
    public string BaseName { get; } = baseName;
    public bool IsMapEntry { get; } = isMapEntry;
    public bool Proto3 { get; } = proto3;

    /// <summary>Declared fields, then attached extensions; <see cref="Ordered"/> holds them by number.</summary>
    public List<PbField> Fields { get; } = new();
    public PbField[] Ordered { get; private set; } = [];
    public Dictionary<string, PbField> ByName { get; } = new();
    private readonly Dictionary<int, PbField> _byNumber = new();
    private PbField?[] _small = [];

    /// <summary>Fields by the address of their anchored name string (Lua strings are interned).</summary>
    public Dictionary<nint, PbField> ByKey { get; } = new();

    /// <summary>A type named by a field but never loaded: it encodes and decodes as an empty message.</summary>
    public bool IsPlaceholder { get; init; }

    public PbHooks Hooks { get; } = new();

    /// <summary>Registry reference of the defaults table (0: none made yet).</summary>
    public int DefaultsTable;
    public bool CustomDefaults;

    public PbField? Field(int number) =>
        (uint)number < (uint)_small.Length ? _small[number] : _byNumber.GetValueOrDefault(number);

    public void Add(PbField field)
    {
        Fields.Add(field);
        ByName[field.Name] = field;
        _byNumber[field.Number] = field;
    }

    public void Remove(PbField field)
    {
        Fields.Remove(field);
        ByName.Remove(field.Name);
        _byNumber.Remove(field.Number);
    }

    public bool HasNumber(int number) => _byNumber.ContainsKey(number);

    public void Index()
    {
        Ordered = Fields.OrderBy(f => f.Number).ToArray();
        for (var i = 0; i < Ordered.Length; i++) Ordered[i].Index = i;
        var max = Fields.Count == 0 ? 0 : Math.Max(0, Fields.Max(f => f.Number));
        _small = new PbField?[Math.Min(max, 256) + 1];
        foreach (var f in Fields)
            if ((uint)f.Number < (uint)_small.Length) _small[f.Number] = f;
    }
}

internal sealed class PbEnum(string fullName, string baseName)
{
    public string FullName { get; } = fullName;
    public string BaseName { get; } = baseName;
    public List<(string Name, int Value)> Values { get; } = new();
    /// <summary>The UTF-8 name of each value, ready to push.</summary>
    public Dictionary<int, byte[]> NameBytes { get; } = new();
    public Dictionary<string, int> ByName { get; } = new();
    public Dictionary<int, string> ByValue { get; } = new();
    public PbHooks Hooks { get; } = new();
}

/// <summary>The message and enum types read from serialised FileDescriptorSets, by full name (".pkg.Name").</summary>
internal sealed class PbTypes
{
    public Dictionary<string, PbMessage> Messages { get; } = new();
    public Dictionary<string, PbEnum> Enums { get; } = new();

    /// <summary>Every extension read so far, attached to its extendee whenever that type is loaded.</summary>
    private readonly List<(string Extendee, PbField Field)> _extensions = new();
    private readonly Dictionary<string, PbMessage> _placeholders = new();
    /// <summary>Message types dropped by name and not loaded again since.</summary>
    private readonly HashSet<string> _cleared = new();

    /// <summary>What was loaded and dropped, in order, so that another database can be brought to the same types.</summary>
    private readonly List<Action<PbTypes>> _history = new();

    /// <summary>Every type name in ordinal order, for the types() iterator.</summary>
    public string[] SortedNames { get; private set; } = [];

    /// <summary>Bumped whenever the set of types changes: cached name anchors go stale with it.</summary>
    public int Generation { get; private set; }

    public static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        FieldType.Group => 3,
        _ => 0,
    };

    /// <summary>
    /// Adds the types of a serialised FileDescriptorSet; on failure nothing is added and
    /// <paramref name="offset"/> is the 0-based offset of the value that could not be read.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int offset, out string? error)
    {
        offset = PbWireCheck.FindFault(data, FileDescriptorSet.Descriptor, out error);
        if (offset >= 0) return false;
        var files = new List<FileDescriptorProto>();
        var reader = new PbReader(data);
        try
        {
            while (!reader.AtEnd)
            {
                offset = reader.Position;
                var tag = reader.ReadTag();
                if (tag >> 3 == 1 && (tag & 7) == 2)
                {
                    var bytes = reader.ReadBytes();
                    files.Add(FileDescriptorProto.Parser.ParseFrom(bytes.ToArray()));
                }
                else reader.Skip(tag);
            }
        }
        catch (Exception e) when (e is PbDataException or Google.Protobuf.InvalidProtocolBufferException)
        {
            error = e.Message;
            return false;
        }
        offset = data.Length;
        // A descriptor that parses may still be inconsistent (a oneof index past the oneofs, say):
        // then nothing of this set is kept.
        var messages = new Dictionary<string, PbMessage>(Messages);
        var enums = new Dictionary<string, PbEnum>(Enums);
        var extensions = _extensions.ToList();
        var cleared = _cleared.ToList();
        try
        {
            foreach (var file in files) AddFile(file);
            Resolve();
            var copy = data.ToArray();
            _history.Add(t => t.Load(copy, out _, out _));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or OverflowException)
        {
            Restore(Messages, messages);
            Restore(Enums, enums);
            _extensions.Clear();
            _extensions.AddRange(extensions);
            _cleared.UnionWith(cleared);
            Resolve();
            offset = 0;
            error = "inconsistent descriptor: " + e.Message;
            return false;
        }
    }

    /// <summary>Loads and drops in <paramref name="target"/> what was loaded and dropped here.</summary>
    public void ReplayInto(PbTypes target)
    {
        foreach (var step in _history) step(target);
    }

    private static void Restore<T>(Dictionary<string, T> target, Dictionary<string, T> saved)
    {
        target.Clear();
        foreach (var (k, v) in saved) target[k] = v;
    }

    private void AddFile(FileDescriptorProto file)
    {
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        var proto3 = file.Syntax == "proto3";
        foreach (var e in file.EnumType) AddEnum(prefix, e);
        foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        foreach (var x in file.Extension) AddExtension(prefix, x, proto3);
    }

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        var e = new PbEnum($"{prefix}.{proto.Name}", proto.Name);
        foreach (var v in proto.Value)
        {
            e.Values.Add((v.Name, v.Number));
            e.ByName[v.Name] = v.Number;
            if (e.ByValue.TryAdd(v.Number, v.Name)) e.NameBytes[v.Number] = System.Text.Encoding.UTF8.GetBytes(v.Name);
        }
        Enums[e.FullName] = e;
        Messages.Remove(e.FullName);
    }

    private void AddMessage(string prefix, DescriptorProto proto, bool proto3)
    {
        var message = new PbMessage($"{prefix}.{proto.Name}", proto.Name, proto.Options?.MapEntry == true, proto3);
        foreach (var f in proto.Field) message.Add(MakeField(f, proto, proto3, extension: false));
        Messages[message.FullName] = message;
        Enums.Remove(message.FullName);
        _cleared.Remove(message.FullName);
        foreach (var e in proto.EnumType) AddEnum(message.FullName, e);
        foreach (var nested in proto.NestedType) AddMessage(message.FullName, nested, proto3);
        foreach (var x in proto.Extension) AddExtension(message.FullName, x, proto3);
    }

    private void AddExtension(string scope, FieldDescriptorProto proto, bool proto3)
    {
        var field = MakeField(proto, null, proto3, extension: true);
        _extensions.RemoveAll(x => x.Extendee == Qualify(proto.Extendee) && x.Field.Number == field.Number);
        _extensions.Add((Qualify(proto.Extendee), field));
    }

    private static PbField MakeField(FieldDescriptorProto f, DescriptorProto? owner, bool proto3, bool extension)
    {
        var repeated = f.Label == FieldLabel.Repeated;
        var packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
        var inOneof = owner is not null && f.HasOneofIndex && !f.Proto3Optional;
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = f.Type,
            TypeName = f.HasTypeName ? Qualify(f.TypeName) : null,
            Label = f.Label,
            Packed = packed,
            DeclaredDefault = f.HasDefaultValue ? f.DefaultValue : null,
            OneofName = inOneof ? owner!.OneofDecl[f.OneofIndex].Name : null,
            OneofIndex = inOneof ? f.OneofIndex + 1 : 0,
            ImplicitDefault = proto3 && !repeated && !f.Proto3Optional && !(f.HasOneofIndex) && !extension,
            IsExtension = extension,
            Proto3 = proto3,
        };
    }

    /// <summary>Links fields to their types (placeholders for types never loaded) and attaches extensions.</summary>
    public void Resolve()
    {
        Generation++;
        foreach (var m in Messages.Values)
            foreach (var f in m.Fields.Where(f => f.IsExtension).ToList()) m.Remove(f);
        foreach (var (extendee, field) in _extensions)
            if (Messages.TryGetValue(extendee, out var target) && !target.HasNumber(field.Number)) target.Add(field);
        foreach (var m in Messages.Values)
        {
            foreach (var f in m.Fields)
            {
                f.Message = null;
                f.Enum = null;
                f.TypeCleared = false;
                if (f.Type is FieldType.Message or FieldType.Group)
                {
                    f.Message = FindMessage(f.TypeName ?? "") ?? Placeholder(f.TypeName ?? "");
                    f.TypeCleared = f.Message.IsPlaceholder && _cleared.Contains(f.Message.FullName);
                }
                else if (f.Type == FieldType.Enum) f.Enum = FindEnum(f.TypeName ?? "");
                f.Prepare();
            }
            m.Index();
        }
        SortedNames = Messages.Keys.Concat(Enums.Keys).Order(StringComparer.Ordinal).ToArray();
    }

    private PbMessage Placeholder(string name)
    {
        if (!_placeholders.TryGetValue(name, out var m))
        {
            var dot = name.LastIndexOf('.');
            _placeholders[name] = m = new PbMessage(name, name[(dot + 1)..], false, false) { IsPlaceholder = true };
        }
        return m;
    }

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(Qualify(name));
    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(Qualify(name));

    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
        _extensions.Clear();
        _placeholders.Clear();
        _cleared.Clear();
        _history.Clear();
        Resolve();
    }

    /// <summary>Drops a type; false when there is none of that name.</summary>
    public bool Remove(string name)
    {
        var full = Qualify(name);
        var message = Messages.Remove(full);
        var removed = message | Enums.Remove(full);
        if (message) _cleared.Add(full);
        _extensions.RemoveAll(x => x.Extendee == full);
        if (!removed) return false;
        _history.Add(t => t.Remove(full));
        Resolve();
        return true;
    }

    /// <summary>Drops one field (or extension) of a message.</summary>
    public bool RemoveField(string type, string field)
    {
        if (FindMessage(type) is not { } m || !m.ByName.TryGetValue(field, out var f)) return false;
        m.Remove(f);
        if (f.IsExtension) _extensions.RemoveAll(x => x.Field == f);
        _history.Add(t => t.RemoveField(type, field));
        Resolve();
        return true;
    }

    /// <summary>The bytes of a C-escaped default of a bytes field, as descriptors write them.</summary>
    public static byte[] UnescapeBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            var e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add(10); break;
                case 'r': bytes.Add(13); break;
                case 't': bytes.Add(9); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    var hex = 0;
                    var digits = 0;
                    while (digits < 2 && i + 1 < text.Length && char.IsAsciiHexDigit(text[i + 1])) { hex = hex * 16 + Convert.ToInt32(text[++i].ToString(), 16); digits++; }
                    bytes.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    var oct = e - '0';
                    for (var k = 0; k < 2 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7'; k++) oct = oct * 8 + (text[++i] - '0');
                    bytes.Add((byte)oct);
                    break;
                default: bytes.Add((byte)e); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The Lua name of a field type: the scalar name, or the full name of a message or enum.</summary>
    public static string TypeNameOf(PbField f) => f.Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => f.TypeName ?? "",
        _ => f.Type.ToString().ToLowerInvariant(),
    };

    public static string LabelOf(PbField f) => f.Label switch
    {
        FieldLabel.Repeated => f.Packed ? "packed" : "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };
}
