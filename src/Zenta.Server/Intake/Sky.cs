namespace Zenta.Server.Intake;

/// <summary>
/// What is painted behind a panorama's transparent parts: a colour at the zenith fading to one at the horizon,
/// which goes on below it. A transparent sky is otherwise drawn black in the app.
/// </summary>
public sealed record Sky(string Zenith, string Horizon, string Name)
{
    /// <summary>A clear day's blue, for teachers' own photos.</summary>
    public static readonly Sky Day = new("#4F86C6", "#D6E6F2", "a clear blue sky");
}
