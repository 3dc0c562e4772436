namespace Zenta.Engine.Storage;

/// <summary>
/// The three folders the app keeps its files in, by the XDG base directories: settings in
/// $XDG_CONFIG_HOME/zenta (else ~/.config/zenta), what can be made again (covers, GPU-ready pictures)
/// in $XDG_CACHE_HOME/zenta (else ~/.cache/zenta), the student's locales, answers, recordings and memos
/// in $XDG_DATA_HOME/zenta (else ~/.local/share/zenta). A folder given on the command line holds all three.
/// </summary>
public sealed record AppFolders(string config, string data, string cache)
{
    /// <summary>One folder for everything (--data-dir): what tests and scripts use, and what earlier releases kept.</summary>
    public bool isSingle => config == data && cache == data;

    public static AppFolders Single(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new AppFolders(full, full, full);
    }

    /// <summary>The given folder for all three, else the XDG folders of the environment.</summary>
    public static AppFolders Resolve(string? overridePath = null) =>
        !string.IsNullOrWhiteSpace(overridePath) ? Single(overridePath) : Standard(Environment.GetEnvironmentVariable);

    /// <summary>The XDG folders as <paramref name="environment"/> names them; a variable unset, empty or relative is ignored, as the standard says.</summary>
    public static AppFolders Standard(Func<string, string?> environment)
    {
        var home = environment("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, params string[] fallback) =>
            environment(variable) is { Length: > 0 } value && Path.IsPathRooted(value)
                ? value
                : Path.Combine([home, .. fallback]);
        return new AppFolders(
            Path.GetFullPath(Path.Combine(Base("XDG_CONFIG_HOME", ".config"), DataFolder.AppFolderName)),
            Path.GetFullPath(Path.Combine(Base("XDG_DATA_HOME", ".local", "share"), DataFolder.AppFolderName)),
            Path.GetFullPath(Path.Combine(Base("XDG_CACHE_HOME", ".cache"), DataFolder.AppFolderName)));
    }
}

/// <summary>The app's data folder: $XDG_DATA_HOME/zenta, else ~/.local/share/zenta, unless overridden.</summary>
public static class DataFolder
{
    public const string AppFolderName = "zenta";

    public static string Resolve(string? overridePath = null) => AppFolders.Resolve(overridePath).data;
}
