using System.Diagnostics;

namespace Kovra.Engine.Services;

/// <summary>The desktop's share sheet: the file opened with the desktop's default handler, its path passed as one argument, never through a shell.</summary>
public sealed class ProcessShareSheet(ILogSink log, string opener = "xdg-open") : IShareSheet
{
    public bool ShareFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            log.Write(LogType.Warning, $"Nothing to share: there is no file '{path}'");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(Path.GetFullPath(path));
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogType.Warning, $"Could not share '{path}': {e.Message}");
            return false;
        }
    }
}
