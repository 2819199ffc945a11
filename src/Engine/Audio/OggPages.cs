namespace Engine.Audio;

/// <summary>The pages of an Ogg file, walked by their headers to tell whether the file ends where its stream does.</summary>
internal static class OggPages
{
    private const int HeaderLength = 27;
    private const byte EndOfStream = 0x04;

    /// <summary>True when the pages run to the end of the bytes and the last one closes its stream.</summary>
    public static bool EndsWithStream(ReadOnlySpan<byte> file)
    {
        var at = 0;
        var closed = false;
        while (at < file.Length)
        {
            if (at + HeaderLength > file.Length || !file.Slice(at, 4).SequenceEqual("OggS"u8)) return false;
            var segments = file[at + 26];
            if (at + HeaderLength + segments > file.Length) return false;
            var body = 0;
            foreach (var lacing in file.Slice(at + HeaderLength, segments)) body += lacing;
            var next = at + HeaderLength + segments + body;
            if (next > file.Length) return false;
            closed = (file[at + 5] & EndOfStream) != 0;
            at = next;
        }
        return closed;
    }
}
