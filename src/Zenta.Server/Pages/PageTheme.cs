/*
 * Holds the one stylesheet and builds the HTML shell shared by the teacher pages, with the helpers
 * that encode text for it. The stylesheet's address is computed from its own text, Page puts that
 * address in the head, and Stylesheet answers it with a year of caching, so the three depend on
 * each other. Page encodes the title and subtitle itself but inserts body, beforeMain and account
 * as they are, so callers must pass values through Html or Text before building those pieces.
 * Nothing here changes after start-up, so requests share it without locking.
 */
namespace Zenta.Server.Pages;

/// <summary>
/// The look of the server's pages, in one place: the product's colours, type and spacing. The stylesheet is
/// served as a file of its own (no inline style, so the pages' security policy can forbid inline code).
/// Text colours meet 4.5:1 on their background: green and red marks and badges take darker shades of the
/// product's green and red, the warm "in progress" badge dark text; the edges of fields and the focus ring
/// stand out 3:1 from their background.
/// </summary>
public static class PageTheme
{
    /// <summary>
    /// Order matters in this sheet: rules of equal weight override earlier ones, so the
    /// narrow-screen block must stay last, and the two .notice rules add up, the first giving the
    /// coloured edge and the second the padding and background. Sizes derive from --space, so
    /// calc(var(--space)*2) is 16px. Buttons reach their 44px with 20px of line, twice 10px of
    /// padding and twice 2px of border; changing one of these changes the height. At 640px or less
    /// the answers and accounts tables hide their head, and each cell shows its data-label
    /// attribute instead, so the markup must supply it.
    /// </summary>
    public const string Css = """
        :root { --bg:#F6F7FB; --card:#FFFFFF; --accent:#0E7C86; --warm:#F2994A; --wrong:#B83232; --right:#1E7D47;
                --text:#1F2430; --muted:#5B6372; --field-border:#808898; --space:8px; --radius:16px; }
        * { box-sizing: border-box; }
        body { margin:0; background:var(--bg); color:var(--text); line-height:1.3;
               font:16px "DejaVu Sans","Noto Sans CJK SC","Noto Sans CJK TC",system-ui,sans-serif; }
        header { background:var(--accent); color:#fff; padding:calc(var(--space)*2) calc(var(--space)*3); }
        header h1 { margin:0; font-size:28px; }
        header p { margin:calc(var(--space)/2) 0 0; font-size:13px; }
        main { max-width:1040px; margin:0 auto; padding:calc(var(--space)*3) calc(var(--space)*2); }
        .card { background:var(--card); border-radius:var(--radius); padding:calc(var(--space)*2);
                margin-bottom:calc(var(--space)*2); box-shadow:0 1px 3px rgba(16,24,32,.08);
                border:1px solid transparent; } /* the transparent borders show where forced colours drop backgrounds */
        .card h2 { margin:0 0 var(--space); font-size:22px; }
        .facts { color:var(--muted); font-size:13px; margin-bottom:var(--space); }
        .facts > span { margin-right:calc(var(--space)*2); display:inline-block; }
        .badge { display:inline-block; padding:2px var(--space); border:1px solid transparent; border-radius:var(--radius); font-size:13px; color:#fff; }
        .badge.done { background:var(--right); } .badge.open { background:var(--warm); color:var(--text); }
        table { width:100%; border-collapse:collapse; font-size:16px; }
        th, td { text-align:left; padding:var(--space); border-top:1px solid #E3E6EE; vertical-align:top; }
        th { font-size:13px; color:var(--muted); font-weight:600; }
        td { overflow-wrap:anywhere; }
        td.time { white-space:nowrap; }
        audio { width:260px; max-width:100%; height:44px; }
        .empty { color:var(--muted); }
        a { color:var(--accent); }
        nav.pages { display:flex; gap:calc(var(--space)*2); margin-top:calc(var(--space)*2); }
        nav.pages a, .button, button { display:inline-block; min-height:44px; padding:10px calc(var(--space)*2);
                      border:2px solid transparent; border-radius:var(--radius); background:var(--accent); color:#fff; text-decoration:none;
                      font:inherit; line-height:20px; cursor:pointer; }
        .button.secondary { background:var(--card); color:var(--accent); box-shadow:inset 0 0 0 2px var(--accent); }
        .heading { display:flex; flex-wrap:wrap; align-items:center; gap:var(--space); margin-bottom:var(--space); }
        .heading h2 { margin:0; }
        .heading .delete { margin-left:auto; color:var(--wrong); box-shadow:inset 0 0 0 2px var(--wrong); }
        .notice { border-left:6px solid var(--right); }
        .confirm p { margin:0 0 calc(var(--space)*2); }
        .confirm .actions { display:flex; flex-wrap:wrap; gap:calc(var(--space)*2); align-items:center; }
        .filters { display:flex; flex-wrap:wrap; gap:calc(var(--space)*2); align-items:flex-end; }
        .filters label { display:flex; flex-direction:column; gap:calc(var(--space)/2); font-size:13px; color:var(--muted);
                         flex:1 1 200px; min-width:0; }
        .filters select, .filters input { min-height:44px; font:inherit; color:var(--text); padding:0 var(--space);
                         border:1px solid var(--field-border); border-radius:calc(var(--radius)/2); background:#fff; width:100%; }
        .filters .actions { display:flex; flex-wrap:wrap; align-items:center; gap:calc(var(--space)*2); flex:1 1 100%; }
        .hint { color:var(--muted); font-size:13px; }
        .mark { font-weight:600; white-space:nowrap; }
        .mark.right { color:var(--right); } .mark.wrong { color:var(--wrong); }
        .voice { display:flex; flex-wrap:wrap; align-items:center; gap:var(--space); margin-top:calc(var(--space)/2); }
        .length { color:var(--muted); font-size:13px; font-variant-numeric:tabular-nums; }
        .voice a.download { display:inline-flex; align-items:center; min-height:44px; font-size:13px; }
        /* the focus ring stands out 3:1 or more from what is around it: dark on the light page, white on the teal bar */
        a:focus-visible, button:focus-visible, select:focus-visible, input:focus-visible, audio:focus-visible, nav:focus-visible {
          outline:3px solid var(--text); outline-offset:2px; }
        header a:focus-visible, header button:focus-visible { outline-color:#fff; }
        .skip { position:absolute; left:calc(var(--space)*2); top:-100px; z-index:10; padding:12px calc(var(--space)*2);
                border-radius:var(--radius); background:var(--text); color:#fff; }
        .skip:focus { top:calc(var(--space)*2); }
        .button.danger, button.danger { background:var(--wrong); color:#fff; }
        .visually-hidden { position:absolute; width:1px; height:1px; overflow:hidden; clip-path:inset(50%); white-space:nowrap; }
        nav.account { display:flex; flex-wrap:wrap; align-items:center; column-gap:calc(var(--space)*2);
                      font-size:13px; margin:calc(var(--space)*-1) 0 0; }
        nav.account span { margin-right:auto; }
        /* links and the sign-out button alike: one line, centred, a whole touch target high */
        nav.account a, nav.account button.link { display:inline-flex; align-items:center; min-height:44px; color:#fff;
                      font:inherit; font-size:13px; line-height:1.3; }
        nav.account form { margin:0; }
        button.link { display:inline; min-height:0; padding:0; border:0; background:none; text-decoration:underline; border-radius:0; }
        form.fields { max-width:480px; margin-left:auto; margin-right:auto; }
        .fields label { display:flex; flex-direction:column; gap:calc(var(--space)/2); font-size:13px; color:var(--muted);
                        margin-bottom:calc(var(--space)*2); }
        .fields input:not([type=checkbox]), .fields select { min-height:44px; font:inherit; color:var(--text); padding:0 var(--space);
                        border:1px solid var(--field-border); border-radius:calc(var(--radius)/2); background:#fff; width:100%; }
        .fields label.check { flex-direction:row; align-items:center; gap:var(--space); font-size:16px; color:var(--text); }
        .fields .check input { width:20px; height:20px; flex:none; }
        fieldset { border:0; padding:0; margin:0 0 calc(var(--space)*2); }
        legend { font-size:13px; color:var(--muted); margin-bottom:calc(var(--space)/2); }
        .notice { padding:var(--space) calc(var(--space)*2); border-radius:calc(var(--radius)/2); margin:0 0 calc(var(--space)*2);
                  background:#E6F2F3; color:var(--text); }
        .notice.error { background:#FBE9E9; color:#8A1F1F; }
        .secret { font:600 22px "DejaVu Sans Mono",monospace; letter-spacing:1px; overflow-wrap:anywhere; }
        .row-actions { display:flex; flex-wrap:wrap; gap:var(--space); align-items:flex-start; }
        .row-actions form { margin:0; }
        button.secondary { background:var(--card); color:var(--accent); box-shadow:inset 0 0 0 2px var(--accent); }
        .code { font:700 40px "DejaVu Sans Mono",monospace; letter-spacing:6px; color:var(--accent); }
        img.qr { image-rendering:pixelated; background:#fff; }
        ul.trips { list-style:none; padding:0; } ul.trips form { display:flex; gap:var(--space); align-items:center; justify-content:space-between; }
        .live-map { position:relative; width:100%; max-width:720px; aspect-ratio:2/1; background:#1B2233; cursor:crosshair; overflow:hidden; border-radius:var(--radius); }
        .live-map img { width:100%; height:100%; display:block; object-fit:fill; }
        .live-map .gaze, .live-map .pointer { position:absolute; transform:translate(-50%,-50%); border-radius:50%; pointer-events:none; }
        .live-map .gaze { width:10px; height:10px; background:#fff; box-shadow:0 0 0 2px var(--accent); }
        .live-map .pointer { width:22px; height:22px; box-shadow:0 0 0 4px var(--warm); }
        button.danger { background:var(--wrong); }
        button[aria-pressed="true"] { background:var(--warm); color:#1B2233; }
        @media (max-width:640px) {
          header { padding:calc(var(--space)*2); }
          main { padding:calc(var(--space)*2) var(--space); }
          table.answers thead, table.accounts thead { display:none; }
          table.answers tr, table.accounts tr { display:block; border-top:1px solid #E3E6EE; padding:var(--space) 0; }
          table.answers td, table.accounts td { display:block; border:0; padding:2px 0; white-space:normal; }
          table.answers td::before, table.accounts td::before { content:attr(data-label); display:block; font-size:13px; color:var(--muted); }
          audio { width:100%; }
          nav.account span { flex-basis:100%; padding-top:var(--space); }
        }
        """;

