/*
 * Checks the two lowest layers of the package format in memory: the XOR cipher against a plain
 * byte loop, and the bundle file's reader against its writer. Reading damaged bytes has to return
 * null with a reason.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class FormatTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(40, 0)]
    [InlineData(40, 3)]
    [InlineData(9000, 16)]
    [InlineData(100_003, 7)]
    [InlineData(1_000_000, 123456789)]
    public void The_vector_xor_equals_the_byte_by_byte_xor_and_twice_restores_the_input(int length, long keyStart)
    {
        // The key has 17 bytes, so it does not line up with power-of-two block sizes. With a start
        // of 3, byte 0 takes key byte 3 and byte 14 wraps round to key byte 0.
        var key = Encoding.UTF8.GetBytes("Q5_ShiftPad_Seed7");
        var data = new byte[length];
        // Seeding with the length gives the same data on every run.
        new Random(length).NextBytes(data);
        var expected = data.Select((b, i) => (byte)(b ^ key[(keyStart + i) % key.Length])).ToArray();
        var work = (byte[])data.Clone();

        XorCipher.Apply(work, key, keyStart);
        Assert.Equal(expected, work);
        XorCipher.Apply(work, key, keyStart);
        Assert.Equal(data, work);
    }

    [Fact]
    public void An_empty_key_is_refused_with_a_clear_message()
    {
        var e = Assert.Throws<ArgumentException>(() => XorCipher.Apply(new byte[4], []));
        Assert.Contains("key is empty", e.Message);
    }

    [Fact]
    public void A_bundle_round_trips_its_entries_and_damaged_bytes_give_a_reason_not_an_exception()
    {
        var bytes = BundleFile.Write([new("Assets/a.txt", AssetKind.Text, "abc"u8.ToArray()), new("Assets/b.bin", AssetKind.Raw, new byte[] { 1, 2 })]);
        var entries = BundleFile.Read(bytes, out _)!;
        Assert.Equal(["Assets/a.txt", "Assets/b.bin"], entries.Select(e => e.Name));
        Assert.Equal("abc"u8.ToArray(), entries[0].Data.ToArray());

        Assert.Null(BundleFile.Read(bytes[..10], out var error));
        Assert.NotNull(error);
        var lying = (byte[])bytes.Clone();
        // The 12 is the length of the first entry's name, so renaming that entry moves this
        // position. A 1000 written here makes the entry reach beyond the short file.
        BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(8 + 2 + 12 + 1 + 4), 1000);
        Assert.Null(BundleFile.Read(lying, out error));
        Assert.Contains("outside the file", error);
        Assert.Null(LoadedBundle.LoadFromMemory([], "x", out error));
        Assert.Contains("empty", error);
    }
}
