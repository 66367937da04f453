namespace Kovra.Engine.Rendering;

/// <summary>What an opened video says of itself. <see cref="FrameCount"/> is the container's count, checked against the end when it is reached.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount);
