/*
 * Reads the log lines that a seeded server shared with other tests keeps in memory, after sending
 * it a submission or a command with control characters. Because the log also holds other tests'
 * lines, one test searches for a random marker and the other skips the lines that were there
 * before its request.
 */
namespace Zenta.Server.Tests;

/// <summary>What the server logs: ids and counts of a submission, never the student's words; no request can break a line.</summary>
[Collection("seeded server")]
public class LogPrivacyTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    [Fact]
    public async Task A_submission_is_logged_by_ids_and_counts_without_name_answer_or_device()
    {
        // Put into both the name and the answer, so one search finds either of them leaking.
        string marker = Guid.NewGuid().ToString("N")[..10];
        string name = "Privacy Pupil " + marker;
        var items = await Student.ItemsAsync(server, 1);
        var (stageId, item) = items.First();
        var submission = await Student.SubmitAsync(server, 1, 1, name,
            [new(stageId, item.GetProperty("id").GetInt64(), "my secret answer " + marker), new(stageId, 999, "", RecordingSeconds: 0.2)]);
        long id = submission.Id;

        var lines = server.Log.ToArray();
        Assert.DoesNotContain(lines, l => l.Contains(marker, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("device-" + name.GetHashCode(), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(submission.Token, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"submission {id} created", StringComparison.Ordinal));
        // The second answer has no text but 0.2 s of recording, hence two answers and one
        // recording.
        Assert.Contains(lines, l => l.Contains($"submission {id}: 2 answers saved, 1 with a recording", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"submission {id} finished", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("get_school\n2027-01-03 07:00:00 info: Zenta.Server[0] forged", """{"school_key":"x"}""")]
    [InlineData("version_check", "{\"version\":\"1.0\\r\\nforged \\u001b[2J\\u202e\"}")]
    [InlineData("\u001b]0;title\u0007", "")]
    public async Task Control_characters_from_a_request_reach_the_log_escaped(string cmd, string json)
    {
        int before = server.Log.Count;
        await server.Api(cmd, json);
        var lines = server.Log.Skip(before).ToArray();
        Assert.NotEmpty(lines);
        // U+202E reverses the text direction but is a format character, which char.IsControl does
        // not cover, so it is tested by itself.
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) || c == '\u202e'));
        Assert.Contains(lines, l => l.Contains(@"\n", StringComparison.Ordinal) || l.Contains(@"\r", StringComparison.Ordinal) ||
                                    l.Contains(@"\u001b", StringComparison.Ordinal));
    }
}
