namespace Kovra.Tracking;

/// <summary>One camera picture for the background: tightly packed RGBA rows, top row first.</summary>
public sealed class CameraPicture
{
    public CameraPicture(int width, int height, byte[] rgba, long frameNumber)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        FrameNumber = frameNumber;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public long FrameNumber { get; }
}
