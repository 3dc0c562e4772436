using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>
/// A screen's title with a muted line under it, centred at a readable width. Where the window is too
/// narrow for the header and the language chooser side by side, the header moves below the chooser;
/// <see cref="bottom"/> says where the screen's content may start.
/// </summary>
public sealed class ScreenHeader : Component
{
    public const float TitleHeight = 40;
    public const float SubtitleGap = 4;
    public const float SubtitleHeight = 24;

    public Text? title, subtitle;

    /// <summary>Content stretched under the header: its top edge is kept <see cref="contentGap"/> below the header.</summary>
    public RectTransform? content;
    public float contentGap = Theme.Space(1.5f);

    /// <summary>The header's top in a wide window.</summary>
    public float top = Theme.Space(4);

    /// <summary>Where the content under the header may start, in canvas units from the top.</summary>
    public float bottom => Top(UiKit.CanvasUnits(node).X) + Height;

    private float Height => subtitle is null ? TitleHeight : TitleHeight + SubtitleGap + SubtitleHeight;

    /// <summary>A header with a title and, when <paramref name="subtitleKey"/> is given, a subtitle; both are string-table keys.</summary>
    public static ScreenHeader Build(Node parent, string titleKey, string? subtitleKey, float top = 4 * Theme.Grid)
    {
        var box = UiKit.Box(parent, "Header");
        var header = box.AddComponent<ScreenHeader>();
        header.top = top;
        header.title = UiKit.Label(box, "Title", titleKey, Theme.Title, Theme.Text, TextAnchor.UpperCenter);
        // A phone-narrow window takes the title a size smaller rather than cut.
        header.title.bestFit = true;
        header.title.minFontSize = Theme.HeadingSize;
        header.title.node.TopBand(0, TitleHeight);
        if (subtitleKey is not null)
        {
            header.subtitle = UiKit.Label(box, "Subtitle", subtitleKey, Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
            header.subtitle.node.TopBand(TitleHeight + SubtitleGap, SubtitleHeight);
        }
        header.LayOut();
        return header;
    }

    protected override void LateUpdate() => LayOut();

    private void LayOut()
    {
        var width = UiKit.CanvasUnits(node).X;
        var headerTop = Top(width);
        node.Place(UiKit.TopCentre, new Vector2(MathF.Max(0, MathF.Min(Theme.ReadingWidth, width - 2 * Theme.Space(3))), Height),
            new Vector2(0, headerTop));
        if (content is not null) content.offsetMin = new Vector2(content.offsetMin.X, headerTop + Height + contentGap);
    }

    /// <summary>Below the language chooser when the header's text, centred, would run under it.</summary>
    private float Top(float canvasWidth)
    {
        if (canvasWidth != measuredFor.width || title?.text != measuredFor.title || subtitle?.text != measuredFor.subtitle)
        {
            // Measuring text costs; the widths change only with the window and the language.
            textWidth = MathF.Max(title?.preferredWidth ?? 0, subtitle?.preferredWidth ?? 0);
            measuredFor = (canvasWidth, title?.text, subtitle?.text);
        }
        var chooserLeft = canvasWidth - Theme.Space(3) - LanguageChooser.Width;
        var besideChooser = top >= LanguageChooser.Bottom || (canvasWidth + textWidth) / 2 + Theme.Space(2) <= chooserLeft;
        return besideChooser ? top : LanguageChooser.Bottom + Theme.Space(2);
    }

    private float textWidth;
    private (float width, string? title, string? subtitle) measuredFor = (-1, null, null);
}
