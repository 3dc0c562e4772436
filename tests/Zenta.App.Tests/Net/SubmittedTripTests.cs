using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Net;

/// <summary>A trip played, its stage closed and its answers submitted: the quit and the next start find nothing to submit again.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SubmittedTripTests(ReferenceServer server) : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zenta-app-trip-").FullName;

    public void Dispose() => TempFolder.Delete(dataFolder);

    [Fact]
    public async Task Answers_submitted_after_the_stage_closed_stay_gone_after_the_quit_and_at_the_next_start()
    {
        var student = "Trip " + Guid.NewGuid().ToString("N")[..8];
        var file = Path.Combine(dataFolder, SqliteSettingsStore.DefaultFileName);
        long localeId;
        using (var store = new SqliteSettingsStore(file))
        using (var app = new AppTestHost(store, dataFolder, serverUrl: server.url))
        {
            app.Listen(typeof(LocaleDataReady), typeof(UploadFinish), typeof(UploadError));
            app.StartApp(withNet: true);
            app.RunUntil(() => app.Heard<LocaleDataReady>(), what: "the catalogue");
            localeId = Catalogue.instance.latest.all[0].id;
            StudentSettings.instance.displayName = student;
            // The visit: one choice, then the stage's close keeps the answers under the locale.
            var visit = LocaleVisit.InstanceOf(app.world);
            visit.Begin(localeId, "2027-01-03 06:59:00");
            visit.AddAnswer(new AnswerData(-1, localeId, 1, 77, "B", "2027-01-03 07:00:10", "2027-01-03 06:59:00", -1, ""));
            visit.SaveCurrentAnswerList(localeId);
            app.host.RunFrame();

            // Submit from the menu: "Upload Complete", the badge goes.
            Assert.True(LocaleActionRules.Submit(app.world, localeId, () => { }, LocaleActionPrompts.Touch(app.world)));
            app.RunUntil(() => app.Heard<UploadFinish>() || app.Heard<UploadError>(), what: "the submission");
            Assert.False(app.Heard<UploadError>());
            app.RunUntil(() => !store.HasKey(QueuedSubmissionStore.STORE_KEY), what: "the submission closed");
            Assert.False(app.library.IsAnswerListExistInLocal(localeId));
            Assert.Empty(visit.currentAnswerList); // the visit goes on with a list of its own
        } // the quit: every component hears it and the store is written

        using (var store = new SqliteSettingsStore(file))
        {
            Assert.DoesNotContain("\"B\"", store.GetString(StoreKeys.Answers));
            using var next = new AppTestHost(store, dataFolder, serverUrl: server.url).StartApp();
            Assert.False(next.library.IsAnswerListExistInLocal(localeId)); // no badge, nothing to submit again
        }
        var page = await (await server.TeacherAsync()).Http.GetStringAsync(server.url + "/teacher/?student=" + Uri.EscapeDataString(student));
        Assert.Single(page.Split("<section"), s => s.Contains(student, StringComparison.Ordinal) && s.Contains(">B<", StringComparison.Ordinal));
    }
}
