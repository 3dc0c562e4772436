using System.Globalization;
using System.Text.Json;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>An answer as the teacher reads it: what the student chose, not the value the app sent.</summary>
public sealed record ReadAnswer(
    string Stage, string Question, string Choice, bool? IsCorrect, string? RecordingPath, TimeSpan? RecordingLength,
    string AnsweredAt);

/// <summary>
/// Reads answers against the items of their locale. A multiple-choice answer arrives as the chosen tile's
/// index ("2"); the item's "ans_arr" names that tile and says whether it is right.
/// </summary>
public sealed class AnswerReader(ICatalogueStore store, IMediaStore media)
{
    const int MultipleChoice = 2;
    const int VoiceQuestion = 4;

    readonly Dictionary<long, Dictionary<long, PlaybackRecord>> itemsByLocale = [];
    readonly Dictionary<long, IReadOnlyList<StageRecord>> stagesByLocale = [];

    /// <summary>
    /// The questions of the locale (its shown stages' shown voice questions, and multiple-choice questions
    /// with choices) that none of these answers answers, in stage order: the teacher sees what was left out.
    /// </summary>
    public IReadOnlyList<(string Stage, string Question)> Unanswered(long localeId, IEnumerable<AnswerRecord> answers)
    {
        var answered = answers.Select(a => a.playback_id).ToHashSet();
        return Stages(localeId).Where(s => s.is_hidden == 0)
            .SelectMany(s => s.playback_list.Where(p => p.is_hidden == 0 && IsQuestion(p) && !answered.Contains(p.id))
                .Select(p => (s.stage_name, QuestionText(p))))
            .ToList();
    }

    static bool IsQuestion(PlaybackRecord item) =>
        item.kind == VoiceQuestion || (item.kind == MultipleChoice && Tiles(item.payload) is { Count: > 0 });

    static string QuestionText(PlaybackRecord item) =>
        item.content.Length > 0 ? item.content : item.kind == VoiceQuestion ? "(voice question)" : "(question)";

    IReadOnlyList<StageRecord> Stages(long localeId)
    {
        if (!stagesByLocale.TryGetValue(localeId, out var stages))
            stagesByLocale[localeId] = stages = store.GetStages(localeId);
        return stages;
    }

    public ReadAnswer Read(AnswerRecord answer)
    {
        var item = Item(answer.locale_id, answer.playback_id);
        string choice = answer.answer;
        bool? correct = null;
        if (item?.kind == MultipleChoice && Tiles(item.payload) is { } tiles
            && int.TryParse(answer.answer, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            if (index < tiles.Count)
            {
                choice = tiles[index].Text;
                if (tiles.Any(t => t.IsCorrect))
                    correct = tiles[index].IsCorrect;
            }
            else
                choice = $"choice {index + 1} (the question has {tiles.Count})";
        }

        string? recording = null;
        TimeSpan? length = null;
        if (StoredRecording(answer.file_path) is { } file)
        {
            recording = file.ServerPath;
            using var stream = file.OpenRead();
            length = WavLength.Read(stream);
        }
        string question = item?.content ?? answer.question;
        if (question.Length == 0 && item?.kind == VoiceQuestion)
            question = "(voice question)";
        return new ReadAnswer(answer.stage_name, question, choice, correct, recording, length, answer.update_time);
    }

    /// <summary>True when the answer names a recording that the app meant to upload but the server never got.</summary>
    public static bool RecordingMissing(AnswerRecord answer, ReadAnswer read) =>
        answer.file_path.Length > 0 && read.RecordingPath is null;

    /// <summary>Only recordings this server stored are offered, never a path a client made up.</summary>
    MediaFile? StoredRecording(string path) =>
        path.StartsWith("recordings/", StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal) ? media.Find(path) : null;

    PlaybackRecord? Item(long localeId, long playbackId)
    {
        if (!itemsByLocale.TryGetValue(localeId, out var items))
        {
            items = Stages(localeId).SelectMany(s => s.playback_list).ToDictionary(p => p.id);
            itemsByLocale[localeId] = items;
        }
        return items.GetValueOrDefault(playbackId);
    }

    sealed record Tile(string Text, bool IsCorrect);

    static List<Tile>? Tiles(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("ans_arr", out var array) || array.ValueKind != JsonValueKind.Array)
                return null;
            return array.EnumerateArray().Select(t => new Tile(
                t.ValueKind == JsonValueKind.Object && t.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString()! : "",
                t.ValueKind == JsonValueKind.Object && t.TryGetProperty("is_correct", out var mark) && Number(mark) > 0)).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>"is_correct" travels as a number or as numeric text.</summary>
    static double Number(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
        _ => 0,
    };
}
