using System.Text.RegularExpressions;

namespace Zenta.Desktop.Tests;

/// <summary>scripts/run.sh checks the app's flags before it builds; its lists must be the app's own.</summary>
public sealed partial class RunScriptFlagsTests
{
    [Fact]
    public void Run_sh_knows_every_flag_of_the_app_and_which_of_them_take_a_value()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zenta.slnx"))) dir = dir.Parent;
        var script = File.ReadAllText(Path.Combine(dir!.FullName, "scripts", "run.sh"));
        string[] List(string name) => Regex.Match(script, name + "=\" ([^\"]*) \"").Groups[1].Value.Split(' ');

        var help = HelpFlag().Matches(CommandLineHelp.Text).Select(m => (flag: m.Groups[1].Value, value: m.Groups[3].Success, alias: m.Groups[2].Value)).ToList();
        Assert.Contains(help, h => h.flag == "--data-dir" && h.value);
        Assert.Equal(help.Where(h => h.value).Select(h => h.flag).Order(), List("value_flags").Order());
        Assert.Equal(help.Where(h => !h.value).SelectMany(h => h.alias == "" ? [h.flag] : new[] { h.flag, h.alias }).Order(), List("switch_flags").Order());
    }

    /// <summary>A flag line of --help: "  --script FILE  …" or "  --help, -h  …".</summary>
    [GeneratedRegex(@"^\s+(--[a-z-]+)(?:,\s+(-[a-z]))?( [A-Z]+)?\s", RegexOptions.Multiline)]
    private static partial Regex HelpFlag();
}
