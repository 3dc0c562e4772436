using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zenta.Server.Intake;

namespace Zenta.Server.Files;

/// <summary>
/// One teacher's resumable upload as it lies on disk: TeacherUploadsDir/{id}/upload.json (who, how long, what
/// it says it is, the draft it belongs to, when it expires, and once finished what the checks found) beside
/// data.part while bytes still arrive, and then the checked (perhaps converted) file named in <see cref="Media"/>.
/// </summary>
public sealed class TeacherUpload
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("teacher_id")] public long TeacherId { get; init; }
    [JsonPropertyName("length")] public long Length { get; init; }
    [JsonPropertyName("file_name")] public string FileName { get; init; } = "";
    [JsonPropertyName("file_type")] public string FileType { get; init; } = "";
    [JsonPropertyName("draft")] public string Draft { get; init; } = "";
    /// <summary>"stage" (a panorama or 360° video; the default) or "item" (a picture or sound an item shows or plays).</summary>
    [JsonPropertyName("use")] public string Use { get; init; } = "stage";
    /// <summary>The metadata as the client sent it, for HEAD answers.</summary>
    [JsonPropertyName("metadata")] public string Metadata { get; init; } = "";
    [JsonPropertyName("created_utc")] public DateTime CreatedUtc { get; init; }
    [JsonPropertyName("media")] public CheckedMedia? Media { get; set; }

    [JsonIgnore] public bool Finished => Media is not null;
}

/// <summary>
/// The folder of teachers' uploads. The editor takes a finished upload with <see cref="FindFinished"/> (only
/// its own teacher's) and reads <see cref="MediaPath"/>; <see cref="Delete"/> removes it.
/// </summary>
public sealed class TeacherUploads(ServerSettings settings)
{
    const string InfoName = "upload.json";
    const string PartName = "data.part";
    static readonly ConcurrentDictionary<string, SemaphoreSlim> Locks = new(StringComparer.Ordinal);
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string Root => settings.TeacherUploadsDir;

    /// <summary>An id is 32 lower-case hex digits (128 random bits); nothing else ever names a folder.</summary>
    public static bool IsId(string? id) => id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public TeacherUpload Create(long teacherId, long length, string fileName, string fileType, string draft, string use, string metadata)
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var upload = new TeacherUpload
        {
            Id = id, TeacherId = teacherId, Length = length, FileName = fileName, FileType = fileType, Draft = draft,
            Use = use, Metadata = metadata, CreatedUtc = DateTime.UtcNow,
        };
        Directory.CreateDirectory(Folder(id));
        File.WriteAllBytes(PartPath(id), []);
        Save(upload);
        return upload;
    }

    /// <summary>The upload with this id, or null when there is none (or its id is no id).</summary>
    public TeacherUpload? Find(string? id)
    {
        if (!IsId(id))
            return null;
        try
        {
            return JsonSerializer.Deserialize<TeacherUpload>(File.ReadAllText(Path.Combine(Folder(id!), InfoName)), Json);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null; // gone, or half-removed by a sweep
        }
    }

    /// <summary>A finished, checked upload of this teacher's, or null.</summary>
    public TeacherUpload? FindFinished(string? id, long teacherId) =>
        Find(id) is { Finished: true } upload && upload.TeacherId == teacherId ? upload : null;

    /// <summary>The checked file of a finished upload.</summary>
    public string MediaPath(TeacherUpload upload) => Path.Combine(Folder(upload.Id), upload.Media!.File);

    public string PartPath(string id) => Path.Combine(Folder(id), PartName);
    public string Folder(string id) => Path.Combine(Root, id);

    /// <summary>The bytes received so far (the part file's length; the whole length once finished).</summary>
    public long Offset(TeacherUpload upload) =>
        upload.Finished ? upload.Length : File.Exists(PartPath(upload.Id)) ? new FileInfo(PartPath(upload.Id)).Length : 0;

    /// <summary>When an unfinished upload goes: the set time after bytes last arrived.</summary>
    public DateTime ExpiresUtc(TeacherUpload upload)
    {
        string part = PartPath(upload.Id);
        var last = File.Exists(part) ? File.GetLastWriteTimeUtc(part) : upload.CreatedUtc;
        return (last > upload.CreatedUtc ? last : upload.CreatedUtc).AddHours(settings.UnfinishedUploadHours);
    }

    public void Save(TeacherUpload upload)
    {
        string info = Path.Combine(Folder(upload.Id), InfoName);
        File.WriteAllText(info + ".new", JsonSerializer.Serialize(upload, Json));
        File.Move(info + ".new", info, overwrite: true);
    }

    public void Delete(string id)
    {
        if (!IsId(id))
            return;
        try
        {
            Directory.Delete(Folder(id), recursive: true);
        }
        catch (DirectoryNotFoundException) { }
        Locks.TryRemove(id, out _);
    }

    /// <summary>
    /// One request at a time per upload: a PATCH whose connection dropped may still be writing its last bytes when
    /// the client asks for the offset again, and must have finished first. Waits a while, then answers null.
    /// </summary>
    public static async Task<IDisposable?> LockAsync(string id, CancellationToken cancel)
    {
        var gate = Locks.GetOrAdd(id, _ => new SemaphoreSlim(1, 1));
        return await gate.WaitAsync(TimeSpan.FromSeconds(20), cancel) ? new Release(gate) : null;
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                gate.Release();
        }
    }

    /// <summary>
    /// Removes the uploads whose time is up: unfinished ones nothing was added to for the set hours, and finished
    /// ones no draft took in as long after they finished (the page takes each in at once); answers how many.
    /// </summary>
    public int SweepExpired(DateTime nowUtc)
    {
        if (!Directory.Exists(Root))
            return 0;
        int swept = 0;
        foreach (string folder in Directory.EnumerateDirectories(Root))
        {
            string id = Path.GetFileName(folder);
            if (!IsId(id))
                continue;
            var upload = Find(id);
            bool stale = upload is null
                ? nowUtc - Directory.GetLastWriteTimeUtc(folder) > TimeSpan.FromHours(settings.UnfinishedUploadHours) // a record never written
                : upload.Finished
                    ? nowUtc - File.GetLastWriteTimeUtc(Path.Combine(folder, InfoName)) > TimeSpan.FromHours(settings.UnfinishedUploadHours)
                    : ExpiresUtc(upload) < nowUtc;
            if (!stale || !Locks.GetOrAdd(id, _ => new SemaphoreSlim(1, 1)).Wait(0))
                continue; // a request is writing to it right now
            try
            {
                Directory.Delete(folder, recursive: true);
                swept++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            finally
            {
                Locks.TryRemove(id, out _);
            }
        }
        return swept;
    }
}
