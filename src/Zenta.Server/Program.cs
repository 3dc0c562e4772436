using Zenta.Server;

// Before anything opens a database: SQLite's allocation statistics cost a process-wide lock per allocation.
Zenta.Server.Storage.SqliteMemoryStatistics.SwitchOff();
return await Cli.RunAsync(args);
