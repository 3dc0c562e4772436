using System.Numerics;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Storage;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App;

/// <summary>
/// Tells the user, over whatever screen comes first, that the saved settings were damaged (and where the
/// damaged file was kept) or cannot be saved at all. The host puts the <see cref="SettingsStoreTrouble"/>
/// it met among the world's services; without one this shows nothing.
/// </summary>
public sealed class SettingsTroubleNotice : Component
{
    public const string DAMAGED_TITLE = "Your saved settings were damaged";
    public const string DAMAGED_TEXT = "Zenta started with the settings it could still read. The damaged file was kept here:";
    public const string NOT_WRITABLE_TITLE = "Settings cannot be saved";
    public const string NOT_WRITABLE_TEXT = "Zenta cannot write its settings file, so changes last only until it closes. The file:";

    public static readonly Vector2 CardSize = new(520, 300);

    private Canvas? canvas;

    public static SettingsTroubleNotice Build(Node app, int sortingOrder)
    {
        var root = app.world.CreateNode("SettingsTroubleNotice", app);
        var notice = root.AddComponent<SettingsTroubleNotice>();
        notice.canvas = UiKit.ScreenCanvas(root, sortingOrder);
        notice.canvas.enabled = false;
        // Only a damaged settings store leaves a trouble note.
        if (app.world.Get<SettingsStoreTrouble>() is not { } trouble) return notice;

        UiKit.Panel(root, "Scrim", Theme.Scrim); // takes the pointers meant for the screen below
        var card = UiKit.Card(root, "Card");
        card.node.Place(UiKit.Centre, CardSize);
        // As wide as the card's size, or the window less its margins on a narrow (portrait) window.
        var column = card.node.AddComponent<ReadingColumn>();
        column.maxWidth = CardSize.X;
        column.margin = Theme.Space(2);
        var damaged = trouble.kind == SettingsStoreTrouble.Kind.DamagedAndReplaced;
        Row(UiKit.Label(card.node, "Title", damaged ? DAMAGED_TITLE : NOT_WRITABLE_TITLE, Theme.Heading, Theme.Text).node, 0, 32);
        Row(UiKit.Label(card.node, "Text", damaged ? DAMAGED_TEXT : NOT_WRITABLE_TEXT, Theme.Body, Theme.TextMuted).node, 44, 66);
        Row(UiKit.Verbatim(card.node, "File", trouble.file, Theme.Body, Theme.Text).node, 118, 66);
        var ok = UiKit.Button(card.node, "OK", "OK", UiKit.ButtonStyle.Primary, notice.Close);
        ok.node.Place(UiKit.BottomRight, new Vector2(160, Theme.ButtonHeight), new Vector2(-Theme.Space(3), -Theme.Space(3)));
        notice.canvas.enabled = true;
        return notice;
    }

    /// <summary>A band across the card inside its padding, <paramref name="top"/> below the padding's top.</summary>
    private static void Row(Node node, float top, float height)
    {
        var rect = node.TopBand(Theme.Space(3) + top, height);
        rect.sizeDelta = new Vector2(-2 * Theme.Space(3), height);
    }

    public bool isShown => canvas?.enabled == true;

    public void Close()
    {
        if (canvas is not null) canvas.enabled = false;
    }
}
