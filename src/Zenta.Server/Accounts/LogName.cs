namespace Zenta.Server.Accounts;

/// <summary>A name typed into a form, for one log line: quoted, cut short, control characters escaped.</summary>
static class LogName
{
    public static string Of(string? name) =>
        "\"" + Server.LogText.Escape(name is { Length: > 64 } ? name[..64] + "…" : name) + "\"";
}
