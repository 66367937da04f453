/*
 * Starts the built app as a child process, waits until it has written its port and preferences
 * files, sends it a signal and checks how it leaves. The preferences file is deleted just before
 * the signal, so finding it afterwards proves a write during shutdown.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;

namespace Kovra.App.Tests.Shell;

/// <summary>The app as a process: SIGTERM and Ctrl+C (SIGINT) end it cleanly, with its server stopped and its preferences written.</summary>
public sealed class StopSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_app_with_its_server_stopped_and_its_preferences_written(string signal)
    {
        using var data = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppBuild.Dll(), "--headless", "--data", data.Path, "--sample", GeneratedSample.Root, "--max-seconds", "60" }) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        // Both streams are drained from the start, because a child that fills a redirected pipe
        // blocks until somebody reads it.
        var stderr = app.StandardError.ReadToEndAsync();
        var stdout = app.StandardOutput.ReadToEndAsync();
        try
        {
            var portFile = Path.Combine(data.Path, EmbeddedServer.PortFile);
            var prefs = Path.Combine(data.Path, "prefs.json");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!(File.Exists(portFile) && File.Exists(prefs)) && DateTime.UtcNow < until && !app.HasExited) await Task.Delay(100);
            if (!(File.Exists(portFile) && File.Exists(prefs))) Assert.Fail("the app did not start: " + await Finish(app, stderr));
            // Read before the signal, while the app is still up, for the connection attempt at the
            // end.
            int port = EmbeddedServer.Remembered(portFile);
            File.Delete(prefs);

            // 15 is SIGTERM and 2 is SIGINT; kill returns 0 when the signal was sent.
            Assert.Equal(0, Kill(app.Id, signal == "TERM" ? 15 : 2));
            Assert.True(app.WaitForExit(20_000), "the app did not end after SIG" + signal);
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("Kovra stops (SIG" + signal + ")", await stderr);
            Assert.True(File.Exists(prefs), "the preferences were not written on the way out");
            using var probe = new TcpClient();
            // A refused connection shows that nothing listens on the port any more.
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));
            _ = await stdout;
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static async Task<string> Finish(Process app, Task<string> stderr)
    {
        // The process must end first: reading to the end of stderr completes only when the stream
        // closes.
        if (!app.HasExited) app.Kill(entireProcessTree: true);
        return await stderr;
    }
}
