/*
 * Builds the app's help text and recognises the arguments that ask for it. Nothing here prints or
 * exits: a caller passes its arguments to the check and, on true, writes the text out itself. The
 * step list and exit codes are taken from the automation types, while flags and their defaults are
 * typed in by hand, so a changed default needs an edit here too.
 */
using Zenta.Desktop.Automation;

namespace Zenta.Desktop;

/// <summary>What --help prints: every flag of the app and its window, and the exit codes.</summary>
public static class CommandLineHelp
{
    /// <summary>
    /// Must stay a compile-time constant, because the pattern in Asked accepts only constants.
    /// </summary>
    public const string Flag = "--help";

    /// <summary>
    /// Matches whole arguments, case-sensitively and at any position, so "--data-dir --help" counts
    /// as asking, while "--HELP" or an empty list does not.
    /// </summary>
    public static bool Asked(IReadOnlyList<string> args) => args.Any(a => a is Flag or "-h");

    /// <summary>
    /// Interpolated once at type initialisation; ExpectationFailed, for example, appears as 3. The
    /// closing quotes' indentation is stripped from each line, so text placed left of them does not
    /// compile, and a single brace opens an interpolation.
    /// </summary>
    public static readonly string Text =
        $"""
         Usage: Zenta.Desktop [FLAGS] [zenta://LINK]

           zenta://LINK      a teacher's link (as the desktop's URL handler passes it): offered for download;
                             while the app runs with the same data folder, the link goes to it and this start ends

           --data-dir DIR    one folder for all the app's files: settings, locales, answers, caches and log
                             (default: settings in $XDG_CONFIG_HOME/zenta, else ~/.config/zenta; locales,
                             answers, memos and the log in $XDG_DATA_HOME/zenta, else ~/.local/share/zenta;
                             covers and GPU-ready pictures in $XDG_CACHE_HOME/zenta, else ~/.cache/zenta)
           --config FILE     a settings file (default zenta.json in the settings folder)
           --server URL      the server's address (default http://127.0.0.1:5280)
           --offline         run as if no network were reachable
           --open-locale ID  open the installed locale ID at its entry stage once the first screen shows
           --open-vr-menu    open the headset menu in the stored view mode once the first screen shows
                             (in the magic window: one view, its tiles touched)
           --script FILE     play automation steps from FILE; "--script -" reads them from standard input
                             as they arrive and answers one line a finished step on standard output
           --max-fps N       an upper bound on the frame rate (default 240; 0: only the display's pace)
           --scale S         draw the UI S times as large (1 to 4, such as 1.5 or 2); default the "ui_scale"
                             setting, else the desktop's Xft.dpi over 96, else the monitor's density
           --fixed-step      every frame counts 1/60 s of the app's time whatever the wall clock says, so a
                             script's timing does not depend on the machine's load
           --help, -h        this text

         Steps: {ScriptParser.Usage}

         Exit codes: {ScriptExitCodes.Success} done; {ScriptExitCodes.BadScript} bad flags or script; {ScriptExitCodes.ExpectationFailed} an expectation or a wait was not met in time;
         {ScriptExitCodes.StepFailed} a step could not be carried out (a screenshot not written, the window not resized);
         {ScriptExitCodes.AlreadyRunning} another Zenta runs on the data folder and did not take this start's link.
         """;
}
