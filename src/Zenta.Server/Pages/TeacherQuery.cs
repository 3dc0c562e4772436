using System.Globalization;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>The teacher page's filters and page number, read from its query string and written back into links.</summary>
public sealed record TeacherQuery(SubmissionFilter Filter, int Page)
{
    /// <summary>The view asked for, narrowed to the schools the teacher may see (null: every one).</summary>
    public static TeacherQuery From(IQueryCollection query, IReadOnlyList<long>? visibleSchools)
    {
        var filter = new SubmissionFilter
        {
            SchoolId = Id(query["school"], allowZero: true),
            LocaleId = Id(query["locale"], allowZero: false),
            // No stored name holds a NUL (the API refuses one), and PostgreSQL could not compare with it.
            Student = query["student"].ToString().Replace("\0", "", StringComparison.Ordinal).Trim() is { Length: > 0 } s
                ? Api.TextLength.Cut(s, 200)
                : null,
            VisibleSchools = visibleSchools,
            HidesUnused = true,
        };
        int page = int.TryParse(query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 1;
        return new TeacherQuery(filter, page);
    }

    /// <summary>The query string of this view on another page ("?school=1&amp;page=2"), unencoded for HTML.</summary>
    public string Link(int page, string path = "") => path + "?" + string.Join("&", Parts(page));

    IEnumerable<string> Parts(int page)
    {
        if (Filter.SchoolId is long school)
            yield return "school=" + school.ToString(CultureInfo.InvariantCulture);
        if (Filter.LocaleId is long locale)
            yield return "locale=" + locale.ToString(CultureInfo.InvariantCulture);
        if (Filter.Student is { } student)
            yield return "student=" + Uri.EscapeDataString(student);
        if (page > 1)
            yield return "page=" + page.ToString(CultureInfo.InvariantCulture);
    }

    static long? Id(string? text, bool allowZero) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && (id > 0 || (allowZero && id == 0)) ? id : null;
}
