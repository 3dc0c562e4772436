using System.Diagnostics;
using System.Net;
using Zenta.Server.Demo;
using Zenta.Server.Files;

namespace Zenta.Server.Tests;

/// <summary>A server stopped while it seeds its first catalogue starts again into the whole catalogue.</summary>
public sealed class InterruptedSeedTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zenta-seed-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    string[] Arguments(string url) => ["--Address", url, "--DataDir", dataDir, "--SeedProfile", "small"];

    /// <summary>Every locale of the demo catalogue (drafts too) is listed and every one of its files is served.</summary>
    static async Task AssertWholeCatalogue(HttpClient http)
    {
        using var form = new FormUrlEncodedContent([new("cmd", "get_locale_list"), new("json", Wire.Search(isReady: "", count: 100))]);
        using var reply = await http.PostAsync("api_v2/", form);
        var locales = Wire.Result(System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement);
        Assert.Equal(DemoCatalogue.Locales.Length + 1, locales.Count);
        var paths = locales.Select(l => l.GetProperty("path").GetString()!).Where(p => p.Length > 0).ToList(); // the draft has no cover
        foreach (var locale in locales.Where(l => l.GetProperty("is_ready").ToString() == "1"))
        {
            using var filesForm = new FormUrlEncodedContent([new("cmd", "get_file_list_by_locale_id"), new("json", $$"""{"locale_id":{{locale.GetProperty("id")}}}""")]);
            using var files = await http.PostAsync("api_v2/", filesForm);
            var list = Wire.Result(System.Text.Json.JsonDocument.Parse(await files.Content.ReadAsStringAsync()).RootElement);
            Assert.NotEmpty(list);
            paths.AddRange(list.Select(f => f.GetProperty("path").GetString()!));
        }
        foreach (string path in paths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, "~lmvr/uploads/" + path);
            using var served = await http.SendAsync(request);
            Assert.True(served.StatusCode == HttpStatusCode.OK, $"{path}: {(int)served.StatusCode}");
        }
    }

    [Theory]
    [InlineData("work")]   // painting the pictures
    [InlineData("files")]  // publishing: the records are being written, the files wait
    public async Task A_server_killed_while_seeding_starts_again_into_the_whole_catalogue(string stage)
    {
        // Killed while it seeds, before it binds its address: no other listener can take its place.
        using (var first = Process.Start(ServerProcess.StartInfo(Arguments($"http://127.0.0.1:{ServerProcess.FreePort()}")))!)
        {
            _ = first.StandardOutput.ReadToEndAsync();
            _ = first.StandardError.ReadToEndAsync();
            string marker = Path.Combine(dataDir, "seeding", stage);
            var until = DateTime.UtcNow.AddSeconds(60);
            // Polls the folder of a process at work: there is no event to wait on.
            while (!Directory.Exists(marker) && !first.HasExited && DateTime.UtcNow < until)
                await Task.Delay(5);
            Assert.False(first.HasExited, "the seed ended before it could be stopped");
            first.Kill(entireProcessTree: true); // SIGKILL: nothing is tidied
            await first.WaitForExitAsync();
        }

        // The second start takes a free port of its own, chosen again if another process takes it before the bind.
        await using var second = await ServerProcess.StartOnFreePortAsync(Arguments);
        await AssertWholeCatalogue(second.Http);
        Assert.False(Directory.Exists(Path.Combine(dataDir, "seeding")), second.Output);
        Assert.DoesNotContain("UNIQUE", second.Output);
    }

    [Fact]
    public void A_seed_stopped_after_its_commit_moves_its_files_in_at_the_next_start()
    {
        var settings = new ServerSettings { DataDir = dataDir, SeedProfile = "small" };
        var broken = ServerContext.Create(settings);
        // The disk gives out after a few files: the records are committed, most files still wait.
        var failing = new ServerContext(settings, broken.Store, new FailingMediaStore(broken.Media, filesBeforeFailing: 5));
        Assert.ThrowsAny<IOException>(() => DemoSeeder.Seed(failing, _ => { }));
        Assert.True(Directory.Exists(DemoSeeder.SeedingFolder(settings)));

        var context = ServerContext.Create(settings);
        var log = new List<string>();
        DemoSeeder.FinishInterrupted(context, log.Add);
        Assert.Contains(log, l => l.Contains("moving them"));
        Assert.False(Directory.Exists(DemoSeeder.SeedingFolder(settings)));
        foreach (var locale in context.Store.QueryLocales(new Storage.LocaleQuery { Count = 100, IsReady = null }).Page)
            foreach (var file in context.Store.GetLocaleFiles(locale.id))
                Assert.NotNull(context.Media.Find(file.path));
        Assert.Equal(DemoCatalogue.Locales.Length + 1, context.Store.QueryLocales(new Storage.LocaleQuery { Count = 100, IsReady = null }).Total);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    sealed class FailingMediaStore(IMediaStore inner, int filesBeforeFailing) : IMediaStore
    {
        int saved;
        public MediaFile? Find(string serverPath) => inner.Find(serverPath);
        public Task<long> SaveAsync(string serverPath, Stream content, CancellationToken cancellation = default) => inner.SaveAsync(serverPath, content, cancellation);
        public long SaveFrom(string serverPath, string localFile) =>
            ++saved > filesBeforeFailing ? throw new IOException("No space left on device") : inner.SaveFrom(serverPath, localFile);
        public void Delete(string serverPath) => inner.Delete(serverPath);
    }
}
