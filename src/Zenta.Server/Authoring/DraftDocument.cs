using System.Text.Json;
using Zenta.Server.Publishing;

namespace Zenta.Server.Authoring;

/// <summary>A draft's document: a manifest as `import` reads it, so that publishing a draft is importing it.</summary>
public static class DraftDocument
{
    public const int MaxChars = 1_000_000;

    /// <summary>The manifest, or null with the reason when the text is no manifest.</summary>
    public static LocaleManifest? Read(string json, out string problem)
    {
        problem = "";
        if (json.Length > MaxChars)
        {
            problem = $"The trip is too large to save (over {MaxChars} characters).";
            return null;
        }
        try
        {
            if (ManifestImporter.HasNul(json))
            {
                problem = "A text holds a NUL character, which no text may hold.";
                return null;
            }
            var manifest = JsonSerializer.Deserialize<LocaleManifest>(json, LocaleManifest.Options);
            if (manifest is null)
                problem = "The trip is empty.";
            return manifest;
        }
        catch (JsonException e)
        {
            problem = $"The trip cannot be read: {e.Message}";
            return null;
        }
    }

    public static string Write(LocaleManifest manifest) => JsonSerializer.Serialize(manifest, LocaleManifest.Options);
}
