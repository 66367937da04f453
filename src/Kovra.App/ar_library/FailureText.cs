using Kovra.Engine.Web;

namespace ArLib;

/// <summary>
/// The reason a download failed, in words for the user: which file, and what went wrong with
/// the server, the connection or the file itself. A card shows it with its error look.
/// </summary>
public static class FailureText
{
    public static string Of(WebRequest request, string file)
    {
        if (request.IsHttpError) return $"the server answered {request.ResponseCode} for {file}";
        var error = request.Error ?? "";
        if (error == "Cannot connect to destination host") return $"no connection to {Host(request.Url)}";
        if (error == "Request timeout") return $"the server stopped sending {file}";
        if (error == "Request aborted") return $"the download of {file} was stopped";
        return $"the download of {file} broke off";
    }

    public static string Empty(string file) => $"the server sent nothing for {file}";

    public static string Damaged(string file) => $"the file {file} was damaged";

    public static string UnsafeName(string what, string? name) => $"the catalogue gives the {what} \"{name}\", which is not a plain file name";

    private static string Host(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Authority : "the content server";
}
