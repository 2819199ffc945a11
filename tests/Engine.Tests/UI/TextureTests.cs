/*
 * Texture and Sprite are checked without an engine: encoding and decoding images, replacing a
 * texture's content in place, and the rectangles a sprite derives from its texture. Rows need care
 * throughout, because pixel coordinates count from the bottom while the raw bytes start with the
 * top row.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Tests.UI;

public class TextureTests
{
    /// <summary>
    /// Differ in red and blue, so a swap of these channels would show as well as a swap of rows.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255);

    /// <summary>3 × 2 pixels: the top row red, the bottom row blue.</summary>
    private static Texture TwoRows()
    {
        var t = new Texture(3, 2);
        for (var x = 0; x < 3; x++)
        {
            t.SetPixel(x, 1, Red);
            t.SetPixel(x, 0, Blue);
        }
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndRowOrder()
    {
        var png = TwoRows().EncodePng();
        // The first four bytes of the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var back = Texture.FromImage(png, "back");
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Red, back.GetPixel(1, 1));
        Assert.Equal(Blue, back.GetPixel(1, 0));
        // The first stored pixel is red, the colour of y = 1: the byte array begins at the top
        // left, in RGBA order.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, back.Pixels[..4]);
    }

    [Fact]
    public void LoadImageResizesToJpegAndRefusesGarbage()
    {
        using var jpeg = new MemoryStream();
        var rgb = Enumerable.Repeat(new byte[] { 0, 200, 0 }, 16 * 8).SelectMany(p => p).ToArray();
        new ImageWriter().WriteJpg(rgb, 16, 8, ColorComponents.RedGreenBlue, jpeg, 90);

        var texture = new Texture(110, 110);
        var version = texture.Version;
        Assert.True(texture.LoadImage(jpeg.ToArray()));
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // JPEG is lossy, so the green of 200 may come back slightly changed.
        Assert.InRange(texture.GetPixel(8, 4).G, 190, 210);
        Assert.True(texture.Version > version);

        var before = texture.Pixels;
        Assert.False(texture.LoadImage("definitely not an image"u8.ToArray()));
        // The first 40 bytes begin like a real JPEG but end early, so recognising the header is
        // not enough.
        Assert.False(texture.LoadImage(jpeg.ToArray()[..40]));
        Assert.False(texture.LoadImage([]));
        // The same array, not just equal content: a failed load must leave the texture as it was.
        Assert.Same(before, texture.Pixels);
        // FromImage has no texture to leave unchanged and reports bad data with an exception
        // instead of false.
        Assert.Throws<InvalidDataException>(() => Texture.FromImage([1, 2, 3]));
    }

    [Fact]
    public void SpritesDescribeAPartOfATexture()
    {
        var texture = new Texture(200, 100);
        var sprite = Sprite.Create(texture, new Rect(50, 20, 100, 60), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 5, 10, 5));
        // The pivot goes in as a fraction and comes out in pixels of the sprite: half of 100 × 60.
        Assert.Equal(new Vector2(50, 30), sprite.Pivot);
        Assert.Equal(new Rect(0.25f, 0.2f, 0.5f, 0.6f), sprite.UvRect);
        // The border is taken off the part before dividing by the texture size: (50 + 10) / 200 =
        // 0.3 and (20 + 5) / 100 = 0.25, and likewise 140 / 200 and 75 / 100 at the far corner.
        UIKit.AssertNear(new Vector2(0.3f, 0.25f), sprite.InnerUvRect.Min);
        UIKit.AssertNear(new Vector2(0.7f, 0.75f), sprite.InnerUvRect.Max);
        // At 100 pixels per unit, 100 × 60 pixels measure 1 × 0.6.
        Assert.Equal(new Vector2(1, 0.6f), sprite.Size);

        // Refused in turn: a part that reaches x = 250 in a texture 200 wide, zero pixels per
        // unit, and borders of 6 + 6 in a width of 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(150, 0, 100, 10), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(0, 0, 10, 10), Vector2.Zero, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(0, 0, 10, 10), Vector2.Zero, 100, new Vector4(6, 0, 6, 0)));
    }
}
