// Benchmarks of the app's own machinery, run by the scripts in scripts/.
//   download SERVER_URL LOCALE_ID [ROUNDS]   the download manager against curl
using Zenta.Bench;

if (args.Length >= 3 && args[0] == "download")
    return DownloadBench.Run(args[1], long.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 5);

Console.Error.WriteLine("usage: Zenta.Bench download SERVER_URL LOCALE_ID [ROUNDS]");
return 2;
