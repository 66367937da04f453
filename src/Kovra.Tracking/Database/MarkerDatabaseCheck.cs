namespace Kovra.Tracking.Database;

/// <summary>
/// Checks of a marker database file on its own, for a download that must not give a damaged file
/// its real name: the ".dat" must be whole (magic, version, checksum), the ".xml" must read.
/// Each returns what is wrong, or null.
/// </summary>
public static class MarkerDatabaseCheck
{
    public static string? Data(string datPath) => MarkerDatabaseIo.CheckData(datPath);

    public static string? Description(string xmlPath) => MarkerDatabaseIo.CheckDescription(xmlPath);
}
