namespace Zenta.Server.Files;

/// <summary>Whether bytes are a WAV: they begin with "RIFF", four bytes of size and "WAVE".</summary>
public static class WavHeader
{
    public const int Length = 12;

    public static bool IsWav(ReadOnlySpan<byte> head) =>
        head.Length >= Length && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    /// <summary>Reads the first bytes of a stream that can seek and puts it back at its start.</summary>
    public static async Task<bool> IsWavAsync(Stream stream, CancellationToken cancellation)
    {
        var head = new byte[Length];
        int read = await stream.ReadAtLeastAsync(head, Length, throwOnEndOfStream: false, cancellation);
        stream.Position = 0;
        return IsWav(head.AsSpan(0, read));
    }
}
