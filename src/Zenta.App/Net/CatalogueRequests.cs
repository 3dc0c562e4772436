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
        var catalogue = Catalogue.InstanceOf(world);
        if (!Utility.IsInternetConnected(world))
        {
            Utility.NoteSkippedOffline(world);
            catalogue.firstListsMissing = true; // asked for when the connection is back
            MessageDispatcher.Of(world).Send(new LocaleDataReady());
            return;
        }
        catalogue.firstListsMissing = false;
        var body = RecordJson.ToText(Catalogue.PublicQuery());
        // A list that does not come is asked for again (and the Discover tab says so meanwhile).
        void Failed(string _)
        {
            if (catalogue.firstListsMissing) return; // the other list's failure said it already
            catalogue.firstListsMissing = true;
            MessageDispatcher.Of(world).Send(new CatalogueUnavailable());
        }
        APIController.POSTRequestReportingFailure(world, APIController.GET_GOOD_LOCALE_LIST, body, Failed);
        APIController.POSTRequestReportingFailure(world, APIController.GET_LOCALE_LIST, body, Failed);
    }

    /// <summary>Asks which school the key names; the reply binds it (or, naming none, forgets the school).</summary>
    public static void AskForSchool(World world, string schoolKey)
    {
        var body = new JsonObject { ["school_key"] = schoolKey };
        APIController.POSTRequest(world, APIController.GET_SCHOOL, RecordJson.ToText(body));
    }
}
