using System.Diagnostics;

namespace Kovra.Engine.Services;

/// <summary>
/// Hands allowed addresses to the desktop's opener as one argument, never through a shell;
/// anything else is logged and ignored.
/// </summary>
public sealed class ProcessUrlOpener(ILogSink log, string opener = "xdg-open") : IUrlOpener
{
    public bool Open(string url)
    {
        url = UrlPolicy.ForOpening(url)!;
        if (!UrlPolicy.IsAllowed(url))
        {
            log.Write(LogType.Warning, $"Refused to open address: {url}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogType.Warning, $"Could not open address {url}: {e.Message}");
            return false;
        }
    }
}
