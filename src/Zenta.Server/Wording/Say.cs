using System.Globalization;

namespace Zenta.Server.Wording;

/// <summary>
/// The server's words to a teacher in the language of the page that asked (its Accept-Language): the checks'
/// refusals, the conversions' notes and publishing's problems. Each text is written once, in English, where it is
/// said; <see cref="ChineseTexts"/> gives it in both Chinese scripts. `import` on the command line and any
/// request without a Chinese language get English.
/// </summary>
public static class Say
{
    static readonly AsyncLocal<string?> Current = new();

    /// <summary>"en", "zh-Hans" or "zh-Hant", for the request (or run) under way.</summary>
    public static string Language
    {
        get => Current.Value ?? "en";
        set => Current.Value = value;
    }

    /// <summary>The English <paramref name="text"/> (a composite format: {0}, {1} …) in the current language.</summary>
    public static string F(string text, params object?[] values)
    {
        string wording = Language switch
        {
            "zh-Hans" => ChineseTexts.Simplified.GetValueOrDefault(text, text),
            "zh-Hant" => ChineseTexts.Traditional.GetValueOrDefault(text, text),
            _ => text,
        };
        return values.Length == 0 ? wording : string.Format(CultureInfo.InvariantCulture, wording, values);
    }

    /// <summary>The language an Accept-Language header asks for first among those the server speaks.</summary>
    public static string FromAcceptLanguage(string? header)
    {
        foreach (string part in (header ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string tag = part.Split(';')[0].Trim().ToLowerInvariant();
            if (tag.StartsWith("zh", StringComparison.Ordinal))
                return tag.Contains("hant") || tag.EndsWith("-tw") || tag.EndsWith("-hk") || tag.EndsWith("-mo") ? "zh-Hant" : "zh-Hans";
            if (tag.StartsWith("en", StringComparison.Ordinal))
                return "en";
        }
        return "en";
    }

    /// <summary>Every request speaks the language its page asked for.</summary>
    public static void UseRequestLanguage(this IApplicationBuilder app) =>
        app.Use((http, next) =>
        {
            Language = FromAcceptLanguage(http.Request.Headers.AcceptLanguage);
            return next(http);
        });
}
