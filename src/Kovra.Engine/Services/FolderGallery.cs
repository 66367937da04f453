using System.Globalization;

namespace Kovra.Engine.Services;

/// <summary>
/// The gallery as a folder: one sub-folder per album (the desktop's is ~/Pictures/Kovra). A file
/// is written as ".part" and moved to the first free name of its pattern, so a file that is
/// there is whole and two saves never take the same name. Album names and patterns are plain
/// file names: one holding a separator or "..", or a pattern without "{0}", is refused.
/// </summary>
public sealed class FolderGallery(string root) : IGallery
{
    /// <summary>Numbers tried for a free name before giving up.</summary>
    private const int MaxNumber = 100000;

    public string Root { get; } = Path.GetFullPath(root);

    public void Save(byte[] bytes, string album, string fileNamePattern, Action<string?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var rt = EngineRuntime.Current;
        if (Refusal(album, fileNamePattern) is { } refused)
        {
            rt.Post(() => done(null, refused));
            return;
        }
        Task.Run(() =>
        {
            string? path = null, error = null;
            try
            {
                path = Write(bytes, Path.Combine(Root, album), fileNamePattern);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            rt.Post(() => done(path, error));
        });
    }

    private static string? Refusal(string album, string pattern)
    {
        if (!IsPlainName(album)) return $"'{album}' is not an album name";
        if (!IsPlainName(pattern) || !pattern.Contains("{0}", StringComparison.Ordinal)) return $"'{pattern}' is not a file name pattern";
        return null;
    }

    private static bool IsPlainName(string name)
        => name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    private static string Write(byte[] bytes, string folder, string pattern)
    {
        Directory.CreateDirectory(folder);
        var part = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(part, bytes);
        try
        {
            for (int n = 1; n <= MaxNumber; n++)
            {
                var path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, pattern, n));
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(part, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another save took the name between the look and the move; try the next.
                }
            }
            throw new IOException($"No free name for '{pattern}' in '{folder}'");
        }
        finally
        {
            File.Delete(part);
        }
    }
}
