using System.Diagnostics;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Store;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Net;

/// <summary>
/// A submission killed (SIGKILL) after any one of its writes to the settings file: the file holds the trip's
/// answers either as not yet sent or as sent, never both; the next start (and, where the answers were never
/// handed over, a Submit) brings them to the teacher exactly once, and then nothing is left to submit.
/// On a server with SQLite and one with PostgreSQL.
/// </summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SubmissionKillTests(ReferenceServer server) : SubmissionKillCases(server);

/// <summary>The same kills against a server that keeps its records in PostgreSQL.</summary>
public sealed class SubmissionKillPostgresTests(PostgresReferenceServer postgres)
    : SubmissionKillCases(postgres.server), IClassFixture<PostgresReferenceServer>;

public abstract class SubmissionKillCases(ReferenceServer server)
{
    /// <summary>Where the probe keeps the trip's recording, inside its data folder.</summary>
    private static readonly string RecordingFile = Path.Combine("recordingFiles", "2027-01-03_07:00:00.wav");

    [Fact]
    public async Task Killed_after_any_write_of_a_submission_the_answers_are_unsent_or_sent_and_reach_the_teacher_once()
    {
        // A server on PostgreSQL keeps no records file of its own.
        Assert.Equal(server.database.Length == 0, File.Exists(Path.Combine(server.dataDir, "zenta.db")));
        // A run to its end, to learn how many writes a submission makes.
        var (fullLines, _) = await RunKilledAndRecover(dieAfterWrite: 0);
        var firstSubmissionWrite = WritesBeforeSubmitting(fullLines) + 1;
        var lastWrite = fullLines.Count(l => l.StartsWith("write ", StringComparison.Ordinal));
        Assert.True(lastWrite > firstSubmissionWrite, string.Join("\n", fullLines));

        var seen = new List<string>();
        for (var n = firstSubmissionWrite; n <= lastWrite; n++)
        {
            var (_, state) = await RunKilledAndRecover(n);
            seen.Add($"{n}: {state}");
        }
        // The kills met both sides of the hand-over.
        Assert.Contains(seen, s => s.EndsWith("not yet sent", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.EndsWith(" sent", StringComparison.Ordinal));
    }

    private static int WritesBeforeSubmitting(List<string> lines) =>
        lines.TakeWhile(l => !l.StartsWith("locale ", StringComparison.Ordinal)).Count(l => l.StartsWith("write ", StringComparison.Ordinal));

    /// <summary>Runs the probe until it kills itself after write <paramref name="dieAfterWrite"/> (0: to its end), checks what it left, and lets a new start finish.</summary>
    private async Task<(List<string> lines, string state)> RunKilledAndRecover(int dieAfterWrite)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-submit-kill-").FullName;
        var student = $"Killed {dieAfterWrite} " + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var lines = RunProbe(folder, student, dieAfterWrite);
            var localeId = long.Parse(lines.Single(l => l.StartsWith("locale ", StringComparison.Ordinal))["locale ".Length..]);
            if (dieAfterWrite == 0) Assert.Equal("done", lines[^1]);
            else Assert.StartsWith($"write {dieAfterWrite} ", lines[^1]);

            string state;
            using (var store = new SqliteSettingsStore(Path.Combine(folder, SqliteSettingsStore.DefaultFileName)))
            {
                var answersStored = StoredAnswersOf(store, localeId);
                var kept = QueuedSubmissionStore.Load(store).Where(s => s.locale_id == localeId).ToList();
                var sent = kept.Any(s => s.answers_sent);
                Assert.False(answersStored > 0 && sent, $"after write {dieAfterWrite} the answers are stored and also kept as sent");
                Assert.True(answersStored is 0 or 2, $"after write {dieAfterWrite} {answersStored} of the 2 answers are stored");
                if (answersStored > 0) // an answer never points at a recording already deleted
                    Assert.True(File.Exists(Path.Combine(folder, RecordingFile)), "the stored voice answer lost its recording");
                state = answersStored > 0 ? "not yet sent" : "sent";

                using var app = new AppTestHost(store, folder, serverUrl: server.url);
                app.StartApp(withNet: true);
                var submissions = SubmissionController.InstanceOf(app.world);
                bool Settled() => !submissions.isUploading && submissions.submissionQueue.Count == 0 && !store.HasKey(QueuedSubmissionStore.STORE_KEY);
                app.RunUntil(Settled, what: "the kept submission");
                if (app.library.IsAnswerListExistInLocal(localeId))
                {
                    // Never handed over (killed before the server's submission was kept): the student submits again.
                    Assert.True(LocaleActionRules.Submit(app.world, localeId, () => { }, LocaleActionPrompts.Touch(app.world)));
                    app.RunUntil(() => !app.library.IsAnswerListExistInLocal(localeId) && Settled(), what: "the submission made again");
                }
                Assert.False(app.library.IsAnswerListExistInLocal(localeId)); // nothing to submit again
                Assert.False(submissions.IsLocaleInQueue(localeId));
                Assert.False(File.Exists(Path.Combine(folder, RecordingFile)));
            }
            using (var reopened = new SqliteSettingsStore(Path.Combine(folder, SqliteSettingsStore.DefaultFileName)))
                Assert.Equal(0, StoredAnswersOf(reopened, localeId));

            // On the teacher's page the trip's answers are there once, with the recording.
            var page = await (await server.TeacherAsync()).Http.GetStringAsync(
                server.url + "/teacher/?student=" + Uri.EscapeDataString(student));
            var withAnswers = page.Split("<section").Where(s => s.Contains(student, StringComparison.Ordinal) && s.Contains(">B<", StringComparison.Ordinal)).ToList();
            var card = Assert.Single(withAnswers);
            Assert.Contains("/recordings/", card);
            return (lines, state);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    /// <summary>How many answers of the locale the settings file holds.</summary>
    private static int StoredAnswersOf(ISettingsStore store, long localeId)
    {
        var text = store.GetString(StoreKeys.Answers);
        if (text == "") return 0;
        return JsonNode.Parse(text)!.AsArray().SelectMany(inner => inner!.AsArray())
            .Count(a => a!["locale_id"]!.GetValue<long>() == localeId);
    }

    private List<string> RunProbe(string folder, string student, int dieAfterWrite)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { LocalLibraryCrashTests.ProbePath(), folder, "submit", server.url, student, dieAfterWrite.ToString() })
            start.ArgumentList.Add(arg);
        using var probe = Process.Start(start)!;
        var errors = probe.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (probe.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!probe.WaitForExit(60_000)) probe.Kill();
        Assert.True(lines.Count > 0 && (dieAfterWrite > 0 || probe.ExitCode == 0), "the probe failed: " + errors.Result + string.Join("\n", lines));
        return lines;
    }
}
