/*
 * Packs named entries into one byte array and reads such an array back without copying the data.
 * Write checks its input first, sizes the array exactly, then fills table and data area in one
 * pass; bad input throws ArgumentException. Read treats its input as possibly damaged: it walks
 * the variable-length table, then checks every data range, and reports a failed check as null plus
 * a reason. LoadedBundle.LoadFromMemory relies on that split between null and exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>One named entry of a bundle file.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, ReadOnlyMemory<byte> Data);

/// <summary>
/// The bundle file: an archive of named entries (docs/asset-formats.md). All integers little-endian:
/// magic "GHAB", format version (u16), entry count (u16), then per entry its name length (u16), UTF-8 name,
/// kind (u8), data offset from the start of the data area (i32) and length (i32); then the data area.
/// </summary>
public static class BundleFile
{
    public const ushort FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "GHAB"u8;
    /// <summary>
    /// Counts UTF-8 bytes, not characters, and binds both directions: a name of 600 two-byte
    /// letters takes 1200 bytes and is refused.
    /// </summary>
    private const int MaxNameBytes = 1024;

    public static byte[] Write(IReadOnlyList<BundleEntry> entries)
    {
        if (entries.Count > ushort.MaxValue) throw new ArgumentException("A bundle holds at most 65535 entries.", nameof(entries));
        var names = entries.Select(e => Encoding.UTF8.GetBytes(e.Name)).ToArray();
        if (names.Any(n => n.Length is 0 or > MaxNameBytes)) throw new ArgumentException("Entry names must have 1 to 1024 bytes.", nameof(entries));
        if (entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).Count() != entries.Count)
            throw new ArgumentException("Entry names must be unique.", nameof(entries));

        // An entry costs 11 bytes beside its name: 2 for the name length, 1 for the kind, 8 for
        // offset and length. One entry "a" with 3 data bytes gives a header of 8 + 12 = 20 and a
        // file of 23 bytes.
        var headerSize = 8 + names.Sum(n => 2 + n.Length + 1 + 8);
        // Summed as long so that several large entries reach the size check below instead of
        // overflowing an int.
        var dataSize = entries.Sum(e => (long)e.Data.Length);
        if (headerSize + dataSize > int.MaxValue) throw new ArgumentException("A bundle must stay below 2 GB.", nameof(entries));
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)entries.Count);
        var at = 8;
        // Counts from the start of the data area, not of the file, so the first entry has offset 0
        // and the reader must add the table's end.
        var offset = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)names[i].Length);
            names[i].CopyTo(span[(at + 2)..]);
            at += 2 + names[i].Length;
            span[at++] = (byte)entries[i].Kind;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], offset);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], entries[i].Data.Length);
            at += 8;
            entries[i].Data.Span.CopyTo(span[(headerSize + offset)..]);
            offset += entries[i].Data.Length;
        }
        return bytes;
    }

    /// <summary>Reads the entries (slices of <paramref name="bytes"/>); null with the reason when the bytes are not a sound bundle.</summary>
    public static IReadOnlyList<BundleEntry>? Read(byte[] bytes, out string? error)
    {
        error = null;
        var span = bytes.AsSpan();
        // The length test comes first, since slicing fewer than 4 bytes would throw. A bundle of
        // exactly 8 bytes with count 0 is valid and gives an empty list, not null.
        if (span.Length < 8 || !span[..4].SequenceEqual(Magic)) return Fail("not a bundle file (wrong magic; encrypted with another key?)", out error);
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != FormatVersion) return Fail($"unsupported bundle format version {version}", out error);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        var headers = new List<(string Name, AssetKind Kind, int Offset, int Length)>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var at = 8;
        // A throwing decoder is needed because the default one turns bad bytes into replacement
        // characters, so a damaged name would pass as a different one.
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > span.Length) return Fail("the entry table is cut short", out error);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
            // The 9 covers kind, offset and length, so this one test guards all reads of the
            // entry's remaining fields.
            if (nameLength is 0 or > MaxNameBytes || at + 2 + nameLength + 9 > span.Length) return Fail("the entry table is cut short or damaged", out error);
            string name;
            try { name = utf8.GetString(span.Slice(at + 2, nameLength)); }
            catch (DecoderFallbackException) { return Fail("an entry name is not UTF-8", out error); }
            at += 2 + nameLength;
            var kind = (AssetKind)span[at];
            var offset = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 1)..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 5)..]);
            at += 9;
            if (!Enum.IsDefined(kind)) return Fail($"entry '{name}' has the unknown kind {(byte)kind}", out error);
            if (!names.Add(name)) return Fail($"entry '{name}' appears twice", out error);
            headers.Add((name, kind, offset, length));
        }
        // Known only once all names have been walked, which is why the ranges are checked in a
        // second loop.
        var dataStart = at;
        var dataLength = span.Length - dataStart;
        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var (name, kind, offset, length) = headers[i];
            // Added as long: offset and length of 2,000,000,000 each would wrap to a negative int
            // and pass the test.
            if (offset < 0 || length < 0 || (long)offset + length > dataLength) return Fail($"entry '{name}' lies outside the file", out error);
            // The entry shares the caller's array: later changes to those bytes show in the entry,
            // and one entry keeps the whole array in memory.
            entries[i] = new BundleEntry(name, kind, bytes.AsMemory(dataStart + offset, length));
        }
        return entries;
    }

    private static IReadOnlyList<BundleEntry>? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
