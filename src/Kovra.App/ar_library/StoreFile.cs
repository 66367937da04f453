using Kovra.Engine;

namespace ArLib;

/// <summary>Writes files so that a file under its real name is always whole.</summary>
public static class StoreFile
{
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var part = path + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// <see cref="WriteAtomically"/> for a file that only spares a later download (a cached picture):
    /// a failure is logged for <paramref name="owner"/> and leaves no ".part" behind.
    /// </summary>
    public static void KeepCopy(string path, byte[] bytes, string owner)
    {
        try
        {
            WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(owner + ": could not keep " + path + ": " + e.Message);
            TryDelete(path + ".part", owner);
        }
    }

    /// <summary>Deletes a file if it can; a failure is logged for <paramref name="owner"/>.</summary>
    public static void TryDelete(string path, string owner)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(owner + ": could not delete " + path + ": " + e.Message);
        }
    }
}
