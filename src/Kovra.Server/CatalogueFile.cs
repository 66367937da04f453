namespace Kovra.Server;

/// <summary>
/// A catalogue as served: the file's bytes with every <c>${SERVER}</c> replaced by the server's
/// address. The port is chosen at start, yet the catalogue's <c>prod</c> must be absolute, so
/// sample catalogues say <c>"prod": "${SERVER}/content/"</c>. The replacement works on the UTF-8
/// bytes, so everything else reaches the app byte for byte as it is on disk.
/// </summary>
internal static class CatalogueFile
{
    public const string Token = "${SERVER}";

    private static ReadOnlySpan<byte> TokenBytes => "${SERVER}"u8;

    public static byte[] Substitute(byte[] file, byte[] address)
    {
        var first = file.AsSpan().IndexOf(TokenBytes);
        if (first < 0)
        {
            return file;
        }

        using var output = new MemoryStream(file.Length + (address.Length * 4));
        var rest = file.AsSpan();
        for (var at = first; at >= 0; at = rest.IndexOf(TokenBytes))
        {
            output.Write(rest[..at]);
            output.Write(address);
            rest = rest[(at + TokenBytes.Length)..];
        }

        output.Write(rest);
        return output.ToArray();
    }
}
