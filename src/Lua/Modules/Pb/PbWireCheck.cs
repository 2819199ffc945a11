using System.Text;
using Google.Protobuf.Reflection;

namespace Lua.Modules.Pb;

/// <summary>
/// Walks serialised bytes as a message of a known type (the descriptor types that <c>pb.load</c> reads)
/// to find where they stop making sense: sub-messages are entered, strings checked for UTF-8, packed
/// runs read through, unknown fields skipped.
/// </summary>
internal static class PbWireCheck
{
    private const int MaxDepth = 100;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The 0-based offset at which the value that cannot be read begins, or -1 when all of the data reads.</summary>
    public static int FindFault(ReadOnlySpan<byte> data, MessageDescriptor type, out string? problem)
    {
        var at = 0;
        problem = null;
        try
        {
            Walk(data, 0, type, 0, ref at);
            return -1;
        }
        catch (Exception e) when (e is PbDataException or DecoderFallbackException)
        {
            problem = e is PbDataException ? e.Message : "invalid UTF-8 in a string";
            return at;
        }
    }

    /// <summary>Reads a message from <paramref name="data"/>, which begins at <paramref name="offset"/>; <paramref name="at"/> follows the start of each value read.</summary>
    private static void Walk(ReadOnlySpan<byte> data, int offset, MessageDescriptor type, int depth, ref int at)
    {
        if (depth > MaxDepth) throw new PbDataException("messages nest too deeply");
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            at = offset + r.Position;
            var tag = r.ReadTag();
            at = offset + r.Position;
            var field = type.FindFieldByNumber((int)(tag >> 3));
            if (field is null || (tag & 7) != 2)
            {
                r.Skip(tag);
                continue;
            }
            var bytes = r.ReadBytes();
            var start = offset + r.Position - bytes.Length;
            switch (field.FieldType)
            {
                case FieldType.Message:
                    Walk(bytes, start, field.MessageType, depth + 1, ref at);
                    break;
                case FieldType.String:
                    StrictUtf8.GetCharCount(bytes);
                    break;
                case FieldType.Bytes:
                    break;
                default:
                    if (field.IsRepeated) Packed(bytes, start, field.FieldType, ref at);
                    break;
            }
        }
    }

    private static void Packed(ReadOnlySpan<byte> data, int offset, FieldType type, ref int at)
    {
        var wire = type switch
        {
            FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => 1U,
            FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => 5U,
            _ => 0U,
        };
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            at = offset + r.Position;
            r.Skip(wire);
        }
    }
}
