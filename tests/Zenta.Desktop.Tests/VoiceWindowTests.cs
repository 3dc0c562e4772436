using System.Buffers.Binary;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App.Playback;
using Zenta.App.View;
using Zenta.App;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A voice answer recorded in the real window from the real capture path: a 440 Hz tone played into a
/// PulseAudio null sink whose monitor is the default microphone, on the wetland demo locale's voice question.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VoiceWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-voice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    /// <summary>The boardwalk (with the voice question) first, its question at 1 s and nothing else on the way.</summary>
    private static void VoiceQuestionFirst(LocaleData locale)
    {
        var s = locale.stage_list!;
        (s[0], s[1]) = (s[1], s[0]);
        foreach (var item in s[0].playback_list!)
            item.trigger_time = item.kind == ItemKind.VoiceQuestion ? 1 : 500;
    }

    /// <summary>A data folder of its own with the demo locale, its voice question first, and recording allowed.</summary>
    private (string data, LocaleData locale) VoiceQuestionLocale(string name, int language)
    {
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, language, VoiceQuestionFirst);
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
        return (data, locale);
    }

    /// <summary>Plays the script against the installed locale while the tone sounds into the test's microphone.</summary>
    /// <remarks>The takes' lengths are checked against the script's waits: the app's frames count the wall clock's time.</remarks>
    private void PlayWithTone(MediaSoundEnvironment sound, string data, long localeId, string script, string tone)
    {
        using var player = sound.PlayIntoSink(tone);
        try
        {
            PlayfieldStart.RunScript(display, server, folder, data, localeId, script, new Dictionary<string, string>
            {
                ["ALSOFT_DRIVERS"] = "null,pulse",
                ["PULSE_SERVER"] = sound.server,
            }, wallClock: true);
        }
        finally
        {
            if (!player.HasExited) player.Kill();
        }
    }

    [Theory]
    [InlineData(2, "Record", "Stop", "Save", false)]
    [InlineData(0, "錄音", "停止", "儲存", false)]
    [InlineData(1, "录音", "停止", "保存", true)]
    public void A_spoken_answer_is_recorded_from_the_microphone_and_saved_as_a_22050_Hz_WAV_of_the_tone(int language, string record, string stop, string save,
        bool portrait)
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var (data, locale) = VoiceQuestionLocale("data-" + language, language);
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 * 60).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray())));
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
            {(portrait ? "resize 450 800" : "wait-frames 1")}
            expect-screen Playfield 60
            expect-text "{record}" 60
            wait-until-idle
            screenshot {Shot("question-" + language)}
            click-text "{record}"
            # the take runs on the wall clock; its length is checked below
            wait 3
            screenshot {Shot("recording-" + language)}
            click-text "{stop}"
            expect-text "{save}" 10
            screenshot {Shot("take-" + language)}
            click-text "{save}"
            wait-until-idle
            screenshot {Shot("saved-" + language)}
            quit
            """);
        PlayWithTone(sound, data, locale.id, script, tone);

        var wav = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordingFiles"), "*.wav"));
        Assert.Matches(@"\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_[0-9a-f]{8}\.wav$", wav);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal((1, 22050, 16), (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)),
            BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34))));
        var samples = Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32768f).ToArray();
        // About the 3 s between the clicks: the microphone's first samples may come a few tenths late, a busy machine's
        // Stop a second or so late; a take cut in half or kept twice falls outside.
        Assert.InRange(samples.Length / 22050.0, 2.3, 5.5);
        // The part that carries sound is the tone: its pitch by zero crossings.
        var heard = samples.Where((_, i) => i > samples.Length / 2).ToArray();
        var crossings = heard.Zip(heard.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
        Assert.InRange(crossings * 22050.0 / heard.Length, 420, 460);
    }

    /// <summary>
    /// A microphone that delivers nothing (the sound server's source suspended): the take is not kept, the
    /// panel says so in the display language and is back at Record, and no file is written.
    /// </summary>
    [Theory]
    [InlineData(2, "Record", "Stop", "Nothing was recorded. Try again.", false)]
    [InlineData(0, "錄音", "停止", "沒有錄到聲音，請再試一次。", true)]
    [InlineData(1, "录音", "停止", "没有录到声音，请再试一次。", false)]
    public void A_take_from_a_microphone_that_delivers_nothing_is_not_saved_and_the_panel_says_so(int language, string record, string stop, string nothing,
        bool portrait)
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        // A suspended sink keeps its monitor (the microphone) suspended: a recording stream opens but no sample arrives.
        Assert.Equal(0, sound.Pactl("suspend-sink", MediaSoundEnvironment.Sink, "1"));
        var (data, locale) = VoiceQuestionLocale("data-nothing-" + language, language);
        var script = Path.Combine(folder, "nothing.script");
        File.WriteAllText(script, $"""
            {(portrait ? "resize 450 800" : "wait-frames 1")}
            expect-screen Playfield 60
            click-text "{record}" 60
            wait 2
            screenshot {Shot("silent-recording-" + language)}
            click-text "{stop}"
            expect-text "{nothing}" 10
            expect-text "{record}" 10
            wait 1
            screenshot {Shot("nothing-" + language)}
            quit
            """);
        PlayfieldStart.RunScript(display, server, folder, data, locale.id, script, new Dictionary<string, string>
        {
            ["ALSOFT_DRIVERS"] = "null,pulse",
            ["PULSE_SERVER"] = sound.server,
        });

        var recordings = Path.Combine(data, "recordingFiles");
        Assert.Empty(Directory.Exists(recordings) ? Directory.GetFiles(recordings) : []);
        // The words are drawn: the notice's warm ink is on the screen now and was not while recording.
        int WarmInk(string shot)
        {
            var picture = Picture.Load(Shot(shot + language));
            return (int)Math.Round(picture.Share(0, 0, picture.width, picture.height, Picture.Hex(Theme.Warm), 40) * picture.width * picture.height);
        }
        var (before, after) = (WarmInk("silent-recording-"), WarmInk("nothing-"));
        Assert.True(after - before > 60, $"warm ink {before} while recording, {after} with the notice");
    }

    /// <summary>
    /// The app is killed (SIGKILL) the moment a voice answer's WAV appears; the next start finds the answer and
    /// its recording together or neither of them, never one without the other.
    /// </summary>
    [Fact]
    public void Killed_right_after_a_voice_answer_is_saved_the_next_start_has_the_answer_and_its_WAV_together_or_neither()
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var (data, locale) = VoiceQuestionLocale("data-kill", 2);
        var script = Path.Combine(folder, "kill.script");
        File.WriteAllText(script, """
            expect-screen Playfield 60
            expect-text "Record" 60
            click-text "Record"
            expect-text "00:01" 30
            click-text "Stop"
            expect-text "Save" 10
            click-text "Save"
            wait 60
            quit
            """);
        var start = ChildProcess.StartInfo(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--server", server.url, "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", locale.id.ToString()],
            display.display, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null,pulse", ["PULSE_SERVER"] = sound.server });
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        var recordings = Path.Combine(data, "recordingFiles");
        using (var app = System.Diagnostics.Process.Start(start)!)
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (DateTime.UtcNow < deadline && !app.HasExited && !(Directory.Exists(recordings) && Directory.GetFiles(recordings, "*.wav").Length > 0))
                Thread.Sleep(5); // polling the file system for the moment to kill: there is no frame to wait for from outside
            Assert.False(app.HasExited, "the app ended before the answer was saved");
            app.Kill(); // SIGKILL
            app.WaitForExit();
        }
        Assert.NotEmpty(Directory.GetFiles(recordings, "*.wav*"));

        // The next start: the store as the app reads it, with its start-up tidying.
        var stored = new List<string>();
        using (var host = new Zenta.Engine.HeadlessHost())
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            Zenta.App.AppHost.SetUp(host.world, data, store, new Zenta.Engine.Devices.SwitchableReachability(false));
            DataComponents.AddTo(host.world.CreateNode("App"));
            host.RunFrame();
            stored.AddRange(LocalLibrary.instance.answerLists.SelectMany(l => l).Select(a => a.file_path ?? "").Where(p => p != ""));
            host.Quit();
            Zenta.App.AppHost.TearDown();
        }
        var files = Directory.GetFiles(recordings).Select(f => "/recordingFiles/" + Path.GetFileName(f)).Order().ToList();
        Assert.Equal(stored.Order().ToList(), files);
        foreach (var file in files) Assert.True(new FileInfo(Path.Combine(data, file.TrimStart('/'))).Length > 44, file + " is whole");
    }

    /// <summary>
    /// The whole road in the window against the reference server: a voice answer of about 2 s of a 440 Hz tone and
    /// a multiple-choice answer on a one-stage locale, the end panel's submit, and the teacher's page listing both,
    /// the recording of the tone's length and pitch. Every step after the first is taken by the server only with the
    /// submission's token, so the finished submission in the server's records is the proof that the app kept and sent it.
    /// </summary>
    [Fact]
    public async Task A_voice_and_a_choice_answer_are_submitted_from_the_end_panel_and_reach_the_teacher()
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var data = Path.Combine(folder, "data-road");
        Directory.CreateDirectory(data);
        var student = "Student " + Guid.NewGuid().ToString("N")[..8];
        string choice = "";
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, 2, l =>
        {
            var s = l.stage_list!;
            var question = s[0].playback_list!.First(p => p.kind == ItemKind.MultipleChoice);
            var board = s[1];
            board.duration = 9;
            board.playback_list = [board.playback_list!.First(p => p.kind == ItemKind.VoiceQuestion), question];
            board.playback_list[0].trigger_time = 1;
            question.trigger_time = 2;
            var answers = System.Text.Json.Nodes.JsonNode.Parse(question.payload!)!["ans_arr"]!.AsArray();
            choice = (string)answers.First(a => a!["is_correct"]!.ToString() == "1")!["text"]!;
            l.stage_list = [board];
        });
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
            store.SetString(StoreKeys.DisplayName, student);
        }
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 * 60).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray())));
        var script = Path.Combine(folder, "road.script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 60
            expect-text "Record" 60
            click-text "Record"
            wait 2
            click-text "Stop"
            expect-text "Save" 10
            click-text "Save"
            expect-text "{choice}" 30
            click-text "{choice}"
            expect-text "Submit Answer" 60
            screenshot {Shot("end")}
            click-text "Submit Answer"
            expect-text "Upload Complete" 60
            screenshot {Shot("submitted")}
            quit
            """);
        PlayWithTone(sound, data, locale.id, script, tone);

        var http = (await server.TeacherAsync()).Http; // the page and its recordings are for a signed-in teacher
        var page = await http.GetStringAsync(server.url + "/teacher/");
        var section = page[page.IndexOf(student, StringComparison.Ordinal)..];
        section = section[..section.IndexOf("</section>", StringComparison.Ordinal)];
        Assert.Contains(System.Net.WebUtility.HtmlEncode(choice), section);
        var source = Assert.Single(System.Text.RegularExpressions.Regex.Matches(section, "src=\"(/teacher/submissions/[^\"]+)\"")).Groups[1].Value;
        var bytes = await http.GetByteArrayAsync(server.url + source);
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        var samples = Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32768f).ToArray();
        Assert.InRange(samples.Length / 22050.0, 1.7, 2.3);
        var crossings = samples.Zip(samples.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
        Assert.InRange(crossings * 22050.0 / samples.Length, 420, 460);
        Assert.Contains("Length", section);

        // In the server's records: created with a token (only its hash kept), the recording uploaded by this
        // submission, the answers in, and closed.
        using var records = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(server.dataDir, "zenta.db")};Mode=ReadOnly;Pooling=False");
        records.Open();
        using var query = records.CreateCommand();
        query.CommandText = """
            SELECT s.id, s.token_hash, s.date_finished,
                   (SELECT COUNT(*) FROM answers a WHERE a.submission_id = s.id),
                   (SELECT COUNT(*) FROM files f WHERE f.submission_id = s.id AND f.role = 2)
            FROM submissions s WHERE s.user_name = @name
            """;
        query.Parameters.AddWithValue("@name", student);
        using var row = query.ExecuteReader();
        Assert.True(row.Read(), "the server has no submission of " + student);
        Assert.Matches("^[0-9a-f]{64}$", row.GetString(1));
        Assert.NotEqual("", row.GetString(2));
        Assert.Equal(2, row.GetInt64(3));
        Assert.Equal(1, row.GetInt64(4));
        Assert.Contains($"/teacher/submissions/{row.GetInt64(0)}/", source);
        Assert.False(row.Read(), "one submission, not several");
    }
}
