/*
 * Checks that CrashReport writes a failure to disk and hands it to the next start. xUnit builds a
 * new instance for each test, so each gets its own temporary folder, deleted afterwards.
 */
namespace Zenta.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_failure_leaves_a_report_with_version_exception_and_the_logs_end_which_the_next_start_finds_once()
    {
        Assert.Null(CrashReport.TakeLast(folder));
        var log = Enumerable.Range(1, CrashReport.LogLines + 50).Select(i => $"line {i}");
        File.WriteAllLines(Path.Combine(folder, "zenta.log"), log);
        InvalidOperationException failure;
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace to
            // find this method's name in.
            throw new InvalidOperationException("the stage list is gone");
        }
        catch (InvalidOperationException e)
        {
            failure = e;
        }

        var path = CrashReport.Write(folder, "1.2.3", failure, new DateTime(2027, 1, 3, 7, 30, 5));
        Assert.Equal(Path.Combine(folder, "crash-report-20270103-073005.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("Zenta 1.2.3 failed at 2027-01-03 07:30:05", text);
        Assert.Contains("System.InvalidOperationException: the stage list is gone", text);
        Assert.Contains(nameof(A_failure_leaves_a_report_with_version_exception_and_the_logs_end_which_the_next_start_finds_once), text); // its stack
        Assert.Contains($"line {CrashReport.LogLines + 50}", text);
        Assert.DoesNotContain("line 50\n", text.Replace("\r", "")); // only the last lines

        Assert.Equal(path, CrashReport.TakeLast(folder));
        Assert.Null(CrashReport.TakeLast(folder)); // told once
        Assert.True(File.Exists(path), "the report itself stays");
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_no_report_and_no_failure()
    {
        // A plain file stands where the folder should be, so nothing can be created beneath it,
        // whatever the user's permissions.
        var file = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(file, "");
        Assert.Null(CrashReport.Write(file, "1.2.3", new Exception("x"), DateTime.Now));
    }
}
