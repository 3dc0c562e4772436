using Zenta.Engine.Messaging;
using Zenta.Engine;
using System.Text.Json.Nodes;
using Zenta.App.Data;

namespace Zenta.App.Net;

/// <summary>The asking half of the catalogue traffic: the replies come to <see cref="GameDataController"/>.</summary>
public static class CatalogueRequests
{
    /// <summary>
    /// At the first run: with a connection, asks for the featured and the latest locales; without
    /// one, announces the (installed-only) catalogue as ready.
    /// </summary>
    public static void Discover(World world)
    {
        if (!Utility.IsInternetConnected(world))
        {
            Utility.NoteSkippedOffline(world);
            MessageDispatcher.Of(world).Send(new LocaleDataReady());
            return;
        }
        var body = RecordJson.ToText(Catalogue.PublicQuery());
        APIController.POSTRequest(world, APIController.GET_GOOD_LOCALE_LIST, body);
        APIController.POSTRequest(world, APIController.GET_LOCALE_LIST, body);
    }

    /// <summary>Asks which school the key names; the reply binds it (or, naming none, forgets the school).</summary>
    public static void AskForSchool(World world, string schoolKey)
    {
        var body = new JsonObject { ["school_key"] = schoolKey };
        APIController.POSTRequest(world, APIController.GET_SCHOOL, RecordJson.ToText(body));
    }
}
