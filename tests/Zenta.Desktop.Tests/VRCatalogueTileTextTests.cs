using System.Numerics;
using Zenta.App.Kit;
using Zenta.App.Localisation;
using Zenta.App.Menu.Headset;
using Zenta.Desktop.Fonts;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset catalogue's own tile texts measured with the system's real faces (the window's): every
/// learning area's name on its category tile and every person's name and title on theirs, in the three
/// languages, within their boxes and not broken inside a word.
/// </summary>
public sealed class VRCatalogueTileTextTests
{
    private static string? Problem(Text text, IFontMeasurer measurer)
    {
        var rect = RectTransform.Of(text.node).rect;
        var size = text.FittedFontSize(rect);
        var font = new FontSpec(size, text.bold);
        var lines = text.LinesAt(rect.width, font);
        var height = measurer.LineHeight(font) * (1 + (lines.Count - 1) * text.lineSpacing);
        var widest = lines.Max(l => measurer.Measure(l, font).X);
        // A Latin word split over two lines reads as two words: each line must end at a space, after a
        // hyphen ("Cross-" | "subject") or at a Chinese character.
        var words = text.text.Split(' ').SelectMany(w => HyphenParts(w).Append(w)).ToHashSet();
        var split = lines.Any(l => l.Trim().Length > 0 && l.Trim().Split(' ').Any(w => w.All(char.IsAscii) && !words.Contains(w)));
        return height <= rect.height + 0.5f && widest <= rect.width + 0.5f && !split
            ? null
            : $"\"{text.text}\" at {size}: {string.Join(" / ", lines)} in {rect.width}×{rect.height}";
    }

    /// <summary>The pieces a hyphenated word may be broken into: "Cross-" and "subject" of "Cross-subject".</summary>
    private static IEnumerable<string> HyphenParts(string word)
    {
        for (var i = word.IndexOf('-'); i > 0 && i < word.Length - 1; i = word.IndexOf('-', i + 1))
        {
            yield return word[..(i + 1)];
            yield return word[(i + 1)..];
        }
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void Category_and_person_tile_texts_fit_with_the_real_faces(string language)
    {
        using var fonts = new DesktopFonts();
        using var host = new HeadlessHost();
        host.world.SetService<IFontMeasurer>(fonts);
        var tables = LocalisationService.Load();
        var canvas = host.world.CreateNode("Canvas");
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.pixelSize = VRPanelKit.PanelSize;
        RectTransform.Of(canvas);
        var tileSize = new VRPanelLayout().tileSize;
        Node Slot()
        {
            var slot = UiKit.Box(canvas, "Slot");
            slot.Place(UiKit.TopLeft, tileSize);
            return slot;
        }

        var texts = new List<Text>();
        foreach (var area in VRSearchPanel.LearningAreas)
        {
            var tile = VRTileKit.KlaTile<VRKlaTile>(Slot());
            tile.klaText!.text = tables.Get(area.title, language);
            texts.Add(tile.klaText);
        }
        foreach (var person in AboutPeople.All)
        {
            var tile = VRTileKit.PersonTile(Slot());
            tile.nameText!.text = person.name;
            tile.titleText!.text = tables.Get(person.title, language);
            texts.AddRange([tile.nameText, tile.titleText]);
        }
        UiFrameBuilder.Build(host.world); // lays the canvas out, as the window does before it draws
        Assert.All(texts, t => Assert.True(RectTransform.Of(t.node).rect.width > 100));
        var problems = texts.Select(t => Problem(t, fonts)).OfType<string>().ToList();
        Assert.True(problems.Count == 0, language + ": " + string.Join("; ", problems));
    }
}
