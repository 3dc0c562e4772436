using System.Text.Json;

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
        LocaleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<LocaleManifest>(File.ReadAllText(manifestPath), LocaleManifest.Options);
        }
        catch (JsonException e)
        {
            throw new ManifestException($"{ManifestName} cannot be read: {e.Message}");
        }
        if (manifest is null)
            throw new ManifestException($"{ManifestName} is empty.");
        return LocalePublisher.Publish(context, manifest, fullFolder, dryRun);
    }
}
