using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib.Input;

/// <summary>
/// Finds functions that a loaded ELF shared library keeps to itself (listed in its full symbol table, not
/// exported): their load address is the library's base, found through one exported function, plus their value.
/// </summary>
internal static class LocalSymbols
{
    private const uint SymbolTable = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedFrom
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int FindLoadedFrom(IntPtr address, out LoadedFrom info);

    /// <summary>
    /// The addresses of the named functions in the library that holds <paramref name="exported"/>, or null when
    /// the library's file has no full symbol table or lacks one of them.
    /// </summary>
    public static IntPtr[]? Find(IntPtr exported, string exportedName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || FindLoadedFrom(exported, out var info) == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
            return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var values = Read(file, [exportedName, .. names]);
        if (values is null || values[0] == 0) return null;
        var loadBase = exported - checked((IntPtr)(long)values[0]);
        var found = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (values[i + 1] == 0) return null;
            found[i] = loadBase + checked((IntPtr)(long)values[i + 1]);
        }
        return found;
    }

    // The values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 for one it lacks).
    private static ulong[]? Read(byte[] file, string[] names)
    {
        if (file.Length < 64 || file[0] != 0x7f || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1) return null;
        var span = file.AsSpan();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > file.Length) return null;
        var wanted = new Dictionary<string, int>();
        for (var i = 0; i < names.Length; i++) wanted[names[i]] = i;
        var values = new ulong[names.Length];
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)(sectionsAt + s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (at, size) = Section(header);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount) return null;
            var (namesAt, namesSize) = Section(span.Slice((int)(sectionsAt + link * sectionSize), sectionSize));
            if (at + size > file.Length || namesAt + namesSize > file.Length) return null;
            var strings = span.Slice((int)namesAt, (int)namesSize);
            for (var offset = at; offset + 24 <= at + size; offset += 24)
            {
                var symbol = span.Slice((int)offset, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                if (wanted.TryGetValue(Encoding.ASCII.GetString(rest[..end]), out var index))
                    values[index] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return values;
    }

    private static (long At, long Size) Section(ReadOnlySpan<byte> header) =>
        ((long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
}
