using Zenta.Engine;
using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;

namespace Zenta.App.Settings;

/// <summary>
/// What the settings tabs show and do, for the touch menu's panel and the headset menu's alike: the
/// values as the rows show them, the deletions, the support e-mail and the about list. Keeps nothing
/// of its own: every value is read back from the store of the world it is given.
/// </summary>
public static class SettingsModel
{
    public const int FOV_STEP = 10;
    public const int VOLUME_STEP = 10;


    public static string SchoolText(World world) => StudentSettings.InstanceOf(world).school?.name is { Length: > 0 } name ? name : Texts.Get(world, "None");

    public static string DisplayNameText(World world) => StudentSettings.InstanceOf(world).displayName is { Length: > 0 } name ? name : Texts.Get(world, "None");

    /// <summary>The language in use, named in its own words ("繁體中文", "简体中文", "ENGLISH").</summary>
    public static string LanguageText(World world)
    {
        var position = LanguageController.langKeyArray.ToList().IndexOf(LocalisationService.Of(world).selectedLanguage);
        return position < 0 ? LocalisationService.Of(world).selectedLanguage : LanguageController.langArray[position];
    }

    /// <summary>The app's volume in figures ("70%").</summary>
    public static string VolumeText(World world) => StudentSettings.InstanceOf(world).soundVolume.ToString(CultureInfo.InvariantCulture) + "%";

    public static string FovText(World world) => StudentSettings.InstanceOf(world).fieldOfView.ToString(CultureInfo.InvariantCulture);

    /// <summary>A field of view on the 10° steps between the limits.</summary>
    public static int ClampFov(int degrees) =>
        Math.Clamp((int)MathF.Round(degrees / (float)FOV_STEP) * FOV_STEP, Config.FOV_MIN, Config.FOV_MAX);

    /// <summary>Binds the school of this key (the server's answer updates the rows; then <see cref="FollowSchoolCatalogue"/>).</summary>
    /// <summary>
    /// A blank key leaves the school at once (there is nothing to ask the server); any other goes to the
    /// server, and a key that names no school keeps the school bound (<see cref="LocalSchoolDataUpdated.Found"/>).
    /// </summary>
    public static void UpdateSchoolKey(World world, string key)
    {
        if (key.Trim() is not { Length: > 0 } trimmed)
        {
            StudentSettings.InstanceOf(world).SetSchool(null);
            MessageDispatcher.Of(world).Send(new LocalSchoolDataUpdated());
            return;
        }
        CatalogueRequests.AskForSchool(world, trimmed);
    }

    /// <summary>The title and words of the notice after a key that names no school.</summary>
    public static (string title, string text) SchoolKeyNotFound(World world) =>
        (Texts.Get(world, "School key not found"), Texts.Get(world, "Check the school key with your teacher and try again. Your school is unchanged."));

    /// <summary>The title and words of the notice after an empty display name (the name stays as it was).</summary>
    public static (string title, string text) DisplayNameNeeded(World world) =>
        (Texts.Get(world, "Display name needed"), Texts.Get(world, "Type the name your teacher knows you by. It goes with your answers."));

    /// <summary>Stores a display name that is not blank; false (nothing stored) for a blank one.</summary>
    public static bool UpdateDisplayName(World world, string name)
    {
        if (name.Trim() is not { Length: > 0 } trimmed) return false;
        StudentSettings.InstanceOf(world).displayName = trimmed;
        return true;
    }

    /// <summary>
    /// After a school key entered in the settings has been answered: the catalogue's latest list comes
    /// from the school now bound, or from everyone when the key bound none (a school's list without a
    /// school would be empty). The catalogue panels follow the store's source when the list arrives.
    /// </summary>
    public static void FollowSchoolCatalogue(World world)
    {
        var settings = StudentSettings.InstanceOf(world);
        var catalogue = Catalogue.InstanceOf(world);
        var source = settings.school is null ? LocaleSource.Public : LocaleSource.Private;
        if (source == LocaleSource.Public && catalogue.source == LocaleSource.Public) return;
        catalogue.source = source;
        var query = source == LocaleSource.Public ? Catalogue.PublicQuery() : Catalogue.PrivateQuery(settings.schoolId);
        APIController.POSTRequest(world, APIController.GET_LOCALE_LIST, RecordJson.ToText(query));
    }

