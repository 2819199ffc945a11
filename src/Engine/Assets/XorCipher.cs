using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Assets;

/// <summary>
/// Repeating-key XOR, in place. Whole vectors are XORed with a precomputed stream of the key repeated to a
/// multiple of both the key length and the vector width, so there is no modulo per byte.
/// </summary>
public static class XorCipher
{
    private const int VectorsPerStream = 16;
    private const int MaxStreamBytes = 64 * 1024;

    /// <summary>XORs <paramref name="data"/> byte i with key byte ((<paramref name="keyStart"/> + i) mod key length).</summary>
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> key, long keyStart = 0)
    {
        if (key.IsEmpty) throw new ArgumentException("The XOR key is empty.", nameof(key));
        ArgumentOutOfRangeException.ThrowIfNegative(keyStart);
        if (data.IsEmpty) return;
        var phase = (int)(keyStart % key.Length);
        var streamLength = key.Length * Vector<byte>.Count * VectorsPerStream;
        if (data.Length < streamLength || streamLength > MaxStreamBytes)
        {
            ApplyScalar(data, key, phase);
            return;
        }

        Span<byte> stream = streamLength <= 16 * 1024 ? stackalloc byte[streamLength] : new byte[streamLength];
        FillStream(stream, key, phase);
        var streamVectors = MemoryMarshal.Cast<byte, Vector<byte>>(stream);

        // Every chunk starts at the same key phase, because the stream length is a multiple of the key length.
        var at = 0;
        for (; at + streamLength <= data.Length; at += streamLength)
        {
            var chunk = MemoryMarshal.Cast<byte, Vector<byte>>(data.Slice(at, streamLength));
            for (var j = 0; j < chunk.Length; j++) chunk[j] ^= streamVectors[j];
        }
        var tail = data[at..];
        var tailVectors = MemoryMarshal.Cast<byte, Vector<byte>>(tail);
        for (var j = 0; j < tailVectors.Length; j++) tailVectors[j] ^= streamVectors[j];
        for (var i = tailVectors.Length * Vector<byte>.Count; i < tail.Length; i++) tail[i] ^= stream[i];
    }

    private static void FillStream(Span<byte> stream, ReadOnlySpan<byte> key, int phase)
    {
        var first = key[phase..];
        first.CopyTo(stream);
        var at = first.Length;
        while (at < stream.Length)
        {
            var n = Math.Min(key.Length, stream.Length - at);
            key[..n].CopyTo(stream[at..]);
            at += n;
        }
    }

    private static void ApplyScalar(Span<byte> data, ReadOnlySpan<byte> key, int phase)
    {
        var k = phase;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }
}
