using System.Numerics;

namespace Kovra.Content.Sources;

/// <summary>A content point (tip) of an effect as the maker describes it.</summary>
public sealed record PointSource
{
    public int Id { get; init; }
    public string Type { get; init; } = "";
    public string Text { get; init; } = "";
    public int Version { get; init; } = 1;
    /// <summary>Full path of the point's file ("video", "photo", "audio"), or null.</summary>
    public string? File { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
}
