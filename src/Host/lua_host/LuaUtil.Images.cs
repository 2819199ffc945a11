using Engine.Platform;
using Engine.Rendering;
using Lua.Safety;

namespace Host.LuaHost;

/// <summary>Sprites from PNG or JPEG data, Base64 of image files and temporary render textures.</summary>
public sealed partial class LuaUtil
{
    private const int DefaultImageSize = 110;

    /// <summary>A sprite of the whole decoded image (the texture takes the image's size), pivot at the centre.</summary>
    public static Sprite CreateSpriteByPng(string path, int width, int height) => SpriteFromImage(ReadScriptFile(path), width, height);

    public static Sprite ConvertFromBase64String(string base64) => SpriteFromImage(Convert.FromBase64String(base64), DefaultImageSize, DefaultImageSize);

    public static Sprite LoadImageFromByte(byte[] bytes) => SpriteFromImage(bytes, DefaultImageSize, DefaultImageSize);

    /// <summary>An image that does not decode leaves the texture as made (blank, at the asked size); the sprite is still made.</summary>
    private static Sprite SpriteFromImage(byte[] bytes, int width, int height)
    {
        var texture = new Texture(width, height);
        texture.LoadImage(bytes);
        return Sprite.Create(texture);
    }

    /// <summary>The file's bytes as Base64. The log names the size only: the picture is the user's.</summary>
    public static string Convert2Base64String(string path)
    {
        var base64 = Convert.ToBase64String(ReadScriptFile(path));
        EngineLog.Log($"图片base64为：({base64.Length} characters)");
        return base64;
    }

    private static byte[] ReadScriptFile(string path) => File.ReadAllBytes(ScriptFolders.Check(path, FileUse.Read));

    /// <summary>A temporary render texture with a 16-bit depth buffer.</summary>
    public static CameraTexture CreateRenderTexture(int width, int height) => CameraTexture.TakePooled(width, height, 16);
}
