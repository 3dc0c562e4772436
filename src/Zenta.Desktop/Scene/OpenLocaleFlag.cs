using System.Globalization;
using Zenta.App.Playback;
using Zenta.Engine;

namespace Zenta.Desktop.Scene;

/// <summary>
/// The development flag "--open-locale ID": once the app's first screen has loaded (the first-start
/// rules have run), the installed locale opens at its entry stage, as the menus open it.
/// </summary>
public static class OpenLocaleFlag
{
    public const string Flag = "--open-locale";

    /// <summary>The locale asked for, and the other flags left as they were.</summary>
    public static (long? localeId, List<string> rest) Take(IReadOnlyList<string> args)
    {
        long? id = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != Flag)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Count) throw new ArgumentException($"{Flag} needs a locale id.");
            var text = args[++i];
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
                throw new ArgumentException($"{Flag} needs a locale id (a whole number above 0), not \"{text}\".");
            id = value;
        }
        return (id, rest);
    }

    /// <summary>Opens the locale in the frame after the first screen loaded; a locale that is not installed is logged and nothing changes.</summary>
    public static void OpenAfterFirstScreen(World world, long localeId)
    {
        void Loaded(string _)
        {
            world.screens.screenLoaded -= Loaded;
            world.mainThread.Post(() => OpenLocale.Start(world, localeId));
        }
        world.screens.screenLoaded += Loaded;
    }
}
