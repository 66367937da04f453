namespace Kovra.Engine.Rendering;

/// <summary>A video that cannot be opened: missing, not a video, or no decoder on this host.</summary>
public sealed class VideoOpenException(string message) : IOException(message);
