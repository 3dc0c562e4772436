using System.Globalization;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// How large the UI is drawn: logical units times this scale are window pixels. Chosen in this order: the
/// --scale flag, the "ui_scale" setting, the desktop's font resolution (Xft.dpi in the X resources, which
/// desktops set from their own scale: 192 for 200 %), and else the monitor's density (SDL's, 0 when unknown).
/// Every screen's layout, text size and the window's first size follow it; fonts are drawn at the scaled size.
/// </summary>
public readonly record struct DisplayScale(float scale, string source, bool followsMonitor = false)
{
    public const float Minimum = Zenta.App.Data.AppSettings.MinimumUiScale;
    public const float Maximum = Zenta.App.Data.AppSettings.MaximumUiScale;
    public const float DesktopDpi = 96;

    /// <summary>The density the app's canvases take: the scale times a desktop's 96 dpi.</summary>
    public float dpi => scale * DesktopDpi;

    /// <summary>Where it came from ("--scale", "Xft.dpi 192", ...), for the log.</summary>
    public override string ToString() => $"{scale.ToString("0.##", CultureInfo.InvariantCulture)} ({source})";

    public static DisplayScale Choose(float? flag, float? setting, string? xResources, Func<float> monitorDpi)
    {
        if (flag is { } f) return new(f, "--scale");
        if (setting is { } s) return new(s, "the ui_scale setting");
        if (XftDpi(xResources) is { } xft) return new(Clamp(xft / DesktopDpi), $"Xft.dpi {xft.ToString(CultureInfo.InvariantCulture)}");
        var monitor = monitorDpi();
        return monitor > 0 && float.IsFinite(monitor)
            ? new(Clamp(monitor / DesktopDpi), $"the monitor's {monitor.ToString("0", CultureInfo.InvariantCulture)} dpi", followsMonitor: true)
            : new(1, "no density known", followsMonitor: true);
    }

    /// <summary>A scale as the flag and the setting write it ("2", "1.5"); null with the reason when it is none.</summary>
    public static float? Parse(string text, out string? error)
    {
        error = null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= Minimum and <= Maximum)
            return value;
        error = $"a scale is a number from {Minimum} to {Maximum} (2 draws everything twice as large), not \"{text}\"";
        return null;
    }

    /// <summary>Xft.dpi from the X resources' text ("Xft.dpi:\t192" on a line of its own); null when absent or not a number.</summary>
    public static float? XftDpi(string? resources)
    {
        if (resources is null) return null;
        foreach (var raw in resources.Split('\n'))
        {
            var line = raw.Trim();
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            return float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0 && float.IsFinite(dpi)
                ? dpi
                : null;
        }
        return null;
    }

    private static float Clamp(float scale) => Math.Clamp(scale, Minimum, Maximum);
}
