using Zenta.Engine;

namespace Zenta.App.Localisation;

/// <summary>Short hand for the screens: the text of a key in the display language of the world's app.</summary>
public static class Texts
{
    public static string Get(World world, string key) => LocalisationService.Of(world).Get(key);
}
