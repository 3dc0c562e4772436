/*
 * Lays out the agreement screen at several window sizes and languages, then compares canvas
 * rectangles to show that the header's texts stay clear of the language chooser and the card. The
 * window size is set before the app starts, and the language is chosen once the screen is up,
 * followed by a few frames for the layout to take the new text.
 */
using System.Numerics;
using Zenta.App.Kit;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Tests.Flow;

/// <summary>The screen header keeps clear of the language chooser and of the content under it.</summary>
public sealed class ScreenHeaderTests
{
    [Theory]
    // window, display language (0 traditional, 1 simplified Chinese, 2 English)
    [InlineData(1280, 720, 2)]
    [InlineData(1280, 720, 0)]
    [InlineData(450, 800, 2)]
    [InlineData(450, 800, 1)]
    [InlineData(450, 800, 0)]
    public void The_agreement_header_overlaps_neither_the_language_chooser_nor_the_card(int width, int height, int language)
    {
        using var app = new FlowApp();
        app.input.screenSize = new Vector2(width, height);
        app.Start();
        Assert.True(app.RunUntilShown("Agreement"));
        LanguageController.instance!.LocaleSelected(language);
        app.RunFor(0.1f);

        var root = app.world.screens.activeScreenRoot!;
        var header = root.GetComponentInChildren<ScreenHeader>()!;
        var chooser = RectTransform.Of(root.Find("Language")!).canvasRect;
        var card = RectTransform.Of(root.Find("Card")!).canvasRect;
        foreach (var text in new[] { header.title!, header.subtitle! })
        {
            var band = RectTransform.Of(text.node).canvasRect;
            // The text's node can be wider than its words, so the width drawn is used, centred in
            // the band: a 200-wide text centred at 225 covers 125 to 325.
            var inked = new RectF(band.center.X - text.preferredWidth / 2, band.y, text.preferredWidth, band.height);
            // Two rectangles are apart as soon as their intersection has no extent in one
            // direction; touching edges count as apart.
            Assert.True(inked.Intersect(chooser).width <= 0 || inked.Intersect(chooser).height <= 0,
                $"\"{text.text}\" at {inked} runs under the language chooser at {chooser}");
            // Canvas y grows downwards here, so the text's bottom edge may reach the card's top
            // but not pass it.
            Assert.True(inked.yMax <= card.y, $"\"{text.text}\" at {inked} runs into the card at {card}");
        }
        if (width == 1280)
            Assert.Equal(32, RectTransform.Of(header.node).canvasRect.y); // a wide window keeps the header at the top
    }
}
