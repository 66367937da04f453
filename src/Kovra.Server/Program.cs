using System.Globalization;
using System.Runtime.InteropServices;
using Kovra.Server;

// Standalone content server:
//   dotnet run --project src/Kovra.Server -- --root DIR [--port N] [--host H] [--public URL] [--bugreport DIR]
// --bugreport DIR turns on the bug report stand-ins (upload and webhook under /bugreport/).
// The environment variable KOVRA_UPLOAD_TOKEN turns on the developer upload (/api/v1/files/) with
// that token; it is a secret, so it is never taken from the command line.
// Prints the address it listens on and serves until Ctrl+C.

const string Usage = "usage: Kovra.Server --root DIR [--port N] [--host IP|localhost] [--public URL] [--bugreport DIR]";

var options = new ContentServerOptions();
for (var i = 0; i < args.Length; i++)
{
    string Value()
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        return args[++i];
    }

    try
    {
        switch (args[i])
        {
            case "--root":
                options.Root = Value();
                break;
            case "--port":
                var text = Value();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
                {
                    throw new ArgumentException($"--port \"{text}\" is not a port number.");
                }

                options.Port = port;
                break;
            case "--host":
                options.Host = Value();
                break;
            case "--public":
                options.PublicBaseAddress = Value();
                break;
            case "--bugreport":
                options.BugReportDirectory = Value();
                break;
            case "-h" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default:
                throw new ArgumentException($"Unknown argument \"{args[i]}\".");
        }
    }
    catch (ArgumentException e)
    {
        await Console.Error.WriteLineAsync(e.Message + Environment.NewLine + Usage);
        return 2;
    }
}

if (string.IsNullOrWhiteSpace(options.Root))
{
    await Console.Error.WriteLineAsync("The content root is required (--root DIR)." + Environment.NewLine + Usage);
    return 2;
}

options.UploadToken = Environment.GetEnvironmentVariable("KOVRA_UPLOAD_TOKEN")?.Trim() ?? "";

ContentServer server;
try
{
    server = await ContentServer.StartAsync(options);
}
catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
{
    await Console.Error.WriteLineAsync("Kovra content server could not start: " + e.Message);
    return 1;
}

await using (server)
{
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.Cancel();
    });

    Console.WriteLine($"Kovra content server: {server.Root}");
    Console.WriteLine($"Listening on {server.BaseAddress.GetLeftPart(UriPartial.Authority)}; catalogue at {server.PublishedAddress}/upload/kovra.json. Press Ctrl+C to stop.");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }

    Console.WriteLine("Stopping.");
}

return 0;
