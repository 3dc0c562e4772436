using System.Buffers.Binary;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.Engine.Media;

/// <summary>
/// Recordings to disk: a plain RIFF/WAVE file with the 44-byte header, 16-bit PCM, the clip's own
/// channel count and rate, samples × 32767 (clamped, so a loud sample cannot wrap round).
/// </summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>
    /// Writes <paramref name="clip"/> as <paramref name="rootFolder"/> + <paramref name="folder"/> + "/" + name,
    /// adding ".wav" unless the name already ends so (in any case), creating the folder when missing.
    /// True on success; false (logged) when the file could not be written or would land outside the root folder.
    /// </summary>
    public static bool Save(string rootFolder, string name, AudioClip clip, string folder)
    {
        ArgumentNullException.ThrowIfNull(clip);
        try
        {
            var fileName = name.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal) ? name : name + ".wav";
            var dir = Path.GetFullPath(Path.GetFullPath(rootFolder) + folder).TrimEnd(Path.DirectorySeparatorChar);
            // Inside the root, and straight in the folder asked for (a name with "/" or ".." is refused).
            var path = ContainedPath.Resolve(rootFolder, folder + "/" + fileName);
            if (path is null || Path.GetDirectoryName(path) != dir)
            {
                Log.Line("Recording not saved: \"" + folder + "/" + fileName + "\" leaves the data folder.");
                return false;
            }
            Directory.CreateDirectory(dir);
            // Written beside and then moved into place: a file under the name is always whole, even when
            // the app is killed mid-write (the half-written one keeps the temporary name).
            var partial = path + ".part";
            try
            {
                File.WriteAllBytes(partial, Encode(clip));
                File.Move(partial, path, overwrite: true);
            }
            finally
            {
                File.Delete(partial);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Line("Recording not saved: " + e.Message);
            return false;
        }
    }

    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.data;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], (short)(s * 32767));
        }
        return bytes;
    }
}
