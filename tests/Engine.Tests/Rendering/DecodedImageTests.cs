/*
 * Checks DecodedImage's scaling, its PNG round trip and its refusal of bad input. Pixels are four
 * bytes each, red, green, blue and alpha. Decode reports failure by returning null with a reason
 * in its out parameter. Chunk and Crc32 build a PNG by hand for a header that no real image here
 * could supply.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DecodedImageTests
{
    /// <summary>
    /// The longer side is brought down to the limit and the other follows: 3000 × 1024 / 4000 =
    /// 768. An image within the limit keeps its size. For 1000 × 3 at 100 the short side would be
    /// 0.3, so it is held at 1.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1024, 1024, 768)]
    [InlineData(3000, 4000, 1024, 768, 1024)]
    [InlineData(640, 480, 640, 640, 480)]
    [InlineData(640, 480, 2048, 640, 480)]
    [InlineData(1000, 3, 100, 100, 1)]
    public void Scaling_keeps_the_aspect_and_never_enlarges(int width, int height, int maxSide, int expectedWidth, int expectedHeight)
    {
        var image = new DecodedImage(width, height, new byte[width * height * 4]).ScaledToFit(maxSide);
        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
    }

    [Fact]
    public void Scaling_down_averages_the_pixels_it_covers()
    {
        // Two columns, black and white: one pixel of their average.
        var image = new DecodedImage(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]).ScaledToFit(1);
        // (0 + 255) / 2 = 127.5, rounded up to 128; both alphas are 255 and stay so.
        Assert.Equal([128, 128, 128, 255], image.Rgba);
    }

    [Fact]
    public void A_PNG_round_trips()
    {
        // 3 × 2 × 4 = 24 bytes, the largest being 230, so none overflows. The alphas differ from
        // pixel to pixel, so a codec that altered colours by alpha would be caught.
        var image = new DecodedImage(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray());
        var back = DecodedImage.Decode(image.EncodePng(), out var error)!;
        Assert.Null(error);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
    }

    [Fact]
    public void A_header_claiming_too_many_pixels_is_refused_before_decoding()
    {
        // A PNG header: width, height, then bit depth 8 and colour type 6, RGBA. It claims 100
        // million pixels, or 400 MB once decoded.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 10_000);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 10_000);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 };
        png.AddRange(Chunk("IHDR", ihdr));
        // No pixel data is included, so the "over the limit" reason has to come from the header.
        png.AddRange(Chunk("IEND", []));

        Assert.Null(DecodedImage.Decode(png.ToArray(), out var error));
        Assert.Contains("over the limit", error);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void Bytes_that_are_no_image_give_a_reason(byte[] data)
    {
        Assert.Null(DecodedImage.Decode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        // The 12 extra bytes are length, type and checksum, 4 each. The length counts the data
        // alone, while the checksum covers type and data; a decoder may reject the chunk if either
        // is off.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The CRC-32 that PNG uses, worked out bit by bit: it starts with all bits set and is
        // inverted at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
