using Kovra.Engine.Rendering;

namespace Kovra.Engine.Tests.Media;

/// <summary>
/// A host's video decoding for headless tests: a "video" is a text file "width height fps
/// frames"; frame i has red = i % 256 and green = i / 256 in every pixel. Its sound track is
/// the file <see cref="Track"/> names, if any.
/// </summary>
internal sealed class CountingVideoBackend : IVideoBackend
{
    public string? Track { get; set; }

    public int Opened;

    public static void Write(string path, int width, int height, double fps, long frames)
        => File.WriteAllText(path, FormattableString.Invariant($"{width} {height} {fps} {frames}"));

    public IVideoDecoder Open(string source)
    {
        if (!File.Exists(source)) throw new VideoOpenException($"there is no file '{source}'");
        var parts = File.ReadAllText(source).Split(' ');
        if (parts.Length != 4) throw new VideoOpenException($"'{source}' is not a video");
        Interlocked.Increment(ref Opened);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Decoder(new VideoInfo(int.Parse(parts[0], inv), int.Parse(parts[1], inv), double.Parse(parts[2], inv), long.Parse(parts[3], inv)));
    }

    public string? SoundTrack(string source) => Track;

    /// <summary>The frame number a picture of this backend shows.</summary>
    public static long FrameOf(Kovra.Engine.Media.Texture2D t) => t.Pixels[0] + 256 * t.Pixels[1];

    private sealed class Decoder(VideoInfo info) : IVideoDecoder
    {
        private long _next;

        public VideoInfo Info => info;

        public bool Read(byte[] rgba)
        {
            if (_next >= info.FrameCount) return false;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = (byte)(_next % 256);
                rgba[i + 1] = (byte)(_next / 256);
                rgba[i + 2] = 0;
                rgba[i + 3] = 255;
            }
            _next++;
            return true;
        }

        public bool Skip()
        {
            if (_next >= info.FrameCount) return false;
            _next++;
            return true;
        }

        public void Seek(long frame) => _next = frame;

        public void Dispose() { }
    }
}
