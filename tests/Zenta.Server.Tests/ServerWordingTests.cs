/*
 * Collects the literals passed to Say.F by scanning the server's source with a regex, then looks
 * each up in the simplified and traditional tables and compares placeholders and punctuation. A
 * text newly said in the source is therefore checked without being listed here. The language
 * theory stands apart and checks how an Accept-Language header is mapped to en, zh-Hans or
 * zh-Hant.
 */
using System.Text.RegularExpressions;
using Zenta.Server.Wording;

namespace Zenta.Server.Tests;

/// <summary>
/// The server's words to teachers exist in both Chinese scripts: every English text said through
/// <see cref="Say"/> in the server's source has its two translations with the same placeholders.
/// </summary>
public partial class ServerWordingTests
{
    static IReadOnlyList<string> SaidTexts()
    {
        // Climbs from the test output to the folder holding Zenta.slnx, so the tests must run from
        // inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Zenta.slnx"))) dir = dir.Parent;
        var texts = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "src", "Zenta.Server"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in SaidText().Matches(File.ReadAllText(file)))
                texts.Add(Regex.Unescape(m.Groups[1].Value));
        return texts.ToList();
    }

    [Fact]
    public void Every_text_said_to_a_teacher_has_both_Chinese_scripts_with_its_placeholders()
    {
        var texts = SaidTexts();
        // Without this floor, a scan that matched nothing would leave the loops below empty and
        // the test would pass.
        Assert.True(texts.Count > 40, $"only {texts.Count} texts found: the scan no longer sees Say.F");
        foreach (var (script, table) in new[] { ("simplified", ChineseTexts.Simplified), ("traditional", ChineseTexts.Traditional) })
            foreach (string text in texts)
            {
                Assert.True(table.TryGetValue(text, out string? chinese), $"no {script} Chinese for \"{text}\"");
                Assert.Equal(Placeholders(text), Placeholders(chinese!));
                // Chinese punctuation is full-width: no ASCII comma, colon or full stop next to a Chinese character.
                Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}[,;:.?!]|[,;:?!]\p{IsCJKUnifiedIdeographs}", chinese!);
            }
    }

    [Theory]
    [InlineData(null, "en")]
    [InlineData("en-GB,en;q=0.9", "en")]
    [InlineData("zh-CN,zh;q=0.9,en;q=0.8", "zh-Hans")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("zh-Hant", "zh-Hant")]
    [InlineData("zh-HK,en;q=0.5", "zh-Hant")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("fr-FR,zh-TW;q=0.8", "zh-Hant")]
    [InlineData("de-DE", "en")]
    public void The_first_language_the_server_speaks_is_taken(string? header, string language) =>
        Assert.Equal(language, Say.FromAcceptLanguage(header));

    /// <summary>
    /// Sorted because a translation may reorder its placeholders; repeats are kept, so "{1} {0}
    /// {1}" gives {0}, {1}, {1}.
    /// </summary>
    static string[] Placeholders(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order().ToArray();

    /// <summary>
    /// Steps over escaped characters, so \" does not end the text. Only a plain literal directly
    /// after the parenthesis is seen, not a variable or an interpolated string.
    /// </summary>
    [GeneratedRegex(@"Say\.F\(""((?:[^""\\]|\\.)*)""")]
    private static partial Regex SaidText();
}
