/*
 * Finds where one font starts in a block of bytes and throws InvalidDataException, naming the
 * font, when its headers do not hold up. FindFontOffset uses the first four bytes to tell a
 * collection, whose header lists an offset for each font, from a single font at offset 0. It then
 * passes the offset to CheckTableDirectory, which compares table records with the data length but
 * does not read table contents. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Rendering.Text;

/// <summary>
/// Checks the outer structure of a TrueType/OpenType file or collection before the rasteriser reads it:
/// the rasteriser trusts every offset, so a truncated or damaged file must be turned away here.
/// </summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private static readonly uint[] SfntVersions = [0x00010000, 0x4F54544F /* OTTO */, 0x74727565 /* true */];
    private static readonly uint[] RequiredTables = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx")];

    /// <summary>The byte offset of font <paramref name="index"/>.</summary>
    /// <exception cref="InvalidDataException">The data is not a usable font or has no font at that index.</exception>
    public static int FindFontOffset(ReadOnlySpan<byte> data, int index, string name)
    {
        if (data.Length < 12) throw Invalid(name, "the data is too short to be a font");
        int offset;
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            if (index < 0 || index >= count) throw Invalid(name, $"the collection has {count} fonts, index {index} asked for");
            // Offsets follow a 12-byte header, four bytes each, so index 2 is read at 20; long
            // arithmetic keeps a huge index from wrapping.
            var entry = 12 + 4L * index;
            if (entry + 4 > data.Length) throw Invalid(name, "the collection header is truncated");
            var at = BinaryPrimitives.ReadUInt32BigEndian(data[(int)entry..]);
            // Leaves 12 bytes after the offset for the font header read next, and keeps the value
            // small enough for the int cast.
            if (at > data.Length - 12) throw Invalid(name, "a font offset lies outside the data");
            offset = (int)at;
        }
        else
        {
            if (index != 0) throw Invalid(name, $"the file holds one font, index {index} asked for");
            offset = 0;
        }
        CheckTableDirectory(data, offset, name);
        return offset;
    }

    private static void CheckTableDirectory(ReadOnlySpan<byte> data, int offset, string name)
    {
        if (Array.IndexOf(SfntVersions, BinaryPrimitives.ReadUInt32BigEndian(data[offset..])) < 0)
            throw Invalid(name, "the data is not a TrueType or OpenType font");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        // Ten tables at offset 0 need 12 + 160 = 172 bytes; passing this keeps each Slice below in
        // range.
        if (offset + 12L + 16L * tables > data.Length) throw Invalid(name, "the table directory is truncated");
        var found = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(offset + 12 + 16 * i, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            // Counted from the start of the data, even inside a collection; as longs, start +
            // length cannot wrap past the check.
            long start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (start + length > data.Length) throw Invalid(name, $"table '{TagText(tag)}' runs past the end of the data");
            if (Array.IndexOf(RequiredTables, tag) >= 0) found++;
        }
        if (found < RequiredTables.Length) throw Invalid(name, "a required table (cmap, head, hhea, hmtx) is missing");
    }

    /// <summary>
    /// Packs four ASCII characters first-byte-high, matching the big-endian reads: "cmap" becomes
    /// 0x636D6170.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    private static string TagText(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
    private static InvalidDataException Invalid(string name, string why) => new($"Font '{name}' cannot be loaded: {why}.");
}
