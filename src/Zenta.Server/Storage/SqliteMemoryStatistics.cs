using SQLitePCL;

namespace Zenta.Server.Storage;

/// <summary>
/// SQLite counts every allocation under one process-wide lock unless told not to; under a class's load
/// that lock is where the threads queue. The counts are never read here, so the server's process switches
/// them off first thing, before any connection is open (the library takes the setting only while it is
/// shut down, which must not happen under an open connection).
/// </summary>
static class SqliteMemoryStatistics
{
    const int ConfigMemoryStatistics = 9; // SQLITE_CONFIG_MEMSTATUS
    static int done;

    public static void SwitchOff()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        Batteries_V2.Init();
        raw.sqlite3_shutdown();
        int result = raw.sqlite3_config(ConfigMemoryStatistics, 0);
        raw.sqlite3_initialize();
        if (result != raw.SQLITE_OK)
            Console.Error.WriteLine($"SQLite kept its memory statistics on (code {result}).");
    }
}
