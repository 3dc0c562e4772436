using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Engine;

namespace Zenta.App.Menu.Shared;

/// <summary>
/// "12 MB · 5 stages": what a trip weighs and holds, shown before it is fetched. Each part only when the server
/// told it (an older server tells neither, and then nothing is shown).
/// </summary>
public static class LocaleSizeText
{
    public const string StagesKey = "{0} stages";
    public const string OneStageKey = "1 stage";
    public const string Separator = " · ";

    public static string Of(World world, LocaleData locale)
    {
        var parts = new List<string>(2);
        if (locale.download_size > 0) parts.Add(Utility.GetFileSizeString(locale.download_size));
        if (locale.stage_count == 1) parts.Add(Texts.Get(world, OneStageKey));
        else if (locale.stage_count > 1) parts.Add(string.Format(CultureInfo.InvariantCulture, Texts.Get(world, StagesKey), locale.stage_count));
        return string.Join(Separator, parts);
    }

    /// <summary>A card's second line: the school, then the trip's size and stages when known.</summary>
    public static string SchoolLine(World world, LocaleData locale)
    {
        var facts = Of(world, locale);
        var school = locale.school_name ?? "";
        return facts.Length == 0 ? school : school.Length == 0 ? facts : school + Separator + facts;
    }
}
