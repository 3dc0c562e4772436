/*
 * Starts the server on databases of the first release, or on empty ones, and checks which
 * migrations ran and what the tables hold afterwards. StartOnFixture puts a copy in place while
 * the settings are being prepared, so the server's own start does the upgrade. The tests then read
 * the store's Migrated list, which names the scripts that this opening ran, and compare it with
 * SchemaMigrations.Scripts. Count reads the tables with plain SQL, independent of the store's own
 * queries. One test works without a server and holds the migration lock itself, to show that a
 * second opening waits.
 */
using System.Data.Common;
using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// Databases made by the first release, before migrations were journalled (Fixtures/FirstRelease), are
/// brought up to this release's tables in place, every row kept, on both stores.
/// </summary>
public sealed class SchemaUpgradeTests
{
    /// <summary>
    /// Read from beside the test assembly, so the fixtures have to be copied to the build output.
    /// </summary>
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "FirstRelease");

    /// <summary>
    /// The rows in each fixture, the same for both stores. A changed fixture needs these numbers
    /// changed with it.
    /// </summary>
    static readonly Dictionary<string, long> RowsOfTheFirstRelease = new()
    {
        ["schools"] = 3, ["locales"] = 18, ["files"] = 201, ["stages"] = 66, ["movies"] = 66,
        ["playbacks"] = 215, ["pushes"] = 1, ["submissions"] = 3, ["answers"] = 10,
    };

    /// <summary>A server started on a copy of the fixture: the SQLite file, or the dump loaded into a new PostgreSQL database.</summary>
    static Task<TestServer> StartOnFixture(string store) => TestServer.StartAsync(seed: false, settings =>
    {
        // Has to come before Database is overwritten below, since the name of the database to drop
        // is lost after that.
        if (settings.UsesPostgres)
            TestPostgres.Shared.DropDatabase(settings.Database); // the test server's own empty one is not wanted
        if (store == "sqlite")
        {
            settings.Database = "";
            // File.Copy does not create folders, so the data folder must exist first. Working on a
            // copy leaves the fixture at its old schema for the next test.
            Directory.CreateDirectory(settings.DataDir);
            File.Copy(Path.Combine(Fixtures, "zenta.db"), settings.DatabasePath);
        }
        else
        {
            settings.Database = TestPostgres.Shared.NewDatabase();
            TestPostgres.Shared.RunSqlFile(settings.Database, Path.Combine(Fixtures, "zenta-postgres.sql"));
        }
    });

    static long Count(SqlCatalogueStore store, string table)
    {
        using DbConnection connection = store.Open();
        using var command = connection.CreateCommand();
        // SQL takes no parameter for a table name, so it is written into the text.
        command.CommandText = $"SELECT COUNT(*) FROM {table}"; // our own table names
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_database_of_the_first_release_upgrades_in_place_with_every_row_kept(string kind)
    {
        await using var server = await StartOnFixture(kind);
        var store = (SqlCatalogueStore)server.Context.Store;
        // Makes sure the case runs on the store it names; otherwise both cases could pass on the
        // same one.
        Assert.Equal(kind == "postgres", store is PostgresCatalogueStore);
        Assert.Equal(SchemaMigrations.Scripts(kind == "postgres" ? "Postgres" : "Sqlite").Select(SchemaMigrations.ShortName), store.Migrated); // 0001 journals the tables as they stand

        foreach (var (table, rows) in RowsOfTheFirstRelease)
            Assert.True(rows == Count(store, table), $"{table}: {Count(store, table)} rows after the upgrade, {rows} before");

        // The order of the schools is compared too, and the Chinese names show that the text
        // encoding survived.
        Assert.Equal(["海景小學", "九龍灣中學", "Zenta 開放圖書館"], store.GetSchools().Select(s => s.name));
        Assert.Equal("Hong Kong Wetland Park 香港濕地公園", store.GetLocale(1)!.locale_name);
        var amy = store.GetSubmission(1)!;
        Assert.Equal(("Amy Chan", "fixture-device-0", 4), (amy.user_name, amy.device_id, amy.answers.Count));
        // Exactly one of the four answers refers to an uploaded file, and its path must still be
        // there.
        var recording = Assert.Single(amy.answers, a => a.file_id > 0);
        Assert.StartsWith("recordings/1/", recording.file_path);
        Assert.Equal("陳大文", store.GetSubmission(2)!.user_name);
        var ben = store.GetSubmission(3)!;
        // The third submission was never finished, which is why it serves for the refused finish
        // at the end.
        Assert.Equal(("Ben O'Neil 🙂", ""), (ben.user_name, ben.date_finished));

        // The catalogue still serves over the wire, and new records take the ids after the old ones.
        var stages = Wire.Result(await server.Ok("get_stage_list_by_locale_id", """{"locale_id":"1"}"""));
        Assert.NotEmpty(stages);
        var created = await server.Ok("create_submission", JsonSerializer.Serialize(new
        {
            locale_id = 1L, school_id = 1L, user_name = "After the upgrade", device_id = "device-new", device_type = 2, submission_id = -1L,
        }));
        // Three submissions came with the fixture, so the next id is 4. On PostgreSQL this also
        // shows that the id counter goes on after rows that were loaded with their ids.
        Assert.Equal(4, created.GetProperty("result").GetInt64());

        // A submission from before tokens has nothing its device could prove ownership with: it stays as it is.
        foreach (string? token in new[] { null, "", "fixture-device-0", created.GetProperty("submission_token").GetString() })
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await server.Api("finish_submission", """{"submission_id":"3"}""", token)).Status);
        // Beyond the 403 replies, including the one to a token that is valid for another
        // submission, the row itself must be unchanged.
        Assert.Equal("", store.GetSubmission(3)!.date_finished);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Migrations_run_once_each(string kind)
    {
        await using var server = await StartOnFixture(kind);
        // A second context on the same settings opens the database that the server has just
        // upgraded, so it must find nothing left to run.
        var again = ServerContext.Create(server.Context.Settings);
        Assert.Empty(((SqlCatalogueStore)again.Store).Migrated);
        (again.Store as IDisposable)?.Dispose();
        // Opening it again must not have added or removed rows either.
        Assert.Equal(RowsOfTheFirstRelease["answers"], Count((SqlCatalogueStore)server.Context.Store, "answers"));
    }

    [Fact]
    public async Task A_new_database_runs_every_migration_of_its_store()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        var store = (SqlCatalogueStore)server.Context.Store;
        // This test runs on whichever store the test server is set up with, so the scripts to
        // expect are chosen from the store.
        string kind = store is PostgresCatalogueStore ? "Postgres" : "Sqlite";
        Assert.Equal(SchemaMigrations.Scripts(kind).Select(SchemaMigrations.ShortName), store.Migrated);
        Assert.Equal(0, Count(store, "submissions"));
    }

    [Fact]
    public async Task A_process_waits_while_another_migrates_the_same_sqlite_file()
    {
        string folder = Directory.CreateTempSubdirectory("zenta-migrate-").FullName;
        try
        {
            string database = Path.Combine(folder, "zenta.db");
            // Another process holds the lock, as it does while it migrates.
            var held = MigrationLock.Take(database + ".migrating", TimeSpan.Zero);
            // Initialise blocks while it waits for the lock, so it runs on another thread and
            // leaves this one free to release it.
            var opening = Task.Run(() =>
            {
                var store = new SqliteCatalogueStore(database);
                store.Initialise();
                return store.Migrated;
            });
            // Gives a store that ignored the lock time to finish and be noticed.
            await Task.Delay(300);
            Assert.False(opening.IsCompleted, "the store opened while another process was migrating");
            held.Dispose();
            // With the lock released, the waiting store runs every script itself. The timeout
            // turns a store that never wakes into a failure instead of a hanging run.
            Assert.Equal(SchemaMigrations.Scripts("Sqlite").Select(SchemaMigrations.ShortName), await opening.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // Pooled connections keep the database file open after they are closed, and on Windows
            // an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_store_has_the_same_migrations()
    {
        var sqlite = SchemaMigrations.Scripts("Sqlite").Select(SchemaMigrations.ShortName).ToList();
        // Without this, two empty lists would count as equal and the comparison below would prove
        // nothing.
        Assert.Contains("0001_initial.sql", sqlite);
        Assert.Equal(sqlite, SchemaMigrations.Scripts("Postgres").Select(SchemaMigrations.ShortName));
    }
}
