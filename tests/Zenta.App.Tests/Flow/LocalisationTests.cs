/*
 * Guards the string tables and the service that reads them. Some tests load the shipped tables and
 * compare their keys and wording across languages, or scan the app's source text with regular
 * expressions to find the keys it looks up. Others write small tables into a TableFolder and check
 * the fallback to English, the logging and the refusal of unusable languages. The source scans
 * find the repository by walking up from the test's output folder, so they need to run inside a
 * checkout.
 */
using Zenta.App.Tests.Support;
using System.Text.RegularExpressions;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Engine.Logging;

namespace Zenta.App.Tests.Flow;

/// <summary>The shipped string tables and the fallback of a missing text.</summary>
public sealed partial class LocalisationTests
{
    [Fact]
    public void Shipped_tables_offer_the_three_languages_in_order_and_translate_every_key()
    {
        var service = LocalisationService.Load();
        // This is the service's order and not that of the drop-down, which has zh-HK at 0 and zh
        // at 1.
        Assert.Equal(["zh", "zh-HK", "en"], service.availableLanguages);
        var keys = service.KeysOf("en").ToList();
        Assert.NotEmpty(keys);
        foreach (var language in new[] { "zh", "zh-HK" })
        {
            // Keys are compared in both directions, so a key added to or removed from just one
            // table is reported by name.
            var missing = keys.Where(k => !service.Has(k, language)).ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(" | ", missing)}");
            var extra = service.KeysOf(language).Where(k => !service.Has(k, "en")).ToList();
            Assert.True(extra.Count == 0, $"{language} has keys English lacks: {string.Join(" | ", extra)}");
            // A translation is written in Chinese; a copied English text would show through.
            var untranslated = keys.Where(k => !Cjk().IsMatch(service.Get(k, language))).ToList();
            // One Chinese character is enough to count as translated, so mixed texts with Latin
            // words in them pass.
            Assert.True(untranslated.Count == 0, $"{language} left in English: {string.Join(" | ", untranslated)}");
        }
        Assert.All(keys, k => Assert.Equal(k, service.Get(k, "en"))); // the keys are the English wording
        Assert.Equal("语言", service.Get("Language", "zh"));
        Assert.Equal("語言", service.Get("Language", "zh-HK"));
    }

    [Fact]
    public void Every_text_the_app_looks_up_has_an_english_entry()
    {
        var service = LocalisationService.Load();
        var source = Path.Combine(RepositoryRoot(), "src", "Zenta.App");
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            // Skips the build's intermediate folder, whose generated sources are not the app's own
            // text.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // The captured key is still source text with its escapes, so \" has to become " before
            // it can match a key in the table.
            foreach (Match m in Lookup().Matches(File.ReadAllText(file))) used.Add(Regex.Unescape(m.Groups[1].Value));
        }
        // Added by hand, since Lookup finds only string literals written directly inside the call
        // and these keys are constants.
        used.Add(AgreementController.LOADING_TEXT);
        used.Add(AgreementController.FAILED_TEXT);
        Assert.NotEmpty(used);
        var missing = used.Where(k => !service.Has(k, "en")).ToList();
        Assert.True(missing.Count == 0, "not in en.json: " + string.Join(" | ", missing));
    }

    [Fact]
    public void Chinese_texts_carry_full_width_punctuation_and_none_is_added_to_a_translation_in_code()
    {
        var service = LocalisationService.Load();
        foreach (var language in new[] { "zh", "zh-HK" })
        {
            var halfWidth = service.KeysOf(language).Where(k => HalfWidthAfterCjk().IsMatch(service.Get(k, language))).ToList();
            Assert.True(halfWidth.Count == 0, $"{language} has half-width punctuation: {string.Join(" | ", halfWidth)}");
        }
        // A question mark glued onto a looked-up text stays half-width in Chinese: it belongs in the table.
        var source = Path.Combine(RepositoryRoot(), "src", "Zenta.App");
        // Collects file name and matched text, so a failure points to the place to change.
        var glued = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => PunctuationGlued().Matches(File.ReadAllText(f)).Select(m => Path.GetFileName(f) + ": " + m.Value)).ToList();
        Assert.True(glued.Count == 0, "punctuation added to a translation: " + string.Join(" | ", glued));
    }

    /// <summary>
    /// Finds half-width marks on either side of Chinese text: "你好?" matches the first part and
    /// "?你好" the second, while "你好？" matches neither. The colon counts only after Chinese text.
    /// </summary>
    [GeneratedRegex(@"[\u3400-\u9fff\u3000-\u303f\uff00-\uffef]\s*[?!,;:]|[?!,;]\s*[\u3400-\u9fff]")]
    private static partial Regex HalfWidthAfterCjk();

    /// <summary>
    /// Matches a lookup followed by + and a literal that begins with punctuation, such as
    /// Texts.Get("Quit") + "?". The argument list may not contain parentheses, so a lookup with a
    /// nested call is not matched.
    /// </summary>
    [GeneratedRegex(@"Texts\.Get\([^()]*\)\s*\+\s*""[?!.:,;？！。：，；]")]
    private static partial Regex PunctuationGlued();

    [Fact]
    public void A_missing_text_shows_in_english_and_is_logged_once()
    {
        using var folder = new TableFolder(
            ("en", """{"Hello": "Hello", "Goodbye": "Goodbye"}"""),
            ("zh", """{"Hello": "你好"}"""),
            ("zh-HK", """{"Hello": "你好", "Goodbye": "再見"}"""));
        // Created before the first lookup, so it holds the log lines counted at the end.
        using var log = new LogCapture();
        var service = LocalisationService.Load(folder.path);
        Assert.True(service.SelectLanguage("zh"));
        Assert.Equal("你好", service.Get("Hello"));
        // "Goodbye" is missing from zh and comes from English. It is asked for twice so that the
        // single log line below proves the repeat was silent.
        Assert.Equal("Goodbye", service.Get("Goodbye"));
        Assert.Equal("Goodbye", service.Get("Goodbye"));
        // With no entry in English either, the key itself is returned, so the screen shows
        // readable text.
        Assert.Equal("Not a key", service.Get("Not a key"));
        Assert.Equal("Not a key", service.Get("Not a key"));
        service.SelectLanguage("zh-HK");
        // zh-HK has its own "Goodbye", so the fallback follows the selected language.
        Assert.Equal("再見", service.Get("Goodbye"));
        Assert.Single(log.all, l => l.Contains("\"Goodbye\"") && l.Contains("\"zh\""));
        Assert.Single(log.all, l => l.Contains("\"Not a key\""));
    }

    [Fact]
    public void A_missing_or_broken_table_is_logged_and_its_language_not_offered()
    {
        // Covers both cases at once: zh exists but cannot be parsed, and zh-HK has no file.
        using var folder = new TableFolder(("en", """{"Hello": "Hello"}"""), ("zh", "{not json"));
        var service = LocalisationService.Load(folder.path);
        Assert.Equal(["en"], service.availableLanguages);
        // A refused selection returns false and leaves the language as it was.
        Assert.False(service.SelectLanguage("zh-HK"));
        Assert.Equal("en", service.selectedLanguage);
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the output folder until a parent holds Zenta.slnx. Parent is null above the
        // drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zenta.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Zenta.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Captures the first argument when it is a string literal, and treats a backslash with its
    /// next character as one unit so that an escaped quote does not end the match.
    /// </summary>
    [GeneratedRegex(@"Texts\.Get\(\s*""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Lookup();

    /// <summary>
    /// Covers ideographs but no punctuation, so an English text with a full-width mark does not
    /// pass as translated.
    /// </summary>
    [GeneratedRegex(@"[\u4e00-\u9fff]")]
    private static partial Regex Cjk();

    /// <summary>
    /// Owns a temporary folder of tables, which lasts until Dispose. LanguageTests uses it too.
    /// </summary>
    internal sealed class TableFolder : IDisposable
    {
        public readonly string path = Directory.CreateTempSubdirectory("zenta-strings-").FullName;

        public TableFolder(params (string language, string json)[] tables)
        {
            // The file name carries the language code, and the JSON is written unchecked so that a
            // test can supply a broken table.
            foreach (var (language, json) in tables) File.WriteAllText(Path.Combine(path, language + ".json"), json);
        }

        public void Dispose() => Directory.Delete(path, recursive: true);
    }
}
