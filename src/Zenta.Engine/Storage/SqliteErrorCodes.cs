namespace Zenta.Engine.Storage;

/// <summary>The SQLite result codes the stores tell apart (primary codes; extended codes carry them in their low byte).</summary>
public static class SqliteErrorCodes
{
    public const int Corrupt = 11;
    public const int NotADatabase = 26;

    /// <summary>The file holds something, but not an intact database: it can be kept aside and replaced.</summary>
    public static bool IsDamage(int code) => (code & 0xff) is Corrupt or NotADatabase;
}
