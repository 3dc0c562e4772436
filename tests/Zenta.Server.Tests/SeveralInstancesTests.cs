using System.Collections.Concurrent;
using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// Two server processes on one PostgreSQL database and one media folder, as a school district runs them
/// behind a load balancer that may send each request of a student to either.
/// </summary>
public class SeveralInstancesTests
{
    [Fact]
    public async Task Two_instances_seed_once_and_keep_200_interleaved_submissions_each_once_with_its_recording()
    {
        string database = TestPostgres.Shared.NewDatabase();
        string data = Directory.CreateTempSubdirectory("zenta-instances-").FullName;
        try
        {
            // Both start at once on the empty database with seeding on: one seeds, the other waits and finds it done.
            var starting = Enumerable.Range(0, 2).Select(_ => ServerProcess.StartOnFreePortAsync(url =>
                ["--urls", url, "--DataDir", data, "--Database", database, "--SeedProfile", "small"])).ToArray();
            await using var a = await starting[0];
            await using var b = await starting[1];

            string listA = (await ApiCalls.Ok(a.Http, "get_locale_list", Wire.Search(count: 100))).GetProperty("result").GetRawText();
            string listB = (await ApiCalls.Ok(b.Http, "get_locale_list", Wire.Search(count: 100))).GetProperty("result").GetRawText();
            Assert.Equal(listA, listB);
            var names = JsonDocument.Parse(listA).RootElement.EnumerateArray().Select(l => l.GetProperty("locale_name").GetString()).ToList();
            Assert.Equal(names.Distinct().Count(), names.Count);

            var (stageId, voice) = (await Student.ItemsAsync(a.Http, 1)).First(i => i.Item.GetProperty("kind").GetInt32() == 4);
            long voiceId = voice.GetProperty("id").GetInt64();
            HttpClient[] instances = [a.Http, b.Http];
            var recordings = new ConcurrentDictionary<string, int>();
            var tokens = new ConcurrentDictionary<long, string>();
            await Parallel.ForEachAsync(Enumerable.Range(0, 200), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                string name = $"Student {i:000}";
                double seconds = 0.2 + i / 1000.0; // a recording of its own length for every student
                recordings[name] = Student.Recording(seconds).Length;
                // Each step goes to the other instance than the one before.
                var submitted = await Student.SubmitAsync(step => instances[(i + step) % 2], 1, 1, name,
                    [new(stageId, voiceId, "", RecordingSeconds: seconds)]);
                tokens[submitted.Id] = submitted.Token;
            });

            var store = new PostgresCatalogueStore(database);
            using var disposeStore = store;
            var submissions = store.ListSubmissions(SubmissionFilter.All, 0, 1000);

            // A student's app that retries through both instances at once leaves one answer list, not two.
            await Parallel.ForEachAsync(submissions.Take(20), async (s, _) =>
            {
                string again = JsonSerializer.Serialize(s.answers.Select(x => new
                {
                    x.submission_id, x.locale_id, x.stage_id, x.playback_id, x.answer, x.locale_enter_time, x.update_time, x.file_id, x.file_path,
                }));
                await Task.WhenAll(instances.Select(http => ApiCalls.Ok(http, "submit_answer_list", again, tokens[s.submission_id])));
            });
            submissions = store.ListSubmissions(SubmissionFilter.All, 0, 1000);

            Assert.Equal(200, submissions.Count);
            Assert.Equal(recordings.Keys.Order(), submissions.Select(s => s.user_name).Order());
            Assert.Equal(200, submissions.Select(s => s.submission_id).Distinct().Count());
            foreach (var s in submissions)
            {
                Assert.NotEqual("", s.date_finished);
                var answer = Assert.Single(s.answers);
                var file = new FileInfo(Path.Combine(data, "uploads", answer.file_path));
                Assert.True(file.Exists, $"{s.user_name}'s recording {answer.file_path} is missing");
                Assert.Equal(recordings[s.user_name], file.Length);
                Assert.Equal(file.Length, store.GetFile(answer.file_id)!.file_size);
            }
            Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));

            // Either instance serves a recording the other took, to a teacher signed in at either: the sign-in
            // cookie one instance made is good at the other (their keys are in the shared database).
            new Accounts.TeacherAccounts(store.Accounts).Add("admin", "the admin's own password", isAdmin: true, [], mustChangePassword: false);
            using var atA = await TeacherBrowser.SignInAsync(a.Http.BaseAddress!, "admin", "the admin's own password");
            using var atB = new TeacherBrowser(b.Http.BaseAddress!, atA.Cookies);
            string link = Pages.RecordingEndpoint.Link(submissions[0].submission_id, submissions[0].answers[0].file_path).TrimStart('/');
            Assert.Equal(await atA.Http.GetByteArrayAsync(link), await atB.Http.GetByteArrayAsync(link));
        }
        finally
        {
            TestPostgres.Shared.DropDatabase(database);
            Directory.Delete(data, recursive: true);
        }
    }
}
