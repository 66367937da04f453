namespace Kovra.Tracking;

/// <summary>
/// One camera picture for the background: tightly packed RGBA rows, top row first. The tracker
/// reuses a few of these in turn, so a picture handed out by <see cref="ImageTracker.DrainEvents"/>
/// holds its frame until the next drain; whoever keeps the pixels longer copies them.
/// </summary>
public sealed class CameraPicture
{
    public CameraPicture(int width, int height, byte[] rgba, long frameNumber)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        FrameNumber = frameNumber;
    }

    /// <summary>A picture to fill: its pixels lie in memory that never moves, so OpenCV writes into them.</summary>
    internal CameraPicture(int width, int height)
        : this(width, height, GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true), 0) => Pinned = true;

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public long FrameNumber { get; internal set; }
    internal bool Pinned { get; }
}
