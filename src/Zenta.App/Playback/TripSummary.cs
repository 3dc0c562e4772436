using System.Globalization;
using Zenta.App.Data.Records;

namespace Zenta.App.Playback;

/// <summary>
/// What the end panel tells a student about the trip's answers not yet submitted: how many of the trip's
/// questions they answered, how many multiple-choice questions they got right at the first try, and how
/// many voice memos they kept. A question without choices to make is no question here.
/// </summary>
public sealed record TripSummary(int questions, int answered, int choiceQuestionsAnswered, int rightAtFirstTry, int memos)
{
    public static TripSummary Of(LocaleData? locale, IEnumerable<AnswerData> answers, int memos)
    {
        var items = locale?.stage_list?.SelectMany(s => s.playback_list ?? []).ToList() ?? [];
        var choices = new Dictionary<long, List<bool>>();
        var questions = new HashSet<long>();
        foreach (var item in items)
        {
            if (item.kind == ItemKind.VoiceQuestion) questions.Add(item.id);
            else if (item.kind == ItemKind.MultipleChoice && RightnessOfTiles(item.payload) is { Count: > 0 } tiles)
            {
                questions.Add(item.id);
                choices[item.id] = tiles;
            }
        }
        var byQuestion = answers.Where(a => questions.Contains(a.playback_id)).GroupBy(a => a.playback_id).ToList();
        var firstChoices = byQuestion.Where(g => choices.ContainsKey(g.Key)).Select(g => (tiles: choices[g.Key], first: g.First().answer)).ToList();
        var right = firstChoices.Count(c => int.TryParse(c.first, NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                                            && i < c.tiles.Count && c.tiles[i]);
        return new TripSummary(questions.Count, byQuestion.Count, firstChoices.Count, right, memos);
    }

    /// <summary>Whether each tile of a multiple-choice payload is right; null when it cannot be read.</summary>
    private static List<bool>? RightnessOfTiles(string? payload)
    {
        try
        {
            return ItemPayload.Parse(payload) is { } o
                ? ItemPayload.Entries(o, "ans_arr", "text", "is_correct").Select(t => Data.Helper.Converter.JsonToInt(t["is_correct"]) > 0).ToList()
                : null;
        }
        catch (UnreadablePayloadException)
        {
            return null;
        }
    }
}
