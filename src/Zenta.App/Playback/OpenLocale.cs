using Zenta.Engine;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;

namespace Zenta.App.Playback;

/// <summary>
/// Enters an installed locale the way the menus do: the play state for the visit (locale, the time it
/// was entered, its stored answers or a fresh list), then its entry stage. Also the window's
/// development flag "--open-locale ID".
/// </summary>
public static class OpenLocale
{
    /// <summary>False (logged) when the locale is not installed or has no stage; nothing changes then.</summary>
    public static bool Start(World world, long localeId, IStageNavigator? navigator = null)
    {
        var locale = LocalLibrary.InstanceOf(world).GetLocalLocaleDataByLocaleId(localeId);
        if (locale?.stage_list is not { Count: > 0 } stages)
        {
            Log.Line("Cannot open locale " + localeId + ": it is not installed" + (locale is null ? "." : " or has no stages."));
            return false;
        }
        LocaleVisit.InstanceOf(world).Begin(localeId, DateTime.Now.ToString(Config.DATE_TIME_FORMAT, CultureInfo.InvariantCulture));
        (navigator ?? new SceneNavigator(world)).ChangeStageById(stages[0].id);
        return true;
    }
}
