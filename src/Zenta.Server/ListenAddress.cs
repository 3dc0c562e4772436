using Microsoft.Extensions.Configuration;

namespace Zenta.Server;

/// <summary>
/// Where the server listens, from our own setting (Address) and ASP.NET Core's (urls). One rule: the
/// closer source wins — a flag (--Address or --urls) over an environment variable (ZENTA_Address, then
/// ASPNETCORE_URLS) over the settings file (Address or urls) over the default. --Address and --urls
/// together must agree. Several addresses are separated by ';'.
/// </summary>
public static class ListenAddress
{
    public static string? Choose(IReadOnlyList<string> flags, string settingsFile, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var commandLine = new ConfigurationBuilder().AddCommandLine(flags.ToArray()).Build();
        string? address = commandLine["Address"], urls = commandLine["urls"];
        if (address is not null && urls is not null && address != urls)
            throw new InvalidOperationException($"--Address {address} and --urls {urls} both say where to listen; give one.");
        if ((address ?? urls) is { } flag)
            return flag;
        if (environment("ZENTA_Address") is { Length: > 0 } ours)
            return ours;
        if (environment("ASPNETCORE_URLS") is { Length: > 0 } aspNet)
            return aspNet;
        if (!File.Exists(settingsFile))
            return null;
        var file = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(settingsFile)).Build();
        return file["Address"] ?? file["urls"];
    }
}
