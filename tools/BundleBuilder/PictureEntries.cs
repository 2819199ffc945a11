using Engine.Assets;
using Engine.Rendering;

namespace BundleBuilder;

/// <summary>
/// Pictures on their way into a bundle. A texture file (.png, .jpg, .jpeg) must be a PNG or JPEG that decodes, or
/// the build stops naming it: otherwise it would only fail when a screen first shows it. GIF and BMP files, which
/// the game does not read as textures, are converted to PNG textures (a GIF's first frame), with a note.
/// </summary>
internal static class PictureEntries
{
    public static BundleEntry Prepare(string location, byte[] bytes, List<string> notes)
    {
        var kind = AssetKinds.FromFileName(location);
        var extension = Path.GetExtension(location).ToLowerInvariant();
        if (kind == AssetKind.Texture) Decode(location, bytes, PictureFormat.Png, PictureFormat.Jpeg);
        else if (extension is ".gif" or ".bmp")
        {
            var format = extension == ".gif" ? PictureFormat.Gif : PictureFormat.Bmp;
            var image = Decode(location, bytes, format);
            notes.Add($"{location}: {Name(format)} picture converted to PNG{(format == PictureFormat.Gif ? " (its first frame)" : "")}");
            return new BundleEntry(location, AssetKind.Texture, image.EncodePng());
        }
        return new BundleEntry(location, kind, bytes);
    }

    private static DecodedImage Decode(string location, byte[] bytes, params PictureFormat[] formats)
    {
        var expected = string.Join(" or ", formats.Select(Name));
        if (DecodedImage.FormatOf(bytes) is not { } format || !formats.Contains(format))
            throw new BuildException($"{location}: not a {expected} picture ({(bytes.Length == 0 ? "the file is empty" : "its first bytes say otherwise")})");
        return DecodedImage.Decode(bytes, out var error) ?? throw new BuildException($"{location}: the {expected} picture does not decode ({error})");
    }

    private static string Name(PictureFormat format) => format.ToString().ToUpperInvariant();
}
