/*
 * Backs up a running test server, restores the archive elsewhere and checks what arrives. The
 * first test keeps thirty submitters busy while ServerBackup.WriteAsync runs, then compares
 * submissions, recordings and catalogue through a second server started on the restored data. The
 * second gives ServerRestore.RunAsync a target in use or an archive altered by Rewritten, and
 * expects a refusal. Archives and restored data share one temporary folder, which is deleted only
 * after the servers listed by Start have been disposed.
 */
using System.Collections.Concurrent;
using System.Formats.Tar;
using System.IO.Compression;
using Zenta.Server.Backups;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// zenta-server backup and restore: a copy taken while a class submits gives back, in an empty server,
/// every submission the server had acknowledged before the copy began, with its answers and recordings.
/// </summary>
public sealed class BackupTests : IAsyncDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zenta-backup-test-").FullName;
    /// <summary>
    /// Start adds each server here, so DisposeAsync can stop it even when a test fails halfway.
    /// </summary>
    readonly List<TestServer> servers = [];

    public async ValueTask DisposeAsync()
    {
        // Servers go first: the restored one has its data folder inside this folder, and deleting
        // files still held open fails on Windows.
        foreach (var server in servers)
            await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    async Task<TestServer> Start(bool seed, Action<ServerSettings>? configure = null)
    {
        var server = await TestServer.StartAsync(seed, configure);
        servers.Add(server);
        return server;
    }

    [Fact]
    public async Task A_backup_taken_while_thirty_students_submit_restores_every_acknowledged_submission()
    {
        var source = await Start(seed: true);
        var items = await Student.ItemsAsync(source, 1);
        // One recorded and one typed answer make each submission carry both database rows and a
        // media file.
        var voice = items.First(i => i.Item.GetProperty("kind").GetInt32() == 4);
        var other = items.First(i => i.Item.GetProperty("kind").GetInt32() != 4);
        var answers = new List<GivenAnswer>
        {
            new(other.StageId, other.Item.GetProperty("id").GetInt64(), "1"),
            new(voice.StageId, voice.Item.GetProperty("id").GetInt64(), "", RecordingSeconds: 0.5),
        };

        // Submission id to the moment the client had its reply; concurrent because thirty tasks
        // write to it.
        var acknowledged = new ConcurrentDictionary<long, DateTime>();
        using var stop = new CancellationTokenSource();
        var students = Enumerable.Range(0, 30).Select(n => Task.Run(async () =>
        {
            // The token is read only between rounds, so a submission under way still completes and
            // Task.WhenAll ends without a cancellation exception.
            for (var round = 0; !stop.IsCancellationRequested; round++)
            {
                long id = await Student.SubmitAsync(source, 1, 1, $"Student {n}-{round}", answers);
                // Stamped after the reply, so a time earlier than backupStarted proves that the
                // acknowledgement came before the copy.
                acknowledged[id] = DateTime.UtcNow;
            }
        })).ToList();
        while (acknowledged.Count < 30)
            await Task.Delay(20); // the class is under way before the copy starts
        var backupStarted = DateTime.UtcNow;
        string file = Path.Combine(folder, "zenta.tar.gz");
        var summary = await ServerBackup.WriteAsync(source.Context.Settings, file, _ => { });
        await Task.Delay(200); // submissions go on after the copy, too
        stop.Cancel();
        await Task.WhenAll(students);
        // Submissions acknowledged during the copy may land on either side of it, so they are left
        // out. With 45 acknowledged before and 60 in all, the archive must hold at least those 45.
        var before = acknowledged.Where(a => a.Value < backupStarted).Select(a => a.Key).ToHashSet();
        Assert.True(before.Count >= 30, $"{before.Count} acknowledged before the backup");
        Assert.True(summary.Submissions >= before.Count);

        string restoredDir = Path.Combine(folder, "restored");
        var settings = new ServerSettings { DataDir = restoredDir, Database = TestPostgres.Chosen ? TestPostgres.Shared.NewDatabase() : "" };
        await ServerRestore.RunAsync(settings, file, _ => { });
        // Unseeded, and on the same folder and database as the restore, so whatever it lists came
        // from the archive.
        var restored = await Start(seed: false, s => { s.DataDir = restoredDir; s.Database = settings.Database; });

        var kept = restored.Context.Store.ListSubmissions(SubmissionFilter.All, 0, 100_000).ToDictionary(s => s.submission_id);
        var missing = before.Where(id => !kept.ContainsKey(id)).ToList();
        Assert.True(missing.Count == 0, $"missing after the restore: {string.Join(", ", missing)}");
        // The length must equal RecordingSeconds above, since the restored file is compared with
        // these bytes one for one.
        var recording = Student.Recording(0.5);
        foreach (var id in before)
        {
            var submission = kept[id];
            Assert.NotEqual("", submission.date_finished);
            Assert.Equal(2, submission.answers.Count);
            // Single also proves that the typed answer has no file path.
            var voiced = submission.answers.Single(a => a.file_path.Length > 0);
            var media = restored.Context.Media.Find(voiced.file_path);
            Assert.True(media is not null, $"the recording {voiced.file_path} of submission {id}");
            await using var stream = media.OpenRead();
            using var bytes = new MemoryStream();
            await stream.CopyToAsync(bytes);
            Assert.Equal(recording, bytes.ToArray());
        }
        // The catalogue came back too: the locale and its files are served by the restored server.
        Assert.Equal(source.Context.Store.CountLocales(), restored.Context.Store.CountLocales());
        Assert.Equal(items.Count, (await Student.ItemsAsync(restored, 1)).Count);
    }

    /// <summary>
    /// The first string picks the switch case in the test, the second is text the refusal must
    /// contain. A kind without a case would leave the backup unaltered and the target empty.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "data folder in use", "already holds a database" },
        { "entry outside the folder", "outside the uploads folder" },
        { "not a backup", "not a backup" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_restore_writes_nothing_into_a_server_in_use_nor_outside_its_folder(string kind, string why)
    {
        var source = await Start(seed: false);
        string file = Path.Combine(folder, "zenta.tar.gz");
        await ServerBackup.WriteAsync(source.Context.Settings, file, _ => { });
        string target = Path.Combine(folder, "target");
        var settings = new ServerSettings { DataDir = target, Database = TestPostgres.Chosen ? TestPostgres.Shared.NewDatabase() : "" };
        switch (kind)
        {
            case "data folder in use":
                // A server that already has records (its own tables, on either store).
                ServerContext.Create(settings);
                // Without Postgres the expected text from Refusals stands; with it, the refusal
                // speaks of tables instead.
                if (!settings.UsesPostgres) break;
                why = "already holds tables";
                break;
            case "entry outside the folder":
                // From target/uploads the two steps up lead through target to the test's own
                // folder, which is where escaped.txt is looked for below.
                file = Rewritten(file, "uploads/../../escaped.txt");
                break;
            case "not a backup":
                file = Rewritten(file, null);
                break;
        }
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerRestore.RunAsync(settings, file, _ => { }));
        Assert.Contains(why, refusal.Message);
        Assert.False(File.Exists(Path.Combine(folder, "escaped.txt")));
        // An absent uploads folder and an empty one both count as nothing written. The case in use
        // is left out because ServerContext.Create has already worked on that target.
        if (kind != "data folder in use")
            Assert.False(Directory.Exists(settings.UploadsDir) && Directory.EnumerateFileSystemEntries(settings.UploadsDir).Any());
    }

    /// <summary>A copy of the backup with an entry added (or, given null, without its description).</summary>
    string Rewritten(string file, string? extraEntry)
    {
        string copy = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".tar.gz");
        // The block closes both archives before the path is returned; disposing the writer also
        // finishes the gzip stream, without which the copy would be cut short.
        using (var input = new TarReader(new GZipStream(File.OpenRead(file), CompressionMode.Decompress)))
        using (var output = new TarWriter(new GZipStream(File.Create(copy), CompressionLevel.Fastest), TarEntryFormat.Pax, leaveOpen: false))
        {
            // copyData gives each entry its own data in memory, independent of the forward-only
            // gzip stream.
            while (input.GetNextEntry(copyData: true) is { } entry)
            {
                if (extraEntry is null && entry.Name == "zenta-backup.json")
                    continue;
                output.WriteEntry(entry);
                // The description stays intact ahead of the added entry, so the refusal concerns
                // the path and not a missing description.
                if (extraEntry is not null && entry.Name == "zenta-backup.json")
                    output.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, extraEntry) { DataStream = new MemoryStream("x"u8.ToArray()) });
            }
        }
        return copy;
    }
}
