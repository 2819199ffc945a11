namespace Engine.Assets;

/// <summary>An encoded audio file (WAV, OGG or MP3) taken from a bundle; the audio backend decodes it when it plays.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] encoded, string name = "AudioClip") : base(name) => EncodedData = encoded;

    public byte[] EncodedData { get; }
}
