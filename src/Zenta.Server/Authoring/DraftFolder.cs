using System.Globalization;
using Zenta.Server.Files;

namespace Zenta.Server.Authoring;

/// <summary>
/// The media of one draft, in DataDir/drafts/d{id}/ under the names the draft's manifest gives them. Names
/// the server makes itself start with "_", which no file a teacher adds can (see <see cref="FreeName"/>).
/// </summary>
public static class DraftFolder
{
    public const string MadeCover = "_cover.jpg";

    public static string Of(ServerSettings settings, long draftId) =>
        Path.Combine(settings.DataDir, "drafts", "d" + draftId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The file's full path when the name is one of the folder's files; else null.</summary>
    public static string? Find(ServerSettings settings, long draftId, string name)
    {
        if (name.Contains('/') || SafePath.Resolve(Of(settings, draftId), name) is not { } path)
            return null; // the folder has no subfolders
        return File.Exists(path) ? path : null;
    }

    /// <summary>A clean file name for what the teacher called <paramref name="wanted"/>, not yet taken in the folder.</summary>
    public static string FreeName(string folder, string wanted)
    {
        string clean = SafePath.CleanFileName(Path.GetFileName(wanted)).TrimStart('_', '.');
        if (clean.Length == 0)
            clean = "file";
        string stem = Path.GetFileNameWithoutExtension(clean), ext = Path.GetExtension(clean).ToLowerInvariant();
        string name = stem + ext;
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++)
            name = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{ext}";
        return name;
    }

    public static void Delete(ServerSettings settings, long draftId)
    {
        string folder = Of(settings, draftId);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
