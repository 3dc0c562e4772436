using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;
using Zenta.Engine.Input;

namespace Zenta.App.Tests.Menu;

/// <summary>
/// The whole app started on the touch menu with the recording HTTP device: the test answers the
/// catalogue and file-list requests itself, in the order it wants.
/// </summary>
public static class MenuApp
{
    public static FlowApp Start(bool online = true)
    {
        var app = new FlowApp(online: online).WithFirstStartDone(ViewMode.MagicWindow).Start();
        try
        {
            Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
            Assert.NotNull(MenuOf(app));
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    public static MainMenuController MenuOf(FlowApp app) => app.OnScreen<MainMenuController>()!;

    public static JsonObject Locale(long id, string name, string? tnPath = null) => new()
    {
        ["id"] = id.ToString(CultureInfo.InvariantCulture),
        ["locale_name"] = name,
        ["school_name"] = "School " + id,
        ["file_tn_path"] = tnPath ?? $"locale/{id}/cover.jpg",
        ["date_created"] = "2024-01-02 10:00:00",
        ["date_update"] = "2024-01-03 10:00:00",
        ["is_ready"] = "1",
    };

    /// <summary>A catalogue reply of locales <paramref name="first"/>.. (<paramref name="count"/> of them) out of <paramref name="total"/>.</summary>
    public static string CatalogueReply(string cmd, int first, int count, int total) =>
        new JsonObject
        {
            ["cmd"] = cmd,
            ["result"] = new JsonArray(Enumerable.Range(first, count).Select(i => (JsonNode)Locale(i, "Locale " + i)).ToArray()),
            ["count"] = total,
        }.ToJsonString();

    public static string FileListReply(long localeId, params long[] sizes) =>
        new JsonObject
        {
            ["cmd"] = APIController.GET_FILE_LIST,
            ["locale_id"] = localeId.ToString(CultureInfo.InvariantCulture),
            ["result"] = new JsonArray(sizes.Select((s, i) => (JsonNode)new JsonObject
            {
                ["id"] = (localeId * 100 + i).ToString(CultureInfo.InvariantCulture),
                ["path"] = $"locale/{localeId}/file{i}.jpg",
                ["file_size"] = s,
            }).ToArray()),
        }.ToJsonString();

    /// <summary>The requests of one command not answered yet, oldest first.</summary>
    public static List<RecordingHttp.Post> Unanswered(FlowApp app, string cmd, HashSet<RecordingHttp.Post> answered) =>
        app.http.posts.Where(p => p.Field("cmd") == cmd && !answered.Contains(p)).ToList();

    /// <summary>Answers the app's first catalogue requests: the featured list and the first page of the latest.</summary>
    public static void AnswerCatalogue(FlowApp app, int featured, int total)
    {
        app.http.posts.Last(p => p.Field("cmd") == APIController.GET_GOOD_LOCALE_LIST)
            .Answer(CatalogueReply(APIController.GET_GOOD_LOCALE_LIST, 900, featured, featured));
        app.http.posts.Last(p => p.Field("cmd") == APIController.GET_LOCALE_LIST)
            .Answer(CatalogueReply(APIController.GET_LOCALE_LIST, 1, Math.Min(12, total), total));
        app.RunFor(0.5f);
    }

    /// <summary>A touch that goes down, waits <paramref name="seconds"/> and comes up elsewhere.</summary>
    public static void Swipe(FlowApp app, Vector2 from, Vector2 to, float seconds = 0.2f, int finger = 1)
    {
        app.input.pointers.Add(new Pointer(finger, from, Vector2.Zero, PointerPhase.Began));
        app.RunFrame();
        app.input.pointers.Clear();
        app.RunFor(seconds);
        app.input.pointers.Add(new Pointer(finger, to, to - from, PointerPhase.Ended));
        app.RunFrame();
        app.input.pointers.Clear();
    }
}
