// Runs the store against a real settings file and, frame after frame, installs one
// more locale together with its files, answers, unlocked stage and voice memo.
// After each frame it prints "frame N". The crash test kills it with SIGKILL at
// some moment and then checks what a new run reads back.
// With "submit" it instead submits a trip's answers to a server (see SubmitProbe).
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine;

var dataFolder = args[0];
if (args.Length > 1 && args[1] == "submit")
{
    SubmitProbe.Run(dataFolder, serverUrl: args[2], student: args[3], dieAfterWrite: int.Parse(args[4]));
    return;
}
Log.toStandardError = false;
using var host = new HeadlessHost();
var store = new SqliteSettingsStore(Path.Combine(dataFolder, SqliteSettingsStore.DefaultFileName));
AppHost.SetUp(host.world, dataFolder, store, new SwitchableReachability(false));
DataComponents.AddTo(host.world.CreateNode("App"));
host.RunFrame();

for (long n = 1; ; n++)
{
    var locale = new LocaleData(n, "Locale " + n) { date_update = "2024-05-01 10:00:00",
        stage_list = [new StageData(n * 10, n) { stage_name = "Stage", duration = 30 }] };
    PendingLocales.instance.Prepare(locale);
    PendingLocales.instance.InstallPrepared(n);
    LocalLibrary.instance.AddToLocalFileList(System.Text.Json.Nodes.JsonNode.Parse($"[{{\"id\": {n * 100}, \"locale_id\": {n}}}]"));
    LocaleVisit.instance.ReplaceAnswers([new AnswerData(-1, n, n * 10, n * 1000, "", "2024-05-01 10:20:30", "2024-05-01 10:00:00", -1, "")]);
    LocaleVisit.instance.SaveCurrentAnswerList(n);
    LocalLibrary.instance.UnlockStage(n * 10);
    LocalLibrary.instance.AddMemos([new VoiceMemoData(n, n * 10, "t", 1, "/voiceMemos/" + n + "/t.wav")]);
    LocalLibrary.instance.MarkStudentDataChanged();
    host.RunFrame();
    Console.Out.WriteLine("frame " + n);
    Console.Out.Flush();
}
