/*
 * Checks how the bundle builder treats picture files by building a package from a single file with
 * OneFileBuild. Refused pictures must stop the build with a BuildException that names the file;
 * GIF and BMP pictures must come out as PNG data, which is read back both from the raw bundle and
 * as a loaded texture.
 */
using BundleBuilder;
using Engine.Assets;
using Engine.Rendering;
using StbImageWriteSharp;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>The bundle builder checks the pictures it packs as textures and converts GIF and BMP files to PNG.</summary>
public class BuilderPictureTests
{
    /// <summary>
    /// Serves two ends: put before junk or under a wrong extension it makes files that only begin
    /// like a PNG, and it identifies the converted output.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // A 1×1 GIF with one white pixel.
    private static readonly byte[] Gif = Convert.FromHexString("47494638396101000100800000FFFFFF00000021F90401000000002C00000000010001000002024401003B");

    /// <summary>
    /// The sides differ, 5 by 4, so a conversion that swapped width and height would fail the size
    /// check.
    /// </summary>
    private static byte[] Bmp()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteBmp(new byte[5 * 4 * 3], 5, 4, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Extension and content must agree. A real GIF named .jpg and PNG bytes named .gif are both
    /// refused, while "broken.png" has the right first bytes and fails only at decoding.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "ui/empty.png", [], "Assets/ui/empty.png: not a PNG or JPEG picture (the file is empty)" },
        { "ui/page.png", "<html><body>404</body></html>"u8.ToArray(), "Assets/ui/page.png: not a PNG or JPEG picture (its first bytes say otherwise)" },
        { "ui/photo.jpg", Gif, "Assets/ui/photo.jpg: not a PNG or JPEG picture (its first bytes say otherwise)" },
        { "ui/broken.png", [.. PngSignature, 1, 2, 3, 4], "Assets/ui/broken.png: the PNG or JPEG picture does not decode" },
        { "ui/anim.gif", PngSignature, "Assets/ui/anim.gif: not a GIF picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_that_does_not_decode_stops_the_build_naming_the_file(string location, byte[] bytes, string message)
    {
        using var temp = new TempFolder();
        var error = Assert.Throws<BuildException>(() => OneFileBuild.Build(temp, location, bytes));
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith(message, error.Message);
    }

    [Theory]
    [InlineData("ui/anim.gif", "GIF picture converted to PNG (its first frame)", 1, 1)]
    [InlineData("ui/old.BMP", "BMP picture converted to PNG", 5, 4)]
    public void A_gif_or_bmp_is_packed_as_a_png_texture_with_a_note(string location, string note, int width, int height)
    {
        using var temp = new TempFolder();
        // EndsWith minds case here, so "old.BMP" takes the Bmp() branch; its capitals also check
        // that the builder knows the extension in either case.
        var built = OneFileBuild.Build(temp, location, location.EndsWith(".gif") ? Gif : Bmp());

        Assert.Equal([$"Assets/{location}: {note}"], built.Notes);
        Assert.Equal(AssetKind.Texture, built.Manifest.FindAsset("Assets/" + location)!.Kind);
        // The entry is read without the asset loader, to show that the packed bytes are PNG
        // although the asset keeps its .gif or .BMP location.
        var entry = Assert.Single(BundleFile.Read(built.BundleFiles.Values.Single(), out _)!);
        Assert.Equal(PngSignature, entry.Data[..8].ToArray());
        var texture = OneFileBuild.Bundle(built).LoadAsset<Texture>("Assets/" + location)!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }
}
