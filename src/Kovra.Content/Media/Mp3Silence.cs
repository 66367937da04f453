namespace Kovra.Content.Media;

/// <summary>
/// MP3 files of silence, written frame by frame: MPEG-1 Layer III, 128 kbit/s, 44.1 kHz mono.
/// A frame whose side information is all zero carries no sound data, so every decoder plays it
/// as silence. The content kit has no MP3 encoder; this gives the places that must hold an
/// ".mp3" a real, playable file of the right length.
/// </summary>
public static class Mp3Silence
{
    private const int FrameBytes = 417; // 144 * 128000 / 44100, without padding
    private const double FrameSeconds = 1152 / 44100.0;

    public static byte[] Write(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds));
        var data = new byte[frames * FrameBytes];
        for (int f = 0; f < frames; f++)
        {
            int o = f * FrameBytes;
            data[o] = 0xFF;     // frame sync
            data[o + 1] = 0xFB; // MPEG-1, Layer III, no CRC
            data[o + 2] = 0x90; // 128 kbit/s, 44.1 kHz, no padding
            data[o + 3] = 0xC4; // mono, original
        }
        return data;
    }
}
