using System.Buffers.Binary;

namespace Zenta.Server.Files;

/// <summary>The playing time of a WAV from its header alone, so that a long recording is never read whole.</summary>
public static class WavLength
{
    /// <summary>The length, or null when the bytes are no RIFF/WAVE with a "fmt " and a "data" chunk.</summary>
    public static TimeSpan? Read(Stream wav)
    {
        Span<byte> head = stackalloc byte[12];
        if (!Fill(wav, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            return null;
        long fileLength = wav.CanSeek ? wav.Length : long.MaxValue;
        long position = 12;
        int byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        // A few chunks at most sit before the samples ("LIST", "fact"); the loop ends at the data chunk.
        for (int chunks = 0; chunks < 64 && Fill(wav, chunk); chunks++)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            position += 8;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    return null;
                if (!Fill(wav, format))
                    return null;
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(format[8..12]);
                if (!Skip(wav, size - 16 + (size & 1)))
                    return null;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                    return null;
                // A recorder that stopped without patching its header leaves the size too large (or 0xFFFFFFFF).
                long data = Math.Min(size, fileLength - position);
                return TimeSpan.FromSeconds(data / (double)byteRate);
            }
            else if (!Skip(wav, size + (size & 1)))
                return null;
            position += size + (size & 1);
        }
        return null;
    }

    /// <summary>"0:07", "1:05", "12:40": minutes and seconds, rounded to the second.</summary>
    public static string Describe(TimeSpan length)
    {
        long seconds = (long)Math.Round(length.TotalSeconds, MidpointRounding.AwayFromZero);
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    static bool Fill(Stream stream, Span<byte> buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    static bool Skip(Stream stream, long count)
    {
        if (stream.CanSeek)
        {
            if (stream.Position + count > stream.Length)
                return false;
            stream.Seek(count, SeekOrigin.Current);
            return true;
        }
        Span<byte> sink = stackalloc byte[512];
        while (count > 0)
        {
            int n = stream.Read(sink[..(int)Math.Min(sink.Length, count)]);
            if (n == 0)
                return false;
            count -= n;
        }
        return true;
    }
}
