/*
 * Sets up files and folders as interrupted or running work would leave them, runs the sweep, and
 * checks by count and by existence what was removed. The table Leftovers pairs each situation with
 * its expected outcome; File, AbandonedScratch and UploadedRecording build the situations, mostly
 * by setting the last write time back past the sweep's age limit. One more test checks that a
 * starting server does the sweep by itself.
 */
using System.Net;
using Zenta.Server.Files;
using Zenta.Server.Publishing;

namespace Zenta.Server.Tests;

/// <summary>
/// What killed uploads, copies and imports leave behind is swept (at start and hourly); what is still
/// being written, or has its record, stays.
/// </summary>
public sealed class OrphanSweepTests : IAsyncLifetime
{
    TestServer server = null!;
    string scratchRoot = null!;
    /// <summary>
    /// One minute past the sweep's own limit, so the stale cases stay stale if that limit is
    /// changed.
    /// </summary>
    static readonly TimeSpan Old = OrphanSweeper.StaleAfter + TimeSpan.FromMinutes(1);

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(seed: false);
        using (var session = server.Context.Store.BeginPublish())
        {
            // The ids are written out as 1 here and in paths such as recordings/1 and locale1,
            // which relies on a fresh store numbering its first school and locale 1.
            session.AddSchool(new Storage.SchoolRecord { name = "School", key = "S-1" });
            session.SaveLocale(new Storage.LocaleRecord { locale_name = "Trip", school_id = 1, date_created = "2024-01-01 00:00:00", date_update = "2024-01-01 00:00:00" });
            session.Commit();
        }
        // The sweep gets this private folder as its scratch root, so scratch folders of other
        // processes neither get removed nor disturb the exact counts.
        scratchRoot = Directory.CreateTempSubdirectory("zenta-sweep-test-").FullName;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(scratchRoot, recursive: true);
    }

    string Upload(string serverPath) => Path.Combine(server.DataDir, "uploads", serverPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// This name hides System.IO.File within the class, which is why the framework's class is
    /// written out in full. The time is set after writing, because writing would make the file
    /// fresh again.
    /// </summary>
    string File(string serverPath, TimeSpan age)
    {
        string path = Upload(serverPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, Student.Recording(0.2));
        System.IO.File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }

    /// <summary>
    /// Creating and disposing a real ScratchFolder yields a genuine name; the folder is then made
    /// anew with nobody holding it.
    /// </summary>
    string AbandonedScratch(bool withLock, TimeSpan age)
    {
        string path;
        using (var scratch = ScratchFolder.Create(scratchRoot))
            path = scratch.Path;
        Directory.CreateDirectory(path); // as the publish left it when it was killed
        // The lock file lies beside the folder, not in it. Left behind but unheld, it marks a dead
        // owner, so such a folder goes even when fresh; without one, only age decides.
        if (withLock)
            System.IO.File.WriteAllText(path + ".lock", "");
        System.IO.File.WriteAllText(Path.Combine(path, "0_hall_preview.jpg"), "preview");
        // Comes last, since adding the preview file updates the folder's own write time.
        Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }

    /// <summary>
    /// The flag says whether the sweep must remove the item. Neighbouring rows differ in one
    /// respect, such as age, record or lock, so a failure points at the rule that broke.
    /// </summary>
    public static TheoryData<string, bool> Leftovers => new()
    {
        { "stale part file of an upload", true },
        { "fresh part file of an upload still arriving", false },
        { "stale part file of a locale copy", true },
        { "stale recording without a record", true },
        { "fresh recording whose record is being written", false },
        { "stale recording with its record", false },
        { "stale locale file", false },
        { "scratch folder of a killed import", true },
        { "scratch folder of a killed import, fresh", true },
        { "scratch folder of an import still running", false },
        { "scratch folder of an earlier release, stale", true },
        { "scratch folder of an earlier release, fresh", false },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public async Task A_sweep_removes_what_a_killed_process_left_and_nothing_in_use(string what, bool swept)
    {
        // Set only in the row for a running import; otherwise it stays null, which using accepts
        // and ignores. It must stay undisposed until the checks are done, or the folder would no
        // longer be in use.
        ScratchFolder? running = null;
        string path = what switch
        {
            "stale part file of an upload" => File("recordings/1/20240501_ab_x.wav.1a2b3c4d5e6f.part", Old),
            "fresh part file of an upload still arriving" => File("recordings/1/20240501_ab_x.wav.1a2b3c4d5e6f.part", TimeSpan.Zero),
            "stale part file of a locale copy" => File("locale1/f3_hall.jpg.0a0b0c0d0e0f.part", Old),
            "stale recording without a record" => File("recordings/1/20240501_cd_y.wav", Old),
            "fresh recording whose record is being written" => File("recordings/1/20240501_cd_y.wav", TimeSpan.FromMinutes(1)),
            "stale recording with its record" => await UploadedRecording(),
            "stale locale file" => File("locale1/f3_hall.jpg", Old),
            "scratch folder of a killed import" => AbandonedScratch(withLock: true, Old),
            "scratch folder of a killed import, fresh" => AbandonedScratch(withLock: true, TimeSpan.Zero),
            "scratch folder of an import still running" => (running = ScratchFolder.Create(scratchRoot)).Path,
            "scratch folder of an earlier release, stale" => AbandonedScratch(withLock: false, Old),
            "scratch folder of an earlier release, fresh" => AbandonedScratch(withLock: false, TimeSpan.Zero),
            _ => throw new ArgumentException(what),
        };
        using (running)
        {
            var result = OrphanSweeper.Sweep(server.Context, DateTime.UtcNow, scratchRoot);
            // The count must be exact: a sweep that removed the right item and something else too
            // would fail here.
            Assert.Equal(swept ? 1 : 0, result.Total);
            // The path may be a file or a folder, so both are asked.
            Assert.Equal(!swept, System.IO.File.Exists(path) || Directory.Exists(path));
        }
    }

    /// <summary>
    /// Goes through the real upload so that the server writes the record, then ages the file. With
    /// its age past the limit, only the record can keep it.
    /// </summary>
    async Task<string> UploadedRecording()
    {
        var (status, body) = await SubmissionTests.Upload(server.Http, await Student.CreateAsync(server.Http, 1), "1", Student.Recording(0.2), "a.wav");
        Assert.Equal(HttpStatusCode.OK, status);
        string path = Upload(body.GetProperty("relative_path").GetString()!);
        System.IO.File.SetLastWriteTimeUtc(path, DateTime.UtcNow - Old);
        return path;
    }

    [Fact]
    public async Task The_server_sweeps_when_it_starts()
    {
        string? part = null;
        // The callback learns the data folder before the server runs, so the stale part file is
        // already there when the start-up sweep looks.
        await using var started = await TestServer.StartAsync(seed: false, settings =>
        {
            part = Path.Combine(settings.DataDir, "uploads", "recordings", "1", "x.wav.0123456789ab.part");
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            System.IO.File.WriteAllText(part, "cut short");
            System.IO.File.SetLastWriteTimeUtc(part, DateTime.UtcNow - Old);
        });
        static bool Logged(TestServer s) => s.Log.Any(line => line.Contains("removed 1 unfinished .part files", StringComparison.Ordinal));
        // The sweep may finish after StartAsync returns, so the log is polled every 50 ms, for
        // about 5 s at most, before the file is checked.
        for (int i = 0; i < 100 && !Logged(started); i++)
            await Task.Delay(50);
        Assert.False(System.IO.File.Exists(part));
        Assert.True(Logged(started), string.Join("\n", started.Log));
    }
}
