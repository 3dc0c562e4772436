/*
 * Tests the command that manages teacher accounts, in two ways. The first test runs it as a
 * separate process on the data of a server that is already running, then checks the effect through
 * that server's accounts and its sign-in pages. The other two call TeacherCommand directly: Take
 * turns words into a command or null, and Run carries it out with a reader and writer supplied by
 * the test. The first test is one story in which each step relies on the accounts left by those
 * before it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zenta.Server.Accounts;

namespace Zenta.Server.Tests;

/// <summary>zenta-server teacher add | list | remove | password, on the data (and database) of a running server.</summary>
public class TeacherCommandTests
{
    /// <summary>
    /// The words come first and the options after them. The database option is added only for a
    /// server on PostgreSQL, so that the command works on the same accounts as the server.
    /// </summary>
    static string[] On(TestServer server, params string[] words) =>
        [.. words, "--DataDir", server.DataDir, .. server.Context.Settings.UsesPostgres ? new[] { "--Database", server.Context.Settings.Database } : []];

    [Fact]
    public async Task Accounts_are_made_listed_renewed_and_removed_from_the_command_line()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var schools = server.Context.Store.GetSchools();

        // The last argument is what the process reads from standard input, here one line with the
        // password. The output may announce a one-time password but must not repeat it.
        var (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "add", "head", "--admin"), "first password of head\n");
        Assert.True(code == 0, output);
        Assert.Contains("Added the administrator \"head\".", output);
        Assert.Contains("one-time password", output);
        Assert.DoesNotContain("first password of head", output);

        (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "add", "Ms Chan", "--school", schools[0].key, "--school", schools[1].key), "chan's first\n");
        Assert.True(code == 0, output);
        // Added as "Ms Chan" and found as "ms chan": names are matched without regard to case,
        // which is also why adding "HEAD" is refused below.
        Assert.Equal([schools[0].id, schools[1].id], server.Context.Accounts.FindTeacher("ms chan")!.SchoolIds);

        // Each case gets a password line, so a missing password cannot be the reason for the
        // refusal. Removing "head" fails because the other account, Ms Chan, is a plain teacher.
        foreach (var (words, problem) in new (string[], string)[]
        {
            (["teacher", "add", "HEAD", "--admin"], "There is an account \"HEAD\" already."),
            (["teacher", "add", "Mr Lee", "--school", "NO-SUCH-KEY"], "There is no school with the key \"NO-SUCH-KEY\""),
            (["teacher", "remove", "head"], "\"head\" is the last administrator"),
            (["teacher", "password", "nobody"], "There is no account \"nobody\"."),
        })
        {
            (code, output) = await ServerProcess.RunAsync(On(server, words), "some password\n");
            Assert.True(code == 1, $"{string.Join(" ", words)}: {code} {output}");
            Assert.Contains(problem, output);
        }
        (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "add", "Mr Lee"), "");
        Assert.Equal(1, code);
        Assert.Contains("Standard input gave no password", output);
        // A refused command must leave no half-made account behind.
        Assert.Null(server.Context.Accounts.FindTeacher("Mr Lee"));

        (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "list"));
        Assert.Equal(0, code);
        // The pattern allows any number of spaces between columns, so longer names may widen the
        // table without breaking the test.
        Assert.Matches("head +administrator +\\(all\\) +\\(one-time password not replaced yet\\)", output);
        Assert.Matches($"Ms Chan +teacher +{Regex.Escape(schools[0].key)}, {Regex.Escape(schools[1].key)}", output);

        // The one-time password signs in and must be replaced; a new one ends the sessions of the old.
        var head = await TeacherBrowser.SignInAsync(server.BaseAddress, "head", "first password of head", "head's own password");
        (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "password", "head"), "second password of head\n");
        Assert.True(code == 0, output);
        // The password was changed by another process, yet the running server must stop honouring
        // the open session at once: the page now redirects to the sign-in.
        using (var ended = await head.Http.GetAsync("teacher/"))
            Assert.StartsWith("/teacher/sign-in", ended.Headers.Location!.OriginalString);
        using var again = new TeacherBrowser(server.BaseAddress);
        // The renewed password is a one-time password again, so signing in leads to the page for
        // choosing a new one.
        using (var signedIn = await again.SignInOnceAsync("head", "second password of head"))
            Assert.StartsWith("/teacher/password", signedIn.Headers.Location!.OriginalString);

        (code, output) = await ServerProcess.RunAsync(On(server, "teacher", "remove", "ms chan"));
        Assert.True(code == 0, output);
        Assert.Null(server.Context.Accounts.FindTeacher("Ms Chan"));
        Assert.Single(server.Context.Accounts.ListTeachers());
        head.Dispose();
    }

    [Fact]
    public async Task At_a_terminal_the_one_time_password_is_made_up_and_printed_once()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        var command = TeacherCommand.Take("add", ["demo", "--admin"])!;
        var printed = new StringWriter();
        // With a terminal as input the reader must stay untouched; its line is there to show up as
        // a wrong password if it were used.
        Assert.Equal(0, command.Run(server.Context.Settings, new StringReader("never read\n"), inputIsTerminal: true, printed));
        // The password stands alone on a line indented by four spaces. Without such a line the
        // group is empty and the stricter pattern below fails: four groups of four characters
        // joined by hyphens, 19 in all.
        string password = Regex.Match(printed.ToString(), "^    ([a-z2-9-]+)$", RegexOptions.Multiline).Groups[1].Value;
        Assert.Matches("^[a-z2-9]{4}(-[a-z2-9]{4}){3}$", password);
        Assert.Contains($"Sign in at {server.Context.Settings.Address}/teacher/", printed.ToString());
        // Verifying with the printed text proves that it is the password that was stored, not just
        // something of the right shape.
        var account = new TeacherAccounts(server.Context.Accounts).Verify("demo", password);
        Assert.True(account is { IsAdmin: true, MustChangePassword: true });
        Assert.DoesNotContain(password, account.PasswordHash);
    }

    /// <summary>
    /// Take must return null for each row, so a mistyped command is turned down before there is
    /// anything to run on the accounts.
    /// </summary>
    [Theory]
    [InlineData("add")] // no name
    [InlineData("list", "amy")]
    [InlineData("remove")]
    [InlineData("password", "amy", "--admin")]
    [InlineData("rename", "amy")]
    [InlineData("add", "amy", "--school")] // a school flag without its key
    public void Words_that_make_no_command_are_refused(string action, params string[] rest) =>
        Assert.Null(TeacherCommand.Take(action, [.. rest]));
}
