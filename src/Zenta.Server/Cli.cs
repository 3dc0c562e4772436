/*
 * Turns the command line into one action on the server's data: serving, seeding, importing,
 * printing a link, managing teachers, or backup and restore. The arguments are split into a
 * command, its own flags and one operand, and what remains is loaded as settings. Most commands
 * then create a server context from those settings and work through its store. The result is a
 * process exit code: 0 for success, 1 for a reported failure, 2 for a command line that was not
 * understood; the teacher command supplies its own.
 */
using System.Globalization;
using Zenta.Protocol;
using Zenta.Server.Accounts;
using Zenta.Server.Demo;
using Zenta.Server.Publishing;

namespace Zenta.Server;

/// <summary>
/// zenta-server [serve] | seed [--reset] | import FOLDER | link LOCALE_ID | teacher ..., each with settings flags
/// such as --Address URL and --DataDir DIR.
/// </summary>
public static class Cli
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h") || args is ["help", ..])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // A first argument that starts with a dash is already a setting, so the command is serve
        // and the arguments all stay in rest. With "import --dry-run demo", the command is import
        // and rest starts as "--dry-run demo".
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
        var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..].ToList() : args.ToList();
        // These flags are taken out before the operand is looked for, so that "import --dry-run
        // demo" finds demo in first place, and before the rest is read as settings.
        bool reset = rest.Remove("--reset");
        bool dryRun = rest.Remove("--dry-run");
        // Only the first remaining word can be the operand. It has to stand before the settings
        // flags, because a later word may be the value of one of them.
        string? operand = rest.Count > 0 && !rest[0].StartsWith('-') ? rest[0] : null;
        if (operand is not null)
            rest.RemoveAt(0);
        var teacher = command == "teacher" ? TeacherCommand.Take(operand, rest) : null;
        try
        {
            var settings = ServerSettings.Load(rest);
            switch (command)
            {
                case "serve":
                    return await ServeAsync(settings);
                case "seed":
                    return Seed(settings, reset);
                // When the operand is missing, the guard fails and the command falls through to
                // the default case, which prints the usage and returns 2. The other guarded
                // commands work the same way.
                case "import" when operand is not null:
                    return Import(settings, operand, dryRun);
                case "link" when operand is not null:
                    return Link(settings, operand);
                case "teacher" when teacher is not null:
                    return teacher.Run(settings, Console.In, !Console.IsInputRedirected, Console.Out);
                case "backup" when operand is not null:
                    await Backups.ServerBackup.WriteAsync(settings, operand, Console.WriteLine);
                    return 0;
                case "restore" when operand is not null:
                    await Backups.ServerRestore.RunAsync(settings, operand, Console.WriteLine);
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or InvalidDataException or ManifestException)
        {
            // The exception kinds listed above are expected failures and are shown as one line.
            // Other kinds pass through with their stack trace, so new code should throw one of
            // these for mistakes the user can correct.
            Console.Error.WriteLine("Error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// A raw string literal ends without a line break, so the parts are joined with explicit ones.
    /// </summary>
    static string Usage => """
        usage: Zenta.Server [serve]            run the server (seeds demo content into an empty catalogue)
               Zenta.Server seed [--reset]     add the demo content (--reset: delete all data first)
               Zenta.Server import [--dry-run] FOLDER
                                               check the locale folder (FOLDER/manifest.json and its media) and
                                               publish it; every problem is listed and nothing is published;
                                               --dry-run only checks
               Zenta.Server link LOCALE_ID     print the deep link of a locale
               Zenta.Server backup FILE        write a consistent copy of the records and media to FILE
                                               (.tar.gz), also while the server runs
               Zenta.Server restore FILE       put a backup into an empty data folder (and, for PostgreSQL,
                                               an empty database)
        """ + "\n" + TeacherCommand.Usage + "\n" + """
               Zenta.Server --help             this text
        """ + "\n" + SettingsHelp.Describe();

    /// <summary>
    /// Prepares the catalogue, prints where the server can be reached, then runs until the web
    /// application stops.
    /// </summary>
    static async Task<int> ServeAsync(ServerSettings settings)
    {
        var context = ServerContext.Create(settings);
        // The lock covers the count as well as the seeding: two instances starting on the same
        // empty catalogue could otherwise both see 0 locales and both seed. It is released before
        // the server starts, so it is not held while serving.
        using (context.Store.LockCatalogue())
        {
            // A seed stopped half-way is finished or undone first (under the lock: another instance may be seeding).
            DemoSeeder.FinishInterrupted(context, Console.WriteLine);
            if (settings.SeedOnStart && context.Store.CountLocales() == 0)
            {
                Console.WriteLine("The catalogue is empty: creating the demo content…");
                DemoSeeder.Seed(context, Console.WriteLine);
            }
        }
        var app = ServerApp.Build(context);
        // The setting may list several addresses separated by semicolons; the teacher page is
        // shown under the first. Its closing slash is cut before the path is appended.
        string first = settings.Address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        string records = context.Store is Storage.PostgresCatalogueStore postgres ? postgres.Where : "SQLite";
        Console.WriteLine($"Zenta reference server on {settings.Address} (data in {settings.DataDir}, records in {records}); teacher page {first.TrimEnd('/')}{ServerApp.TeacherPath}");
        if (context.Accounts.ListTeachers().Count == 0)
            Console.WriteLine("No teacher accounts yet: \"Zenta.Server teacher add NAME --admin\" makes the first administrator.");
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Adds the demo content to an empty catalogue, or after a reset to one just emptied. Without
    /// the reset, existing locales make it return 1 and seed nothing.
    /// </summary>
    static int Seed(ServerSettings settings, bool reset)
    {
        var context = ServerContext.Create(settings);
        // Held until the method returns, so the reset, the count and the seeding happen as one
        // step for other holders of this lock.
        using var seedLock = context.Store.LockCatalogue();
        if (reset)
        {
            context.Store.Reset();
            // The store's records go first, then the files belonging to them: the uploads and the
            // folder of a seed in progress. Either folder may be missing, as on a server that was
            // never seeded.
            foreach (string folder in new[] { settings.UploadsDir, DemoSeeder.SeedingFolder(settings) })
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            // The first context was made before the data was deleted; the steps below work with
            // one created afterwards.
            context = ServerContext.Create(settings);
        }
        // This has to precede the count, because finishing or undoing an interrupted seed can
        // change how many locales there are.
        DemoSeeder.FinishInterrupted(context, Console.WriteLine);
        int existing = context.Store.CountLocales();
        if (existing > 0)
        {
            Console.Error.WriteLine($"The catalogue already holds {existing} locales; \"seed --reset\" deletes all data and seeds again.");
            return 1;
        }
        var inventory = DemoSeeder.Seed(context, Console.WriteLine);
        Console.WriteLine(inventory.Describe());
        return 0;
    }

    /// <summary>
    /// Checks and publishing both happen in the importer, which is told whether this is a dry run.
    /// A failure arrives as an exception, so the lines after the call report success only.
    /// </summary>
    static int Import(ServerSettings settings, string folder, bool dryRun)
    {
        var context = ServerContext.Create(settings);
        var published = ManifestImporter.Import(context, folder, dryRun);
        foreach (string note in published.Notes ?? [])
            Console.WriteLine(note);
        if (dryRun)
        {
            // Megabytes are decimal here, with one digit after the point: 2,500,000 bytes show as
            // 2.5 MB.
            Console.WriteLine($"{folder} is ready to publish: \"{published.Name}\" with {published.StageCount} stages and {published.FileCount} files ({published.TotalBytes / 1e6:0.0} MB). Nothing was published.");
            return 0;
        }
        // Built from the same three settings as in the link command, so both print the same link
        // for a locale.
        var format = new DeepLinkFormat(settings.DeepLinkScheme, settings.DeepLinkKey, settings.DeepLinkPrefix);
        Console.WriteLine($"Published locale {published.LocaleId} \"{published.Name}\" with {published.StageCount} stages and {published.FileCount} files.");
        Console.WriteLine(format.Build(published.LocaleId));
        return 0;
    }

    static int Link(ServerSettings settings, string operand)
    {
        // NumberStyles.None accepts digits alone: "42" passes, while "+42", " 42" and "1,000" do
        // not, nor does a number too large for a long. "0" does parse, so the second test turns it
        // away.
        if (!long.TryParse(operand, NumberStyles.None, CultureInfo.InvariantCulture, out long localeId) || localeId <= 0)
            throw new FormatException($"\"{operand}\" is not a locale id.");
        var context = ServerContext.Create(settings);
        if (context.Store.GetLocale(localeId) is not { } locale)
            throw new InvalidOperationException($"There is no locale {localeId}.");
        // An unpublished locale still gets its link and exit code 0. The note goes to the error
        // stream, so it does not mix with the link on standard output.
        if (locale.is_ready != 1)
            Console.Error.WriteLine($"Note: locale {localeId} is not published yet; the link will not download it until it is.");
        Console.WriteLine(new DeepLinkFormat(settings.DeepLinkScheme, settings.DeepLinkKey, settings.DeepLinkPrefix).Build(localeId));
        return 0;
    }
}
