// Benchmarks of the app's own machinery, run by the scripts in scripts/.
//   download SERVER_URL LOCALE_ID [ROUNDS] [TAG]   the download manager against curl
//   view DESKTOP_DLL [ROUNDS]                 panorama decoding and the window's view (needs DISPLAY)
//   startup DESKTOP_DLL SERVER_DLL [ROUNDS] [BLANK_WINDOW_DLL]   first frame and agreement text on a first start, and scripts/run.sh (needs DISPLAY)
//   report FOLDER                            one table of the logs scripts/bench.sh wrote there (and bench.md, bench.png)
//   decode [ROUNDS]                          only the panorama decoders against djpeg
//   frames DESKTOP_DLL                        frame times and bytes allocated a frame, both view modes (needs DISPLAY)
//   stage-folder FOLDER [single|headset [WIDTH]]            a data folder with the frames benchmark's installed stage, to run the window on by hand
//   trace DESKTOP_DLL [STAGES]                the app's log of four (or STAGES) stage loads of an installed panorama (needs DISPLAY)
//   items DESKTOP_DLL [ROUNDS]                frame times with a stage's items against without (needs DISPLAY)
//   text DESKTOP_DLL SERVER_DLL               frame times of the agreement screen with 3 KB to 1 MB agreements (needs DISPLAY)
//   vrmenu DESKTOP_DLL SERVER_URL [ROUNDS]    the headset menu's frame times on a page of covers and while paging (needs DISPLAY)
//   liveclass URL_A URL_B PID_A PID_B TEACHER PASSWORD CLASSES STUDENTS COMMANDS
//                                             live classes of simulated students on two instances (scripts/bench-class.sh)
//   server SERVER_URL [CLIENTS [SECONDS [REPEATS]]]  the server's rates: static page, get_locale_list, whole submissions
//   menu DESKTOP_DLL SERVER_URL [ROUNDS [SERVER_DLL SERVER_DATA LOCALES]]
//                                             the touch menu's covers, scrolling and memory (needs DISPLAY); with the
//                                             server's dll and data folder, first publishes LOCALES more locales
using Zenta.Bench;

if (args.Length >= 2 && args[0] == "server")
{
    await ServerBench.RunAsync(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 32,
        args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 5,
        args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1);
    return 0;
}
if (args.Length >= 3 && args[0] == "download")
    return DownloadBench.Run(args[1], long.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 5, args.Length > 4 ? args[4] : "");

if (args.Length >= 3 && args[0] == "startup")
    return StartupBench.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 5, args.Length > 4 ? args[4] : null);

if (args.Length >= 2 && args[0] == "report")
    return BenchReport.Run(args[1]);

if (args.Length >= 1 && args[0] == "decode")
    return ViewBench.RunDecode(args.Length > 1 ? int.Parse(args[1]) : 5);

if (args.Length >= 2 && args[0] == "video")
    return VideoBench.Run(args[1], args.Length > 2 ? args[2] : null);

if (args.Length >= 2 && args[0] == "frames")
    return ViewBench.RunFrames(args[1]);

if (args.Length >= 2 && args[0] == "items")
    return ItemsBench.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 3);

if (args.Length >= 3 && args[0] == "text")
    return TextBench.Run(args[1], args[2]);
if (args.Length >= 3 && args[0] == "menu")
    return MenuBench.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 3,
        args.Length > 5 ? args[4] : null, args.Length > 5 ? args[5] : null, args.Length > 6 ? int.Parse(args[6]) : 0);

if (args.Length >= 2 && args[0] == "trace")
    return StageTrace.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 4);

if (args.Length >= 3 && args[0] == "vrmenu")
    return VRMenuBench.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 1);

if (args.Length >= 5 && args[0] == "liveclass-password")
{
    using var signedIn = await Zenta.Tests.Shared.TeacherBrowser.SignInAsync(new Uri(args[1].TrimEnd('/') + "/"), args[2], args[3], args[4]);
    return 0;
}

if (args.Length >= 10 && args[0] == "liveclass")
    return ClassBench.Run(args[1], args[2], int.Parse(args[3]), int.Parse(args[4]), args[5], args[6], int.Parse(args[7]), int.Parse(args[8]), int.Parse(args[9]));

if (args.Length >= 2 && args[0] == "stage-folder")
    return ViewBench.MakeStageFolder(args[1], args.Length > 2 && args[2] == "headset", args.Length > 3 ? int.Parse(args[3]) : 4096);

if (args.Length >= 2 && args[0] == "view")
    return ViewBench.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 5);

Console.Error.WriteLine("usage: Zenta.Bench download SERVER_URL LOCALE_ID [ROUNDS] | startup DESKTOP_DLL SERVER_DLL [ROUNDS] [BLANK_WINDOW_DLL] | decode [ROUNDS] | report FOLDER | view DESKTOP_DLL [ROUNDS] | frames DESKTOP_DLL | video DESKTOP_DLL [BASELINE_DLL] | items DESKTOP_DLL [ROUNDS] | text DESKTOP_DLL SERVER_DLL | menu DESKTOP_DLL SERVER_URL [ROUNDS] | vrmenu DESKTOP_DLL SERVER_URL [ROUNDS]");
return 2;
