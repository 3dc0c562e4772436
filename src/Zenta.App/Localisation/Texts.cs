namespace Zenta.App.Localisation;

/// <summary>Short hand for the screens: the running app's text of a key in the display language.</summary>
public static class Texts
{
    public static string Get(string key) =>
        AppHost.isSetUp ? LocalisationService.Of(AppHost.world).Get(key) : key;
}