    /// <summary>
    /// Deletes all of the student's data. Downloads and submissions stop first: a download still running
    /// would install an incomplete locale into the emptied folders, a submission would send deleted answers.
    /// </summary>
    public static void ClearAllData(World world)
    {
        DownloadController.InstanceOf(world).StopAll();
        SubmissionController.InstanceOf(world).StopAll();
        var library = LocalLibrary.InstanceOf(world);
        library.ClearAllData();
        library.Flush();
    }

    public static void ClearAnswers(World world)
    {
        SubmissionController.InstanceOf(world).StopAll();
        var library = LocalLibrary.InstanceOf(world);
        library.ClearAllAnswers();
        library.Flush();
    }

    public static void ClearCache(World world) => LocalLibrary.InstanceOf(world).ClearCache();

    /// <summary>The "mailto:" link of the support e-mail, with what support needs to know about this machine.</summary>
    public static string SupportMailLink(World world, string? graphicsDevice = null, int maxTextureSize = 0)
    {
        var body = new StringBuilder("\n");
        if (StudentSettings.InstanceOf(world).school is { } school) body.Append("\nSchool ID: ").Append(school.id.ToString(CultureInfo.InvariantCulture));
        body.Append("\nApp Version: ").Append(Config.APP_VERSION);
        body.Append("\nDevice Model: ").Append(DeviceModel());
        body.Append("\nDevice ID: ").Append(DeviceIdentity.Get(world.Require<ISettingsStore>()));
        body.Append("\nGraphics Device Name: ").Append(graphicsDevice ?? "");
        body.Append("\nMax Texture Size: ").Append(maxTextureSize.ToString(CultureInfo.InvariantCulture));
        body.Append("\nOS: ").Append(RuntimeInformation.OSDescription);
        body.Append("\nProcessor Type: ").Append(RuntimeInformation.ProcessArchitecture.ToString()).Append(" × ")
            .Append(Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        body.Append("\nAccelerometer: False");
        body.Append("\nGyroscope: False");
        body.Append("\nMemory Size: ").Append((GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture));
        return "mailto:" + Config.current.supportEmail + "?subject=" + Encode("Zenta Support Request") + "&body=" + Encode(body.ToString());
    }

    /// <summary>Form encoding with spaces as %20 (mail programs show a "+" as it stands).</summary>
    public static string Encode(string text) => System.Net.WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    private static string DeviceModel()
    {
        try
        {
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name) return name;
        }
        catch (IOException)
        {
            // Not every machine tells its model; the generic name below stands in.
        }
        catch (UnauthorizedAccessException)
        {
            // Likewise where the file may not be read.
        }
        return "Desktop";
    }

    /// <summary>The libraries the app ships with and their licences, for the about list.</summary>
    public static readonly (string name, string licence)[] ShippedLibraries =
    [
        (".NET runtime", "MIT"),
        ("MonoGame", "Microsoft Public License (Ms-PL)"),
        ("FontStashSharp", "MIT"),
        ("StbImageSharp", "Public domain"),
        ("SkiaSharp", "MIT"),
        ("Skia", "BSD 3-Clause"),
        ("LibVLCSharp", "LGPL 2.1 or later"),
        ("LibVLC", "LGPL 2.1 or later"),
        ("Microsoft.Data.Sqlite", "MIT"),
        ("SQLite", "Public domain"),
        ("SDL2", "zlib"),
        ("OpenAL Soft", "LGPL 2.0 or later"),
    ];
}
