namespace Kovra.Tracking.Database;

/// <summary>Constants of the .xml/.dat pair; bump the versions when the layout changes.</summary>
public static class MarkerDatabaseFormat
{
    public const int XmlVersion = 1;
    public const int DatVersion = 4;
    /// <summary>Oldest .dat layout still read (version 1 stored 24 bytes a keypoint).</summary>
    public const int OldestDatVersion = 1;
    /// <summary>First four bytes of every .dat file.</summary>
    public static ReadOnlySpan<byte> Magic => "KVRD"u8;
    public const int DescriptorBytes = 32;
}
