namespace Engine.Assets;

// Placeholder for the bundle file format, which the asset package defines.
public sealed partial class AssetBundle
{
    public static partial AssetBundle? LoadFromMemory(byte[] data, string name) => null;
}
