using System.Globalization;

namespace Zenta.App.Data;

/// <summary>Display texts: file sizes, key learning areas, colour brightness.</summary>
public static partial class Utility
{
    private static readonly string[] KlaNames =
    [
        "All Subjects",
        "Cross-subject",
        "Chinese Language",
        "English Language",
        "Mathematics",
        "Science",
        "Technology",
        "P.S.H.E.",
        "Arts",
        "P.E.",
    ];

    /// <summary>
    /// Size for the download dialogs: "1 KB", "4.77 MB", "3 GB". Below 1,048,576 bytes the size is shown in
    /// whole kilobytes (so 1,048,575 bytes is "1023 KB"); above it in MB, from 1024 MB on in GB, rounded to
    /// two decimals (halves away from zero) and written without trailing zeros, culture-invariant.
    /// </summary>
    public static string GetFileSizeString(long bytes)
    {
        // Whole kilobytes, then single precision as the dialogs always showed it.
        float kilobytes = bytes / 1024;
        if (bytes < 1_048_576) return Format(kilobytes, " KB");

        float megabytes = kilobytes / 1024;
        return megabytes < 1024 ? Format(megabytes, " MB") : Format(megabytes / 1024, " GB");

        static string Format(float value, string unit) =>
            Math.Round((double)value, 2, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>Name of a key learning area 0..9; any other id gives "".</summary>
    public static string KlaIdToString(int id) => id >= 0 && id < KlaNames.Length ? KlaNames[id] : "";

    /// <summary>Perceived brightness of a colour with components 0..1 (decides dark or light text on a cover colour).</summary>
    public static float CalculateColorLuminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;
}
