/*
 * Checks how submissions and answer lists are written, against real databases: two tests use
 * SQLite, and the other two use PostgreSQL instead when the test run has chosen it. The batching
 * test holds the writer inside one write so that others must queue, then lets go and counts the
 * commits. The others watch the database file grow, count how often the answers' insert is
 * prepared and run, and kill a real server process under load. Each test makes its own store or
 * server, and its SQLite files lie in the temporary folder that Dispose removes. A PostgreSQL
 * database is made for one test and dropped in its finally block.
 */
using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// SQLite's single writer: the writes that wait for it go in together, one commit for all, and a write
/// that fails is undone alone; and on either database an answer list the server acknowledged is there
/// after the server is killed.
/// </summary>
public sealed class SubmissionWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests can all name their file
    /// zenta.db without sharing it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("zenta-writer-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after a store is disposed, and an open
        // file can stop the folder's deletion on Windows. A deletion that still fails with an
        // IOException is left alone, so leftovers do not turn a passing test red.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The name goes into both user_name and device_id, so a test can later find or count a record
    /// by the name it chose.
    /// </summary>
    static SubmissionRecord Pupil(string name) => new()
    {
        locale_id = 1, user_name = name, device_id = "device " + name, date_created = "2027-01-03 09:00:00", token_hash = new string('0', 64),
    };

    [Fact]
    public async Task Writes_waiting_behind_a_busy_writer_share_one_commit_and_a_failing_one_is_undone_alone()
    {
        using var store = new SqliteCatalogueStore(Path.Combine(folder, "zenta.db"));
        store.Initialise();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Each caller waits on its own thread, as a request does: none waits for the pool to grow.
        static Task<T> OnItsOwn<T>(Func<T> call) => Task.Factory.StartNew(call, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // This callback runs inside the writer and blocks there until release is set, so no other
        // write can start. Waiting for entered proves the writer is held before anything is
        // counted.
        var busy = OnItsOwn(() => store.Writes.Run((_, _) => { entered.Set(); release.Wait(); return 0; }));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        // The held write has not committed yet at this point, so its own commit is part of the
        // difference checked below.
        long commitsBefore = store.Writes.Commits;

        var created = Enumerable.Range(0, 20).Select(i => OnItsOwn(() => store.CreateSubmission(Pupil("pupil " + i)))).ToList();
        // The insert comes before the throw so that there is a row to undo. The type argument is
        // spelled out because a lambda that only throws gives the compiler no result type to
        // infer.
        var failing = OnItsOwn(() => store.Writes.Run<int>((connection, transaction) =>
        {
            SqlCatalogueStore.Insert(connection, transaction, "submissions", CatalogueRows.Submissions, Pupil("undone"), CatalogueRows.SubmissionColumns);
            throw new InvalidOperationException("this write fails after its insert");
        }));
        var until = DateTime.UtcNow.AddSeconds(10);
        // 20 submissions and the failing write make 21. Letting go before all of them are queued
        // could split them over several commits; after ten seconds the loop gives up and the
        // assertion reports how many had arrived.
        while (store.Writes.Waiting < 21 && DateTime.UtcNow < until)
            await Task.Delay(10); // the writer is held: the requests' writes queue up behind it
        Assert.Equal(21, store.Writes.Waiting);
        release.Set();

        await busy;
        long[] ids = await Task.WhenAll(created);
        // The exception reaches the caller whose write failed, while the 20 tasks that shared its
        // commit have completed normally above.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal("this write fails after its insert", error.Message);
        Assert.Equal(2, store.Writes.Commits - commitsBefore); // the held write's, then one for the 21 behind it
        Assert.Equal(20, ids.Distinct().Count());
        Assert.All(ids, id => Assert.StartsWith("pupil ", store.GetSubmission(id)!.user_name));
        // The row inserted before the throw is gone although its neighbours were committed, and
        // the count without a filter shows that nothing else was lost or added.
        Assert.Equal(0, store.CountSubmissions(new SubmissionFilter { Student = "undone" }));
        Assert.Equal(20, store.CountSubmissions(new SubmissionFilter()));
    }

    [Fact]
    public async Task What_the_writer_commits_is_copied_into_the_database_file_without_another_write()
    {
        string file = Path.Combine(folder, "zenta.db");
        using var store = new SqliteCatalogueStore(file);
        store.Initialise();
        // Measured after the tables exist, so the growth seen later comes from the submissions.
        long before = new FileInfo(file).Length;
        for (int i = 0; i < 300; i++)
            store.CreateSubmission(Pupil(new string('x', 2000) + i)); // 600 KB in the log
        // The writer checkpoints nothing itself; the checkpoint beside it copies the log back within a moment.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The loop only reads the file's length and writes nothing that could set off a
        // checkpoint. The names alone come to 300 × 2000 = 600,000 bytes, which leaves a margin
        // over the 500,000 waited for.
        while (new FileInfo(file).Length < before + 500_000 && DateTime.UtcNow < until)
            await Task.Delay(50);
        Assert.True(new FileInfo(file).Length >= before + 500_000, $"the database file is {new FileInfo(file).Length} bytes, {before} before");
    }

    [Fact]
    public void An_answer_list_goes_in_as_one_statement_prepared_once()
    {
        // A null name means SQLite for the rest of the test: it picks the store, the expected
        // counts and whether there is a database to drop.
        string? database = TestPostgres.Chosen ? TestPostgres.Shared.NewDatabase() : null;
        SqlCatalogueStore store = database is null ? new SqliteCatalogueStore(Path.Combine(folder, "zenta.db")) : new PostgresCatalogueStore(database);
        try
        {
            store.Initialise();
            const int lists = 6;
            for (int n = 0; n < lists; n++)
            {
                long id = store.CreateSubmission(Pupil("list " + n));
                store.SaveAnswers(Enumerable.Range(0, 5).Select(i => new AnswerRecord
                {
                    submission_id = id, locale_id = 1, stage_id = 1, playback_id = i + 1, answer = $"{n}/{i}",
                }).ToList());
                Assert.Equal(5, store.GetSubmission(id)!.answers.Count);
            }
            var counts = store switch
            {
                SqliteCatalogueStore sqlite => sqlite.Counts("INSERT INTO answers"),
                // The pool's connections (two from opening the tables: the migrations' lock holds one) take turns.
                PostgresCatalogueStore postgres => postgres.Counts("INSERT INTO answers", connections: 4),
                _ => throw new InvalidOperationException(),
            };
            // Row by row would be five runs a list; PostgreSQL prepares the statement on a connection's second use of it.
            Assert.InRange(counts.Prepared, 1, database is null ? 1 : 2);
            // SQLite must show exactly 6 runs for the 6 lists, where single rows would make 30. On
            // PostgreSQL the first use on each of two connections may come before the statement is
            // prepared, so 6 - 2 = 4 is the lowest count accepted.
            Assert.InRange(counts.Runs, database is null ? lists : lists - 2, lists);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            if (database is not null)
                TestPostgres.Shared.DropDatabase(database);
        }
    }

    [Fact]
    public async Task Every_answer_list_acknowledged_before_the_server_is_killed_is_there_after_it()
    {
        string data = Path.Combine(folder, "data");
        string? database = TestPostgres.Chosen ? TestPostgres.Shared.NewDatabase() : null;
        var server = await ServerProcess.StartOnFreePortAsync(url =>
            ["--Address", url, "--DataDir", data, "--SeedProfile", "small", .. database is null ? Array.Empty<string>() : ["--Database", database]]);
        // Sixteen clients add to this at once, hence a concurrent collection.
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(long Id, string Answer)>();
        try
        {
            var items = await Student.ItemsAsync(server.Http, 1);
            var (stageId, item) = items.First();
            long playbackId = item.GetProperty("id").GetInt64();
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        var submission = await Student.CreateAsync(server.Http, 1, name: $"kill pupil {c}-{n}");
                        string answer = $"answer {c}-{n}";
                        var list = Enumerable.Range(0, 3).Select(i => new
                        {
                            submission_id = submission.Id, locale_id = 1, stage_id = stageId, playback_id = playbackId, answer = answer + "/" + i,
                            locale_enter_time = "2027-01-03 09:00:00", update_time = "2027-01-03 09:01:00", file_id = -1, file_path = "",
                        });
                        await ApiCalls.Ok(server.Http, "submit_answer_list", JsonSerializer.Serialize(list), submission.Token);
                        // Reached only once the server has answered the list with success. A list
                        // cut off by the kill is therefore not recorded, and the test makes no
                        // claim about it.
                        acknowledged.Add((submission.Id, answer));
                    }
                    catch (HttpRequestException) { return; } // the server is gone
                    catch (TaskCanceledException) { return; }
                    catch (ObjectDisposedException) { return; } // its client went with it
                }
            })).ToList();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (acknowledged.Count < 100 && DateTime.UtcNow < until)
                await Task.Delay(20); // lists are being acknowledged; the kill comes in the middle of them
            // The kill must come before the stop: cancelling first would let the clients finish
            // their rounds, and no request would be in flight.
            await server.DisposeAsync(); // SIGKILL, requests in flight
            stop.Cancel();
            await Task.WhenAll(clients);
        }
        finally
        {
            // On the normal path this is the second call, so disposing a server twice has to be
            // harmless. It matters when something above throws before the kill.
            await server.DisposeAsync();
        }

        Assert.True(acknowledged.Count >= 100, $"only {acknowledged.Count} lists were acknowledged");
        // The test opens the dead server's data itself, so what it reads comes from the database
        // and not from a server's memory.
        SqlCatalogueStore store = database is null ? new SqliteCatalogueStore(Path.Combine(data, "zenta.db")) : new PostgresCatalogueStore(database);
        try
        {
            foreach (var (id, answer) in acknowledged)
            {
                var saved = store.GetSubmission(id);
                Assert.NotNull(saved);
                // Comparing the whole sorted list catches a list saved in part or twice, and
                // leaves the order of the rows open.
                Assert.Equal([answer + "/0", answer + "/1", answer + "/2"], saved.answers.Select(a => a.answer).Order());
            }
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            if (database is not null)
                TestPostgres.Shared.DropDatabase(database);
        }
    }
}
