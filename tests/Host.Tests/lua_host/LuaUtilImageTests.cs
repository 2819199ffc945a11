/*
 * Checks that LuaUtil turns picture files, raw bytes and base64 text into sprites, and that it
 * hands out pooled render textures, with test pictures encoded on the spot by Png.
 */
using Engine.Rendering;

namespace Host.Tests.LuaHost;

public class LuaUtilImageTests : LuaTestBase
{
    private static byte[] Png(int width, int height)
    {
        var texture = new Texture(width, height);
        // One pixel of a known colour lets a test tell a decoded picture from a blank one of the
        // same size.
        texture.SetPixel(0, 0, new Color32(255, 0, 0));
        return texture.EncodePng();
    }

    [Fact]
    public void A_picture_file_becomes_a_sprite_of_the_image_size_centred()
    {
        Set("path", PathOf("pic.png"));
        File.WriteAllBytes(PathOf("pic.png"), Png(3, 2));

        // The picture is 3 by 2, so the 64 by 64 passed here does not decide the texture size. The
        // pivot is in pixels: half of 3 and 2 is (1.5, 1).
        var sprite = Eval<Sprite>("LuaUtil.CreateSpriteByPng(path, 64, 64)");
        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(1.5f, 1f), sprite.Pivot);
        Assert.Equal(new Color32(255, 0, 0), sprite.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void Bytes_and_base64_decode_and_damaged_data_still_gives_a_blank_sprite()
    {
        Set("png", Png(4, 4));
        Assert.Equal(4, Eval<Sprite>("LuaUtil.LoadImageFromByte(png)").Texture.Width);
        Set("b64", Convert.ToBase64String(Png(5, 5)));
        Assert.Equal(5, Eval<Sprite>("LuaUtil.ConvertFromBase64String(b64)").Texture.Width);

        // Bytes that are no picture still give a sprite, 110 by 110, whereas text that is not
        // base64 raises a Lua error.
        var blank = Eval<Sprite>("LuaUtil.LoadImageFromByte('not a picture')");
        Assert.Equal((110, 110), (blank.Texture.Width, blank.Texture.Height));
        Assert.Contains("Base-64", Fails("LuaUtil.ConvertFromBase64String('%%%')"));
    }

    [Fact]
    public void Render_textures_are_temporary_with_a_depth_buffer()
    {
        var texture = Eval<CameraTexture>("LuaUtil.CreateRenderTexture(256, 128)");
        Assert.Equal((256, 128, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.True(texture.IsTakenFromPool);
    }
}
