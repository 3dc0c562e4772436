using System.Text.RegularExpressions;
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Zenta.App.Onboarding;

public enum AgreementBlockKind { Title, Heading, Paragraph, ListItem }

/// <summary>One block of the agreement as the screen shows it: a title, a heading, a paragraph or a list item.</summary>
public sealed record AgreementBlock(AgreementBlockKind kind, string text);

/// <summary>
/// Turns the agreement page (HTML) into blocks of plain text: headings and paragraphs
/// as the page has them, whitespace collapsed as a browser would, line breaks kept,
/// scripts, styles and the page's head left out.
/// </summary>
public static partial class AgreementText
{
    private const char LineBreak = '\u2028';

    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "head", "script", "style", "noscript", "template", "svg", "iframe", "object", "button", "input", "select", "textarea",
    };

    private static readonly HashSet<string> Blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "address", "article", "aside", "blockquote", "body", "dd", "div", "dl", "dt", "fieldset", "figcaption", "figure",
        "footer", "form", "h1", "h2", "h3", "h4", "h5", "h6", "header", "hr", "li", "main", "nav", "ol", "p", "pre",
        "section", "table", "tbody", "thead", "tfoot", "tr", "td", "th", "ul",
    };

    /// <summary>Reads the page from its bytes; the page's own charset declaration decides the decoding (UTF-8 otherwise).</summary>
    public static IReadOnlyList<AgreementBlock> FromHtml(byte[] page)
    {
        using var stream = new MemoryStream(page, writable: false);
        return FromDocument(new HtmlParser().ParseDocument(stream));
    }

    public static IReadOnlyList<AgreementBlock> FromHtml(string page) => FromDocument(new HtmlParser().ParseDocument(page));

    /// <summary>The blocks as one text, paragraphs apart.</summary>
    public static string ToPlainText(IReadOnlyList<AgreementBlock> blocks) =>
        string.Join("\n\n", blocks.Select(b => b.kind == AgreementBlockKind.ListItem ? "• " + b.text : b.text));

    private static IReadOnlyList<AgreementBlock> FromDocument(IDocument document)
    {
        var walker = new Walker();
        if (document.Body is { } body) walker.Visit(body, AgreementBlockKind.Paragraph);
        return walker.blocks;
    }

    private static AgreementBlockKind? KindOf(string tag) => tag.ToLowerInvariant() switch
    {
        "h1" => AgreementBlockKind.Title,
        "h2" or "h3" or "h4" or "h5" or "h6" or "dt" => AgreementBlockKind.Heading,
        "li" => AgreementBlockKind.ListItem,
        "p" or "div" or "dd" or "td" or "th" or "blockquote" => AgreementBlockKind.Paragraph,
        _ => null,
    };

    private sealed class Walker
    {
        public readonly List<AgreementBlock> blocks = new();
        private readonly StringBuilder text = new();

        public void Visit(INode node, AgreementBlockKind kind)
        {
            switch (node)
            {
                case IText t:
                    text.Append(t.Data);
                    return;
                case IElement e:
                    var tag = e.LocalName;
                    if (Skipped.Contains(tag)) return;
                    if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
                    {
                        text.Append(LineBreak);
                        return;
                    }
                    if (!Blocks.Contains(tag))
                    {
                        foreach (var child in e.ChildNodes) Visit(child, kind);
                        return;
                    }
                    Flush(kind);
                    var inner = KindOf(tag) ?? kind;
                    foreach (var child in e.ChildNodes) Visit(child, inner);
                    Flush(inner);
                    return;
            }
        }

        private void Flush(AgreementBlockKind kind)
        {
            var collapsed = Whitespace().Replace(text.ToString(), " ");
            text.Clear();
            var lines = collapsed.Split(LineBreak).Select(l => l.Trim());
            var block = string.Join("\n", lines).Trim('\n', ' ');
            if (block.Length > 0) blocks.Add(new AgreementBlock(kind, block));
        }
    }

    [GeneratedRegex(@"[ \t\r\n\f]+")]
    private static partial Regex Whitespace();
}
