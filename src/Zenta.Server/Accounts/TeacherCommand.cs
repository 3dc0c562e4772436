/*
 * Turns the words after "teacher" on the command line into one change to the accounts, or a
 * listing of them. Take parses and checks the words without touching any data; Run then opens a
 * ServerContext from the settings and carries the action out through TeacherAccounts and the
 * stores. An add or a password change gets its password from NewPassword, saves it, and only then
 * lets Tell print it. Refusals in Run are thrown as InvalidOperationException with a message for
 * the operator, so a return value of 0 means the action was done.
 */
using System.Text;

namespace Zenta.Server.Accounts;

/// <summary>
/// zenta-server teacher add NAME [--admin] [--school KEY]... | list | remove NAME | password NAME: the
/// accounts from the command line, where the first administrator is made. A new password is read from
/// standard input when that is not a terminal (one line), else made up and printed once; either way it is
/// a one-time password, replaced at the first sign-in.
/// </summary>
public sealed class TeacherCommand
{
    /// <summary>
    /// Take sets this to add, list, remove or password; Run answers a value it has no case for with
    /// the listing.
    /// </summary>
    public required string Action { get; init; }
    /// <summary>
    /// Null for list only: Take refuses the other actions without a name, and Run relies on that
    /// where it writes Name!.
    /// </summary>
    public string? Name { get; init; }
    public bool Admin { get; init; }
    public IReadOnlyList<string> SchoolKeys { get; init; } = [];

    public const string Usage = """
               Zenta.Server teacher add NAME [--admin] [--school KEY]...
                                               make a teacher's account (seeing the schools named by their keys), or an
                                               administrator's; prints a one-time password, or reads one line from
                                               standard input when it is not a terminal
               Zenta.Server teacher list       the accounts, their roles and schools
               Zenta.Server teacher remove NAME
               Zenta.Server teacher password NAME
                                               a new one-time password (printed or read as above); signs the account out
        """;

    /// <summary>Takes the command's own words out of <paramref name="rest"/> (the settings flags stay); null when they make no command.</summary>
    public static TeacherCommand? Take(string? action, List<string> rest)
    {
        // The name must come directly after the action. "add Ann --admin" gives Ann, while "add
        // --admin Ann" finds a flag first, leaves the name null and so is refused below.
        string? name = rest.Count > 0 && !rest[0].StartsWith('-') ? rest[0] : null;
        if (name is not null)
            rest.RemoveAt(0);
        bool admin = rest.Remove("--admin");
        var schools = new List<string>();
        // Each pass removes one flag together with its key, so the search can start again from the
        // front. "--school K1 --school K2" leaves [K1, K2] in schools and neither pair in rest.
        for (int i = rest.IndexOf("--school"); i >= 0; i = rest.IndexOf("--school"))
        {
            // A last "--school" with no key after it makes the whole command invalid; by then the
            // words already taken are gone from rest.
            if (i + 1 >= rest.Count)
                return null;
            schools.Add(rest[i + 1]);
            rest.RemoveRange(i, 2);
        }
        // Flags that an action has no use for are refused rather than ignored, so "remove Ann
        // --admin" is no command and removes nobody.
        bool fits = action switch
        {
            "add" => name is not null,
            "list" => name is null && !admin && schools.Count == 0,
            "remove" or "password" => name is not null && !admin && schools.Count == 0,
            _ => false,
        };
        return fits ? new TeacherCommand { Action = action!, Name = name, Admin = admin, SchoolKeys = schools } : null;
    }

