namespace Kovra.Engine.Rendering;

/// <summary>A video held inside an asset bundle: its stored bytes, played from a cache file.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string clipName, byte[] bytes)
    {
        name = clipName;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}