    /// <summary>Where the stylesheet is served; the query names its content, so a browser may keep it for good.</summary>
    public const string StylesheetPath = "/site.css";

    /// <summary>
    /// The address gets the first 12 of the 64 hex digits of the SHA-256 of the stylesheet's UTF-8
    /// bytes, giving "/site.css?v=" and 12 lowercase digits. An edit to Css therefore gives a new
    /// address at the next start, and browsers fetch the new text although they keep the old one
    /// for a year. It is worked out once, when the class is initialised, and not per page. Css and
    /// StylesheetPath are constants, so their place in the class does not affect this initialiser.
    /// </summary>
    public static readonly string StylesheetLink = StylesheetPath + "?v=" +
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Css)))[..12];

    /// <summary>
    /// Answers with the same text for every request and does not read the v query: the hash only
    /// serves to make the address differ for the browser's cache. The sheet holds nothing about a
    /// teacher or a student, and the method asks for no sign-in, so a page shown before sign-in can
    /// be styled too.
    /// </summary>
    public static IResult Stylesheet(HttpContext http)
    {
        // 31536000 seconds is 365 days, and "immutable" tells the browser not to ask again even on
        // a reload. That works only because pages link through StylesheetLink, whose query changes
        // with the content; a page that linked the bare path could go on showing an old sheet.
        // "public" lets shared caches keep the answer as well, which suits a text that is the same
        // for everyone.
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        // The media type matters: pages start with a doctype, so browsers are in standards mode
        // and ignore a stylesheet that is not sent as text/css. The charset names the encoding of
        // the text, the same UTF-8 that the hash is taken over.
        return Results.Text(Css, "text/css; charset=utf-8");
    }

    /// <summary>
    /// A whole page; <paramref name="beforeMain"/> goes first in the body (a skip link, say), <paramref name="account"/>
    /// first in the header (the signed-in teacher's line, see Forms.AccountBar).
    /// </summary>
    public static string Page(string title, string subtitle, string body, string beforeMain = "", string account = "") => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Html(title)}</title><link rel="icon" href="data:,"><link rel="stylesheet" href="{StylesheetLink}"></head>
        <body>{beforeMain}<header>{account}<h1>{Html(title)}</h1><p>{Html(subtitle)}</p></header><main>{body}</main></body></html>
        """;

    /// <summary>
    /// Encodes the characters that could end a text or a quoted attribute: "a&lt;b" becomes
    /// "a&amp;lt;b", and quotes become entities too. The result fits between tags and inside quoted
    /// attribute values, but not in an unquoted attribute or a script. Null gives an empty string,
    /// so optional values need no check by the caller. Pass raw text and only once, since a second
    /// pass turns "&amp;lt;" into "&amp;amp;lt;" and the reader sees the entity.
    /// </summary>
    public static string Html(string? text) => System.Net.WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Text from students and schools, encoded, in a span marked Chinese when it has Chinese characters, so
    /// that a screen reader speaks it in Chinese and the browser picks a Chinese font.
    /// </summary>
    public static string Text(string? text) =>
        LangAttribute(text) is { Length: > 0 } lang ? $"<span{lang}>{Html(text)}</span>" : Html(text);

    /// <summary>" lang=\"zh\"" for text with Chinese characters, else empty.</summary>
    public static string LangAttribute(string? text) => HasChinese(text) ? " lang=\"zh\"" : "";

    /// <summary>Han characters (the basic block, its extensions and compatibility forms) and CJK punctuation.</summary>
    static bool HasChinese(string? text)
    {
        // Goes by whole code points and not by char, because the characters from 0x20000 up take
        // two chars in a string: U+20000 is stored as D840 DC00, and neither half falls in a range
        // below, so a loop over chars would miss it. One match is enough: a name such as "Li 王" (王
        // is U+738B) marks the whole text as Chinese. Full-width forms count as well, so a text
        // whose only such character is "！" (U+FF01) is marked too.
        foreach (var rune in (text ?? "").EnumerateRunes())
            if (rune.Value is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF)
                return true;
        // Reached for null, empty and purely Latin text, accented letters included (é is U+00E9,
        // far below 0x2E80). LangAttribute then gives an empty string, and Text returns the
        // encoded text without a span.
        return false;
    }
}