    public int Run(ServerSettings settings, TextReader input, bool inputIsTerminal, TextWriter output)
    {
        var context = ServerContext.Create(settings);
        var accounts = new TeacherAccounts(context.Accounts);
        switch (Action)
        {
            case "add":
            {
                // ToList runs every lookup here, so an unknown key stops the command before a
                // password is read or made and before an account exists.
                var schools = SchoolKeys.Select(key => context.Store.FindSchoolByKey(key)?.id
                    ?? throw new InvalidOperationException($"There is no school with the key \"{key}\". Known keys: "
                        + string.Join(", ", context.Store.GetSchools().Select(s => s.key)))).ToList();
                var (password, made) = NewPassword(input, inputIsTerminal);
                // Add applies its own default of mustChangePassword: true, which is what makes
                // this a one-time password. It throws on an unusable or taken name, and then no
                // password has been printed.
                var account = accounts.Add(Name!, password, Admin, schools);
                output.WriteLine($"Added the {(Admin ? "administrator" : "teacher")} \"{account.Name}\"" +
                    (Admin ? "." : $" of {(schools.Count == 0 ? "no school yet" : string.Join(", ", SchoolKeys))}."));
                Tell(output, made ? password : null, settings);
                return 0;
            }
            case "password":
            {
                // Looking the account up first means a mistyped name fails before standard input
                // is read.
                var account = Find(context, Name!);
                var (password, made) = NewPassword(input, inputIsTerminal);
                // SetPassword also gives the account a new stamp, which is what signs out the
                // sessions named in the message below.
                accounts.SetPassword(account, password, mustChange: true);
                output.WriteLine($"\"{account.Name}\" has a new one-time password; their sessions are signed out.");
                Tell(output, made ? password : null, settings);
                return 0;
            }
            case "remove":
            {
                var account = Find(context, Name!);
                // Must come before RemoveTeacher: with one administrator left, removing that
                // account would leave nobody with that role. Ordinary teachers pass this check
                // whatever the count.
                if (accounts.IsLastAdministrator(account))
                    throw new InvalidOperationException($"\"{account.Name}\" is the last administrator; add another one first.");
                context.Accounts.RemoveTeacher(account.Id);
                output.WriteLine($"Removed the account \"{account.Name}\".");
                return 0;
            }
            default:
                output.Write(List(context));
                return 0;
        }
    }

    static TeacherAccount Find(ServerContext context, string name) =>
        context.Accounts.FindTeacher(name) ?? throw new InvalidOperationException($"There is no account \"{name.Trim()}\".");

    /// <summary>
    /// Made tells the caller whether the password may be shown: true for a generated one, which the
    /// operator has not seen yet, false for one they supplied.
    /// </summary>
    static (string Password, bool Made) NewPassword(TextReader input, bool inputIsTerminal)
    {
        if (inputIsTerminal)
            return (TeacherAccounts.NewOneTimePassword(), true);
        // The end of the input reads as null and is treated like an empty line, which is refused.
        // Spaces are kept as part of the password.
        string given = (input.ReadLine() ?? "").TrimEnd('\r', '\n');
        if (given.Length == 0)
            throw new InvalidOperationException("Standard input gave no password (one line is read when it is not a terminal).");
        return (given, false);
    }

    static void Tell(TextWriter output, string? madePassword, ServerSettings settings)
    {
        if (madePassword is not null)
        {
            output.WriteLine("One-time password (shown only now; it is replaced at the first sign-in):");
            output.WriteLine("    " + madePassword);
        }
        else
            output.WriteLine("The password read from standard input is a one-time password: it is replaced at the first sign-in.");
        // The setting can list several addresses separated by semicolons; the first non-empty one
        // is shown.
        string first = settings.Address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        output.WriteLine($"Sign in at {first.TrimEnd('/')}{ServerApp.TeacherPath}");
    }

    static string List(ServerContext context)
    {
        var keys = context.Store.GetSchools().ToDictionary(s => s.id, s => s.key);
        var teachers = context.Accounts.ListTeachers();
        // This also keeps Max below from running on an empty list, where it would throw.
        if (teachers.Count == 0)
            return "No accounts yet: \"teacher add NAME --admin\" makes the first administrator.\n";
        // Four is the length of the heading "NAME", so the column fits its heading even when all
        // names are shorter. The 13 used for the role column is the length of "administrator".
        int width = Math.Max(4, teachers.Max(t => t.Name.Length));
        var text = new StringBuilder();
        text.AppendLine($"{"NAME".PadRight(width)}  {"ROLE",-13}  SCHOOLS");
        foreach (var t in teachers)
        {
            // An administrator shows "(all)" whatever school ids the account holds. An id with no
            // matching school is printed as a number, such as #12, instead of failing the listing.
            string schools = t.IsAdmin ? "(all)" : t.SchoolIds.Count == 0 ? "(none)"
                : string.Join(", ", t.SchoolIds.Select(id => keys.GetValueOrDefault(id, $"#{id}")));
            text.Append($"{t.Name.PadRight(width)}  {(t.IsAdmin ? "administrator" : "teacher"),-13}  {schools}");
            text.AppendLine(t.MustChangePassword ? "  (one-time password not replaced yet)" : "");
        }
        return text.ToString();
    }
}
