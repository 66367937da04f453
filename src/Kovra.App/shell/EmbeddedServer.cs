using System.Globalization;
using Kovra.Server;

namespace Kovra.App.Shell;

/// <summary>
/// Starts the embedded content server on the same port every launch, so the addresses a stored
/// catalogue holds keep working: the port set in "Content:EmbeddedPort", else the one the data
/// directory remembers from the last launch ("embedded-port"), else a free one. When that port is
/// taken the server takes a free one, and the data directory remembers it for next time.
/// </summary>
public static class EmbeddedServer
{
    public const string PortKey = "Content:EmbeddedPort";
    public const string PortFile = "embedded-port";

    /// <param name="bugReportDirectory">Where the bug report stand-ins keep their files; empty: they are off.</param>
    /// <param name="uploadToken">The developer upload's token; empty: the upload is off.</param>
    public static async Task<ContentServer> StartAsync(string root, string dataDir, int configuredPort, string bugReportDirectory = "", string uploadToken = "")
    {
        ContentServerOptions On(int port) => new() { Root = root, Port = port, BugReportDirectory = bugReportDirectory, UploadToken = uploadToken };
        var file = Path.Combine(dataDir, PortFile);
        int wanted = configuredPort > 0 ? configuredPort : Remembered(file);
        ContentServer server;
        if (wanted > 0)
        {
            try
            {
                server = await ContentServer.StartAsync(On(wanted));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Port {wanted} is taken ({e.Message}); the embedded content server takes a free one.");
                server = await ContentServer.StartAsync(On(0));
            }
        }
        else
        {
            server = await ContentServer.StartAsync(On(0));
        }
        if (server.BaseAddress.Port != wanted) Remember(file, server.BaseAddress.Port);
        return server;
    }

    /// <summary>The remembered port; 0 when there is none or the file does not hold a port number.</summary>
    public static int Remembered(string file)
    {
        try
        {
            var text = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? p : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void Remember(string file, int port)
    {
        try
        {
            File.WriteAllText(file, port.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not remember the content server's port in {file}: {e.Message}");
        }
    }

    /// <summary>The configured port: a number from 1 to 65535, else 0 (remember or pick).</summary>
    public static int ConfiguredPort(string? setting)
        => int.TryParse(setting, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? p : 0;
}
