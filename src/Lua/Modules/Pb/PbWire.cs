using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Core;

namespace Lua.Modules.Pb;

/// <summary>Malformed protobuf bytes; the codec adds the type and field it was reading.</summary>
internal sealed class PbDataException(string message) : Exception(message);

/// <summary>A cursor over protobuf wire bytes.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    public int Position;

    public readonly bool AtEnd => Position >= _data.Length;
    public readonly int Length => _data.Length;
    public readonly ReadOnlySpan<byte> Data => _data;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var pos = Position;
        if (pos < _data.Length && _data[pos] < 0x80)
        {
            Position = pos + 1;
            return _data[pos];
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (Position >= _data.Length) Fail("truncated varint");
            var b = _data[Position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        Fail("varint longer than 10 bytes");
        return 0;
    }

    // The reads below are inlined into the codec's loops; their failures are thrown out of line.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        var tag = ReadVarint();
        if (tag > uint.MaxValue || tag >> 3 == 0) Fail($"invalid tag {tag}");
        return (uint)tag;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadFixed32()
    {
        if (_data.Length - Position < 4) Fail("truncated fixed32");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadFixed64()
    {
        if (_data.Length - Position < 8) Fail("truncated fixed64");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadBytes()
    {
        var n = ReadVarint();
        if (n > (ulong)(_data.Length - Position)) Fail("length-delimited value runs past the end of the data");
        var bytes = _data.Slice(Position, (int)n);
        Position += (int)n;
        return bytes;
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string message) => throw new PbDataException(message);

    public ReadOnlySpan<byte> ReadRaw(int n)
    {
        if (n < 0 || n > _data.Length - Position) throw new PbDataException("not enough bytes");
        var bytes = _data.Slice(Position, n);
        Position += n;
        return bytes;
    }

    /// <summary>Skips the value of a field whose tag was just read (groups included).</summary>
    public void Skip(uint tag, int depth = 0)
    {
        switch (tag & 7)
        {
            case 0: ReadVarint(); break;
            case 1: ReadFixed64(); break;
            case 2: ReadBytes(); break;
            case 5: ReadFixed32(); break;
            case 3:
                if (depth > 100) throw new PbDataException("groups nest too deeply");
                while (true)
                {
                    if (AtEnd) throw new PbDataException("unterminated group");
                    var inner = ReadTag();
                    if ((inner & 7) == 4)
                    {
                        if (inner >> 3 != tag >> 3) throw new PbDataException("mismatched end of group");
                        return;
                    }
                    Skip(inner, depth + 1);
                }
            case 4: throw new PbDataException("unexpected end of group");
            default: throw new PbDataException($"invalid wire type {tag & 7}");
        }
    }
}

/// <summary>A growable byte buffer that protobuf values are appended to.</summary>
internal sealed class PbWriter
{
    private byte[] _buffer;
    private int _length;

    public PbWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;
    /// <summary>
    /// This span and Writable view the current array, so they go stale once an append makes it
    /// grow.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public Span<byte> Writable => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    /// <summary>Releases a large buffer so that a long-lived writer does not keep it.</summary>
    public void Trim(int keep = 1 << 16)
    {
        if (_buffer.Length > keep) _buffer = new byte[256];
        _length = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if (_buffer.Length - _length < extra) Grow(extra);
    }

    private void Grow(int extra)
    {
        // Worked out in long because the sum can pass the int range. Growth at least doubles up to
        // the array limit: a full 256-byte buffer asked for 10 more becomes 512.
        var needed = (long)_length + extra;
        if (needed > Array.MaxLength) throw new LuaException("protobuf data too large");
        Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(needed, _buffer.Length * 2L)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        // Ten bytes is the longest varint. Room is made before the array is copied to a local,
        // since growing replaces _buffer.
        Ensure(10);
        var b = _buffer;
        var n = _length;
        while (value >= 0x80)
        {
            b[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        b[n++] = (byte)value;
        _length = n;
    }

    // A field's tag and its value, with one check for room.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTagVarint(ulong tag, ulong value)
    {
        Ensure(20);
        _length = PutVarint(PutVarint(_length, tag), value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTagFixed32(ulong tag, uint value) => WriteTagFixed(tag, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTagFixed64(ulong tag, ulong value) => WriteTagFixed(tag, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>A tag and a value of fixed size already in little-endian order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void WriteTagFixed<T>(ulong tag, T value) where T : unmanaged
    {
        Ensure(10 + sizeof(T));
        var n = PutVarint(_length, tag);
        Unsafe.WriteUnaligned(ref At(n), value);
        _length = n + sizeof(T);
    }

    /// <summary>Writes a varint at n, where <see cref="Ensure"/> made room for it; returns the position after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PutVarint(int n, ulong value)
    {
        while (value >= 0x80)
        {
            At(n++) = (byte)(value | 0x80);
            value >>= 7;
        }
        At(n++) = (byte)value;
        return n;
    }

    private ref byte At(int n) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Moves the bytes from <paramref name="from"/> to the end back to <paramref name="to"/>, over what was there; the end moves only when they run past it.</summary>
    public void MoveTail(int from, int to)
    {
        var n = _length - from;
        Array.Copy(_buffer, from, _buffer, to, n);
        _length = Math.Max(from, to + n);
    }

    /// <summary>Starts a length-delimited value whose length is not known yet: one byte is kept for it.</summary>
    public int BeginLength()
    {
        // The returned index goes to EndLength. Nested values must be closed innermost first,
        // because closing one can lengthen the values around it.
        Ensure(1);
        return _length++;
    }

    /// <summary>Writes the length of everything after <paramref name="mark"/>, moving it when the length needs more than one byte.</summary>
    public void EndLength(int mark)
    {
        // With mark 10 and _length 311 the value has 300 bytes; its prefix takes two, so the value
        // moves up by one and _length becomes 312.
        var length = _length - mark - 1;
        if (length < 0x80)
        {
            _buffer[mark] = (byte)length;
            return;
        }
        InsertLength(mark, mark + 1);
    }

    /// <summary>Replaces the bytes [at, from) with the varint length of the bytes from <paramref name="from"/> to the end.</summary>
    public void InsertLength(int at, int from)
    {
        var length = _length - from;
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        var v = (ulong)length;
        while (v >= 0x80)
        {
            prefix[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        prefix[n++] = (byte)v;
        var shift = n - (from - at);
        if (shift > 0) Ensure(shift);
        // The payload moves before the prefix is written, or a longer prefix would overwrite its
        // first bytes. Array.Copy copes with the overlap, and a negative shift closes a gap wider
        // than the prefix.
        Array.Copy(_buffer, from, _buffer, at + n, length);
        prefix[..n].CopyTo(_buffer.AsSpan(at));
        _length += shift;
    }

    public static int VarintSize(ulong v)
    {
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}
