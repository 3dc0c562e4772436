namespace Zenta.App.View;

/// <summary>
/// What the display tells about itself. The window fills it from the monitor
/// it is on; headless runs use <see cref="HeadlessDisplayMetrics"/>. The window's
/// size in pixels comes with every frame's input, not from here.
/// </summary>
public interface IDisplayMetrics
{
    /// <summary>Horizontal density in dots per inch; 0 when the platform does not know it.</summary>
    float dpi { get; }

    /// <summary>Refresh rate of the current display mode in hertz; 0 when unknown.</summary>
    int refreshRate { get; }
}

/// <summary>An ordinary desktop monitor: 96 dpi at 60 Hz.</summary>
public sealed class HeadlessDisplayMetrics(float dpi = HeadlessDisplayMetrics.DesktopDpi, int refreshRate = 60) : IDisplayMetrics
{
    /// <summary>The density desktop systems treat as one logical pixel per pixel.</summary>
    public const float DesktopDpi = 96f;

    public float dpi { get; } = dpi;
    public int refreshRate { get; } = refreshRate;
}
