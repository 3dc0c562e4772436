using System.Net;

namespace Zenta.Server.Tests;

/// <summary>The teacher page shows one card per visit, and the questions a visit left unanswered as not answered.</summary>
public class TeacherVisitCardTests
{
    [Fact]
    public async Task A_visit_submitted_in_two_parts_is_one_card_and_its_unanswered_questions_are_listed()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var items = await Student.ItemsAsync(server, 1);
        var (mcStage, mc) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 2);
        var voices = items.Where(i => i.Item.GetProperty("kind").GetInt32() == 4).ToList();
        Assert.NotEmpty(voices);
        long mcId = mc.GetProperty("id").GetInt64();

        // The same visit (same device, student and start), submitted twice: a choice, then Play Again and another.
        var first = await Student.SubmitAsync(server, 1, 1, "Cara Wong", [new(mcStage, mcId, "0")], updateTime: "2024-05-01 10:20:30");
        var second = await Student.SubmitAsync(server, 1, 1, "Cara Wong", [new(mcStage, mcId, "1")], updateTime: "2024-05-01 10:25:00");
        // Another student of the same trip keeps a card of their own.
        await Student.SubmitAsync(server, 1, 1, "Dan Ho", [new(mcStage, mcId, "1")]);

        string page = await (await server.AdminAsync()).GetStringAsync("teacher/");
        var cards = page.Split("<section class=\"card\">").Skip(1).ToList();
        var cara = Assert.Single(cards, c => c.Contains("Cara Wong", StringComparison.Ordinal));
        Assert.Single(cards, c => c.Contains("Dan Ho", StringComparison.Ordinal));
        // Both answers, oldest first, and each submission's own Delete.
        Assert.True(cara.IndexOf("2024-05-01 10:20:30", StringComparison.Ordinal) < cara.IndexOf("2024-05-01 10:25:00", StringComparison.Ordinal), cara);
        Assert.Contains($"/teacher/submissions/{first.Id}/delete", cara);
        Assert.Contains($"/teacher/submissions/{second.Id}/delete", cara);
        Assert.Contains($"#{first.Id} #{second.Id}", cara);
        // The voice questions nobody answered are there, as not answered.
        var notAnswered = cara.Split("<tr class=\"unanswered\">").Skip(1).ToList();
        Assert.Equal(voices.Count + items.Count(i => i.Item.GetProperty("kind").GetInt32() == 2 && i.Item.GetProperty("id").GetInt64() != mcId
                                                     && i.Item.GetProperty("payload").GetString()!.Contains("ans_arr")), notAnswered.Count);
        Assert.All(notAnswered, row => Assert.Contains("<span class=\"empty\">Not answered</span>", row));
        Assert.Contains(WebUtility.HtmlEncode(voices[0].Item.GetProperty("content").GetString()!), string.Join("", notAnswered));
        Assert.Contains($"Not answered: <b>{notAnswered.Count}</b>", cara);
    }
}
