namespace ArLib;

/// <summary>Addresses as the debug log shows them: without their query, which is not the log's business.</summary>
public static class LogAddress
{
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }
}
