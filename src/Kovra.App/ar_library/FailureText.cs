using System.Globalization;
using System.Text.RegularExpressions;
using Kovra.App.Localisation;
using Kovra.Engine.Web;

namespace ArLib;

/// <summary>
/// The reason a download failed, in words for the user: which file, and what went wrong with
/// the server, the connection or the file itself. A card shows it with its error look. The
/// reason is made, passed on and logged in English; <see cref="InLanguage"/> gives it in the
/// interface language where a screen shows it.
/// </summary>
public static partial class FailureText
{
    // Each reason's English wording and the label of its wording in every language, with the same places.
    private const string ServerAnswered = "the server answered {0} for {1}", NoConnection = "no connection to {0}",
        Stopped = "the server stopped sending {0}", Aborted = "the download of {0} was stopped", BrokeOff = "the download of {0} broke off",
        SentNothing = "the server sent nothing for {0}", DamagedFile = "the file {0} was damaged",
        NotPlain = "the catalogue gives the {0} \"{1}\", which is not a plain file name", ContentServer = "the content server";

    private static readonly (string English, int Label)[] Reasons =
    [
        (ServerAnswered, 501), (NoConnection, 502), (Stopped, 503), (Aborted, 504), (BrokeOff, 505),
        (SentNothing, 506), (DamagedFile, 507), (NotPlain, 508),
    ];

    private static readonly Regex[] Patterns = [.. Reasons.Select(r => Pattern(r.English))];

    private const int LabelContentServer = 509;

    public static string Of(WebRequest request, string file)
    {
        if (request.IsHttpError) return Fill(ServerAnswered, request.ResponseCode, file);
        var error = request.Error ?? "";
        if (error == "Cannot connect to destination host") return Fill(NoConnection, Host(request.Url));
        if (error == "Request timeout") return Fill(Stopped, file);
        if (error == "Request aborted") return Fill(Aborted, file);
        return Fill(BrokeOff, file);
    }

    public static string Empty(string file) => Fill(SentNothing, file);

    public static string Damaged(string file) => Fill(DamagedFile, file);

    public static string UnsafeName(string what, string? name) => Fill(NotPlain, what, name ?? "");

    /// <summary>
    /// <paramref name="reason"/> (as made here) in <paramref name="language"/>: the wording of its
    /// label with the same file, host or code; any other text comes back as it is.
    /// </summary>
    public static string InLanguage(string reason, Language language)
    {
        for (int i = 0; i < Reasons.Length; i++)
        {
            var match = Patterns[i].Match(reason);
            var label = Reasons[i].Label;
            if (!match.Success) continue;
            var values = match.Groups.Cast<Group>().Skip(1)
                .Select(g => g.Value == ContentServer ? LanguageManager.GetString(LabelContentServer, language) : g.Value).ToArray<object>();
            return string.Format(CultureInfo.InvariantCulture, LanguageManager.GetString(label, language), values);
        }
        return reason;
    }

    /// <summary>
    /// A failure as a reader should read it, in <paramref name="language"/>: a reason made here
    /// (<see cref="InLanguage"/>), or the network's own words that a download passes on unchanged
    /// ("Cannot connect to destination host ... HttpError", "HTTP/1.1 404 Not Found ...") put in
    /// plain words; any other text comes back as it is.
    /// </summary>
    public static string ForUser(string reason, Language language)
    {
        var text = reason.Trim();
        var made = InLanguage(text, language);
        if (made != text) return made;
        if (text.StartsWith("Cannot connect to destination host", StringComparison.Ordinal))
            return LanguageManager.GetString(LabelCannotConnect, language);
        if (text.StartsWith("Request timeout", StringComparison.Ordinal)) return LanguageManager.GetString(LabelNoAnswer, language);
        if (text.StartsWith("Request aborted", StringComparison.Ordinal)) return LanguageManager.GetString(LabelAborted, language);
        if (HttpStatusRegex().Match(text) is { Success: true } http)
            return string.Format(CultureInfo.InvariantCulture, LanguageManager.GetString(LabelAnswered, language), http.Groups[1].Value);
        if (text.StartsWith("Not save", StringComparison.Ordinal)) return LanguageManager.GetString(LabelNotSaved, language);
        return made;
    }

    private const int LabelCannotConnect = 510, LabelNoAnswer = 511, LabelAborted = 512, LabelAnswered = 513, LabelNotSaved = 514;

    [GeneratedRegex(@"^HTTP/[0-9.]+ ([0-9]{3})")]
    private static partial Regex HttpStatusRegex();

    private static string Fill(string english, params object[] values) => string.Format(CultureInfo.InvariantCulture, english, values);

    // The English wording as a pattern: every place matches any text.
    private static Regex Pattern(string english)
        => new("^" + PlaceRegex().Replace(Regex.Escape(english), "(.*)") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [GeneratedRegex(@"\\\{[0-9]\}|\{[0-9]\}")]
    private static partial Regex PlaceRegex();

    private static string Host(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Authority : ContentServer;
}
