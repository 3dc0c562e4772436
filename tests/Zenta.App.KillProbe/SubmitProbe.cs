using System.Diagnostics;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Net;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;

/// <summary>
/// A trip's answers (a choice and a recording) submitted to a real server, with a real settings file. Every
/// write to the file is printed as "write N KEYS"; with a number above 0 the process kills itself
/// (SIGKILL: no quit, no flush) right after that write, so a test can end it between any two writes.
/// It prints "done" once the submission is closed.
/// </summary>
internal static class SubmitProbe
{
    public const string Recording = "/recordingFiles/2027-01-03_07:00:00.wav";

    public static void Run(string dataFolder, string serverUrl, string student, int dieAfterWrite)
    {
        Log.toStandardError = false;
        using var host = new HeadlessHost();
        var store = new DyingStore(new SqliteSettingsStore(Path.Combine(dataFolder, SqliteSettingsStore.DefaultFileName)), dieAfterWrite);
        Config.Apply(AppSettings.Defaults() with { serverUrl = serverUrl });
        using var http = new HttpTransactions(host.world.mainThread);
        host.world.SetService<IHttpTransactions>(http);
        AppHost.SetUp(host.world, dataFolder, store, new SwitchableReachability(true));
        AppBootstrap.ProvideMissingDevices(host.world);
        var node = host.world.CreateNode("App");
        DataComponents.AddTo(node);
        node.AddComponent<SubmissionController>();
        node.AddComponent<APIController>();
        node.AddComponent<GameDataController>();
        var ready = false;
        AppHost.messages.AddListener<LocaleDataReady>(_ => ready = true);
        if (!host.RunUntilReal(() => ready, TimeSpan.FromSeconds(60))) throw new TimeoutException("no catalogue");
        var localeId = Catalogue.instance.latest.all[0].id;

        // The trip: one choice and one recorded answer, kept as a stage's quit keeps them.
        Directory.CreateDirectory(AppHost.DataPath("/recordingFiles"));
        File.WriteAllBytes(AppHost.DataPath(Recording), Wav());
        LocaleVisit.instance.Begin(localeId, "2027-01-03 06:59:00");
        LocaleVisit.instance.AddAnswer(new AnswerData(-1, localeId, 1, 77, "B", "2027-01-03 07:00:10", "2027-01-03 06:59:00", -1, ""));
        LocaleVisit.instance.AddAnswer(new AnswerData(-1, localeId, 1, 78, "", "2027-01-03 07:00:00", "2027-01-03 06:59:00", -1, Recording));
        LocaleVisit.instance.SaveCurrentAnswerList(localeId);
        StudentSettings.instance.displayName = student;
        host.RunFrame();
        Console.Out.WriteLine("locale " + localeId);
        Console.Out.Flush();

        SubmissionController.instance!.CreateSubmission(new SubmissionData(localeId, 0, student, "kill-probe", 0));
        if (!host.RunUntilReal(() => !store.HasKey(QueuedSubmissionStore.STORE_KEY) && !SubmissionController.instance.isUploading
                && !LocalLibrary.instance.IsAnswerListExistInLocal(localeId), TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the submission did not end");
        host.Quit();
        Console.Out.WriteLine("done");
        Console.Out.Flush();
    }

    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        const int samples = 2205;
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(8000 * Math.Sin(i * 0.07)));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The settings file, which reports each write and ends the process after the chosen one.</summary>
    private sealed class DyingStore(ISettingsStore inner, int dieAfterWrite) : ISettingsStore
    {
        private int writes;

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => WriteAll([SettingsWrite.OfInt(key, value)]);
        public void SetString(string key, string value) => WriteAll([SettingsWrite.OfText(key, value)]);
        public void DeleteKey(string key) => WriteAll([SettingsWrite.Removal(key)]);

        public void WriteAll(IEnumerable<SettingsWrite> batch)
        {
            var list = batch.ToList();
            inner.WriteAll(list);
            writes++;
            Console.Out.WriteLine($"write {writes} {string.Join(",", list.Select(w => w.Key))}");
            Console.Out.Flush();
            if (writes == dieAfterWrite) Process.GetCurrentProcess().Kill();
        }
    }
}
