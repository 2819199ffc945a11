namespace Engine.Assets;

/// <summary>A loaded bundle file: named assets (textures, texts, templates, audio, raw files) read from its bytes.</summary>
public sealed partial class AssetBundle : EngineObject
{
    private AssetBundle(string name) : base(name) { }

    /// <summary>Reads a bundle from its (decrypted) bytes; null when the bytes are not a bundle.</summary>
    public static partial AssetBundle? LoadFromMemory(byte[] data, string name = "bundle");
}
