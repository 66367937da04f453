/*
 * Builds the sample's link addresses and the HTML pages behind them from one table, Links. Info
 * and Write both walk that table, so a new row gets an address and a page together. Address
 * derives the base that Info expects from the content area's address, and Write puts the files in
 * a folder of the same name under the output directory. The class holds no changing state, so the
 * methods can run in either order, but the addresses lead to pages only after Write has run.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Kovra.Content.Sample;

/// <summary>
/// The sample library's web pages: one page for each link of the catalogue's `Info` (app stores,
/// shop, privacy, support...), each saying what it is and what a publisher would put there, plus
/// the list of printable pages. They are written to OUT/site and the content server publishes
/// them at "/site/"; the printable pages at "/print/".
/// </summary>
internal static class SampleSite
{
    /// <summary>
    /// Both the directory name on disk and the last segment of the address, so the two change
    /// together.
    /// </summary>
    public const string Folder = "site";

    /// <summary>
    /// Key is the property name in `Info`. File goes into addresses and hrefs without escaping, so
    /// keep it to characters that need none. The texts are plain and get encoded when the page is
    /// built.
    /// </summary>
    private sealed record Link(string Key, string File, string Title, string Russian, string English);

    /// <summary>
    /// Write treats two keys specially: "urlSite" lists the other pages, in row order, and
    /// "urlTest" lists the printable sheets. Renaming either here alone would drop its list. The
    /// "urlSite" row must keep "index.html", since the other pages link back to that name.
    /// </summary>
    private static readonly Link[] Links =
    [
        new("urlSite", "index.html", "Kovra — образец библиотеки",
            "Это сайт образца библиотеки Kovra на тестовом сервере. Здесь издатель рассказывал бы о своих книгах с дополненной реальностью.",
            "The web site of the Kovra sample library, served by the sample content server. A publisher's site about its books would be here."),
        new("urlGoogleApp", "app-android.html", "Kovra для Android",
            "Здесь была бы страница приложения в магазине приложений для Android: оттуда читатель обновляет приложение.",
            "The app's page in the Android app store would be here; the update notice sends readers to it."),
        new("urlIosApp", "app-ios.html", "Kovra для iPhone и iPad",
            "Здесь была бы страница приложения в App Store.",
            "The app's page in Apple's App Store would be here."),
        new("urlBuy", "buy.html", "Купить книги",
            "Здесь можно было бы купить печатные книги образца: «Космос для детей», «Forest Animals» и «Свет акіяна». Их страницы можно напечатать и бесплатно.",
            "The printed sample books would be sold here. Their pages can also be printed for free (see the printable pages)."),
        new("urlShop", "shop.html", "Магазин",
            "Здесь был бы магазин издателя: книги, журналы и наборы открыток с живыми картинками.",
            "The publisher's shop would be here: books, magazines and postcards that come alive."),
        new("urlPolitic", "privacy.html", "Политика конфиденциальности",
            "Здесь была бы политика конфиденциальности издателя. Приложение Kovra хранит скачанные книги, настройки и журнал событий в своей папке данных на этом компьютере; " +
            "отчёт об ошибке уходит только тогда, когда читатель сам его отправляет.",
            "The publisher's privacy policy would be here. Kovra keeps downloaded books, its settings and its usage events in its data folder on this computer; " +
            "a bug report is sent only when the reader sends it."),
        new("urlTest", "test-pages.html", "Страницы для проверки",
            "Напечатайте эти страницы (A4, 150 точек на дюйм) или откройте их на другом экране и наведите на них камеру: на каждой оживёт своя картинка.",
            "Print these pages (A4 at 150 dpi) or show them on another screen and point the camera at them: each one comes alive."),
        new("urlSupport", "support.html", "Поддержка",
            "Здесь была бы служба поддержки издателя: ответы на частые вопросы и адрес для писем.",
            "The publisher's support pages would be here: answers to common questions and an address to write to."),
        new("urlShare", "share.html", "Поделиться",
            "На эту страницу ведут ссылки, которыми читатели делятся с друзьями: здесь был бы рассказ о приложении и ссылки на него.",
            "The page that shared links lead to: it would tell friends about the app and where to get it."),
        new("urlCooperation", "cooperation.html", "Сотрудничество",
            "Здесь издатели и школы узнавали бы, как сделать свою книгу с дополненной реальностью.",
            "Publishers and schools would learn here how to make their own book come alive."),
    ];

    /// <summary>The `Info` links: every address at <paramref name="site"/> ("…/site/").</summary>
    public static JsonObject Info(string site, string textLoad)
    {
        var info = new JsonObject();
        // Plain joining, so the site address must already end in a slash: "../site/" and
        // "buy.html" give "../site/buy.html".
        foreach (var link in Links) info[link.Key] = site + link.File;
        info["textLoad"] = textLoad;
        return info;
    }

    /// <summary>
    /// Where the site lies for a library whose content area is <paramref name="prod"/>: beside it
    /// ("../content/" gives "../site/", relative to the catalogue as the content area is).
    /// </summary>
    public static string Address(string prod)
    {
        // Trailing slashes go first; otherwise the last slash found would be the final one and the
        // content folder's name would stay in the result.
        var trimmed = prod.TrimEnd('/');
        int slash = trimmed.LastIndexOf('/');
        // In "../content" the last slash is at index 2, so "../" is kept and the result is
        // "../site/". With no slash the index is -1, nothing is kept and the result is "site/".
        return trimmed[..(slash + 1)] + Folder + "/";
    }

    /// <summary>Writes the pages into <paramref name="outDir"/>/site; <paramref name="printSheets"/> are the file names in OUT/print.</summary>
    public static void Write(string outDir, IReadOnlyList<string> printSheets)
    {
        var dir = Path.Combine(outDir, Folder);
        // Removing the whole folder stops a page from outliving its row in Links. Files put there
        // by hand go too.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        foreach (var link in Links)
        {
            var body = new StringBuilder();
            body.Append("<p>").Append(Html(link.Russian)).Append("</p>\n<p lang=\"en\">").Append(Html(link.English)).Append("</p>\n");
            if (link.Key == "urlTest")
            {
                body.Append("<ul>\n");
                // A sheet name is escaped as a URL segment in the href but HTML-encoded in the
                // visible text. An empty list leaves an empty `ul`.
                foreach (var sheet in printSheets)
                    body.Append("<li><a href=\"../print/").Append(Uri.EscapeDataString(sheet)).Append("\">").Append(Html(sheet)).Append("</a></li>\n");
                body.Append("</ul>\n");
            }
            if (link.Key == "urlSite")
            {
                body.Append("<ul>\n");
                foreach (var other in Links.Where(l => l.Key != "urlSite"))
                    body.Append("<li><a href=\"").Append(other.File).Append("\">").Append(Html(other.Title)).Append("</a></li>\n");
                body.Append("</ul>\n");
            }
            else body.Append("<p><a href=\"index.html\">Kovra — образец библиотеки</a></p>\n");
            File.WriteAllText(Path.Combine(dir, link.File), Page(link.Title, body.ToString()), new UTF8Encoding(false));
        }
    }

    /// <summary>
    /// The body is inserted as it stands, so the caller must have encoded its text; the title is
    /// encoded here. The style lines are not interpolated strings, because their braces would be
    /// read as placeholders.
    /// </summary>
    private static string Page(string title, string body) =>
        "<!doctype html>\n<html lang=\"ru\">\n<head>\n<meta charset=\"utf-8\">\n<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n" +
        $"<title>{Html(title)}</title>\n" +
        "<style>body{font-family:'DejaVu Sans',sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5;color:#223}" +
        "h1{color:#283c96}p.note{color:#667;font-size:90%}</style>\n</head>\n<body>\n" +
        $"<h1>{Html(title)}</h1>\n{body}" +
        "<p class=\"note\">Страница тестового сервера Kovra: образец, не настоящий сайт. · A page of the Kovra sample content server, not a real site.</p>\n" +
        "</body>\n</html>\n";

    /// <summary>
    /// Turns characters such as &amp; and &lt; into entities, so that titles and sheet names show
    /// as written instead of being read as markup.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
