/*
 * Imports a folder as a published locale, or only checks it on a dry run. Import makes the path
 * absolute, reads the manifest text, has HasNul walk it as raw JSON, then binds it to
 * LocaleManifest and hands it with the folder to LocalePublisher.Publish. Whatever stops it before
 * that call with a ManifestException leaves the server's records untouched.
 */
using System.Text.Json;
using Zenta.Server.Files;

namespace Zenta.Server.Publishing;

/// <summary>The "import FOLDER" command: FOLDER/manifest.json plus the media it names.</summary>
public static class ManifestImporter
{
    public const string ManifestName = "manifest.json";

    /// <summary>Publishes the folder, or with dryRun only checks it; every problem found comes in one ManifestException.</summary>
    public static PublishedLocale Import(ServerContext context, string folder, bool dryRun = false)
    {
        string fullFolder = Path.GetFullPath(folder);
        string manifestPath = Path.Combine(fullFolder, ManifestName);
        if (!File.Exists(manifestPath))
            throw new ManifestException($"There is no {ManifestName} in {fullFolder}.");
        // File.Exists follows links, so a link leading out of the folder gets this far and must be
        // stopped before its target is read.
        if (!RealPath.IsInside(manifestPath, fullFolder))
            throw new ManifestException($"{ManifestName} is a link to a file outside {fullFolder}; copy the file in instead.");
        LocaleManifest? manifest;
        try
        {
            string json = File.ReadAllText(manifestPath);
            // HasNul parses the text itself, so malformed JSON already fails here and reaches the
            // catch below.
            if (HasNul(json))
                throw new ManifestException($"{ManifestName} holds a text with a NUL character (\\u0000), which no text may hold.");
            manifest = JsonSerializer.Deserialize<LocaleManifest>(json, LocaleManifest.Options);
        }
        catch (JsonException e)
        {
            throw new ManifestException($"{ManifestName} cannot be read: {e.Message}");
        }
        // Only the JSON literal null gets here; a file of zero bytes fails as a JsonException
        // above.
        if (manifest is null)
            throw new ManifestException($"{ManifestName} is empty.");
        return LocalePublisher.Publish(context, manifest, fullFolder, dryRun);
    }

    /// <summary>Whether any text or member name holds a NUL, which PostgreSQL cannot store.</summary>
    internal static bool HasNul(string json)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var document = JsonDocument.Parse(json, options);
        return HasNul(document.RootElement);
    }

    /// <summary>
    /// GetString and Name return unescaped text, so a NUL written as an escape is found, which a
    /// search of the raw file would miss.
    /// </summary>
    static bool HasNul(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString()!.Contains('\0'),
        JsonValueKind.Array => element.EnumerateArray().Any(HasNul),
        JsonValueKind.Object => element.EnumerateObject().Any(m => m.Name.Contains('\0') || HasNul(m.Value)),
        _ => false,
    };
}
