using System.Globalization;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.App.Tests.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

/// <summary>
/// Writes the data folder of <c>Fixtures/ReleaseDataFolder</c>: runs only when ZENTA_MAKE_RELEASE_FOLDER names
/// an empty folder to fill. It installs two demo locales from the reference server and stores, through the
/// store's own methods, what a student leaves behind: answers (a choice and a recording), a voice memo, an
/// unlocked stage, the school, the view mode, the field of view, the display name and the language.
/// </summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class ReleaseDataFolderMaker(ReferenceServer server)
{
    private const string TargetVariable = "ZENTA_MAKE_RELEASE_FOLDER";

    /// <summary>Runs only when asked for: it writes a folder to commit, it checks nothing of the app.</summary>
    private sealed class MakerFactAttribute : FactAttribute
    {
        public MakerFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TargetVariable))) Skip = "set " + TargetVariable + " to a folder to fill";
        }
    }

    [MakerFact]
    public void Make()
    {
        var target = Environment.GetEnvironmentVariable(TargetVariable)!;
        Directory.CreateDirectory(target);
        var store = new SqliteSettingsStore(Path.Combine(target, SqliteSettingsStore.DefaultFileName));
        using (var app = new AppTestHost(store: store, dataFolder: target, serverUrl: server.url))
        {
            app.Listen(typeof(LocaleDataReady), typeof(DownloadFinish), typeof(LocalSchoolDataUpdated));
            app.StartApp(withNet: true);
            app.RunUntil(() => app.Heard<LocaleDataReady>(), what: "the catalogue");
            var g = app.library;
            var two = Catalogue.instance.latest.all.OrderBy(l => l.file_size).Take(2).ToList();
            foreach (var locale in two)
            {
                DownloadController.instance!.PrepareToDownload(locale);
                app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(locale.id) && DownloadController.instance.downloadQueue.Count == 0
                    && !DownloadController.instance.isDownloading, seconds: 120, what: "locale " + locale.id);
            }

            CatalogueRequests.AskForSchool(app.world, "HVPS-2024");
            app.RunUntil(() => StudentSettings.instance.school is not null, what: "the school");

            // The first locale: a visit with a choice and a recorded answer (the answers a submission would take).
            var first = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(two[0].id)!;
            var stage = first.stage_list![0];
            LocaleVisit.instance.currentLocaleId = first.id;
            LocaleVisit.instance.currentStageId = stage.id;
            LocaleVisit.instance.localeEnterTime = "2027-01-03 06:10:00";
            LocaleVisit.instance.ReplaceAnswers(new List<AnswerData>());
            var choice = stage.playback_list!.FirstOrDefault(p => p.kind == ItemKind.MultipleChoice)?.id ?? 1;
            LocaleVisit.instance.AddAnswer(new AnswerData(-1, first.id, stage.id, choice, "1", "2027-01-03 06:11:00", LocaleVisit.instance.localeEnterTime, -1, ""));
            var voice = first.stage_list.SelectMany(s => s.playback_list!).FirstOrDefault(p => p.kind == ItemKind.VoiceQuestion)?.id ?? 2;
            var recording = "/" + Config.FOLDER_NAME_RECORDING + "/2027-01-03_06:12:00.wav";
            Directory.CreateDirectory(app.Path("/" + Config.FOLDER_NAME_RECORDING));
            File.WriteAllBytes(app.Path(recording), SubmissionRoadTests.Wav(3));
            LocaleVisit.instance.AddAnswer(new AnswerData(-1, first.id, stage.id, voice, "", "2027-01-03 06:12:00", LocaleVisit.instance.localeEnterTime, -1, recording));
            LocaleVisit.instance.SaveCurrentAnswerList(first.id);
            LocalLibrary.instance.UnlockStage(stage.id);

            // The second locale: a voice memo.
            var second = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(two[1].id)!;
            var memoStage = second.stage_list![0];
            var memoFolder = "/" + Config.FOLDER_NAME_VOICE_MEMO + "/" + second.id.ToString(CultureInfo.InvariantCulture);
            Directory.CreateDirectory(app.Path(memoFolder));
            File.WriteAllBytes(app.Path(memoFolder + "/2027-01-03_06:15:00.wav"), SubmissionRoadTests.Wav(4));
            LocalLibrary.instance.AddMemos([new VoiceMemoData(second.id, memoStage.id, "2027-01-03 06:15:00", 0.1, memoFolder + "/2027-01-03_06:15:00.wav")]);
            LocalLibrary.instance.MarkStudentDataChanged();

            StudentSettings.instance.viewMode = ViewMode.Cardboard;
            StudentSettings.instance.liteMode = LiteMode.On;
            StudentSettings.instance.fieldOfView = 75;
            StudentSettings.instance.displayName = "Chan Tai Man 陳大文";
            store.SetInt(LanguageController.APP_LANGUAGE, 0);
            store.SetString(LanguageController.APP_LANGUAGE_KEY, "zh-HK");
            app.host.RunFrame();
            Assert.Equal(2, LocalLibrary.instance.installedLocales.Count);
            Assert.Single(LocalLibrary.instance.answerLists);
            Assert.Single(LocalLibrary.instance.memoLists);
        }
        store.Dispose();
    }
}
