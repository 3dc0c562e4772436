using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Menu.Shared;

/// <summary>Opens a web address or a mail link with the desktop's handler (the host provides the opener).</summary>
public interface IUrlOpener
{
    void Open(string url);

    /// <summary>Opens the address; <paramref name="onFailure"/> runs on the main thread when nothing could open it.</summary>
    void Open(string url, Action onFailure) => Open(url);
}

public static class UrlOpening
{
    public static void Open(World world, string url) => OpenExternal(world, url, null, allowMail: false);

    /// <summary>A web page or a "mailto:" link; a clear failure goes to <paramref name="onFailure"/>.</summary>
    public static void OpenExternal(World world, string url, Action? onFailure) => OpenExternal(world, url, onFailure, allowMail: true);

    private static void OpenExternal(World world, string url, Action? onFailure, bool allowMail)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && !(allowMail && uri.Scheme == Uri.UriSchemeMailto)))
        {
            Log.Line("Not opening an address that is not a web page or a mail: " + url);
            onFailure?.Invoke();
            return;
        }
        // A mail link goes as written: its encoded subject and body must reach the mail program unchanged.
        var address = uri.Scheme == Uri.UriSchemeMailto ? url : uri.AbsoluteUri;
        // A host without a browser or mail program (a headless one) gives no opener: the caller is told.
        if (world.Get<IUrlOpener>() is { } opener)
        {
            if (onFailure is null) opener.Open(address);
            else opener.Open(address, onFailure);
        }
        else
        {
            Log.Line("Nothing here opens " + address);
            onFailure?.Invoke();
        }
    }
}
