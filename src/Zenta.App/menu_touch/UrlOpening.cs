/*
 * Passes only absolute http and https addresses to the host's opener, in the form Uri has parsed;
 * a refused address or a missing opener just leaves a log line.
 */
using Zenta.Engine;
using Zenta.Engine.Logging;

namespace Zenta.App.MenuTouch;

/// <summary>Opens a web address in the system's browser (the host provides the opener).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public static class UrlOpening
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Line("Not opening an address that is not a web page: " + url);
            return;
        }
        if (AppHost.world.GetService<IUrlOpener>() is { } opener) opener.Open(uri.AbsoluteUri);
        else Log.Line("No browser to open " + uri.AbsoluteUri);
    }
}
