using System.Buffers.Binary;

namespace Kovra.Engine.Media;

/// <summary>
/// What a sound file holds, read from its headers without decoding it: the format and the
/// length. It tells a sound that can be streamed (WAV, MP3, Ogg Vorbis) from a file that only
/// carries the name, so a streamed clip knows its length on every host and a broken file
/// fails its load instead of playing nothing for ever.
/// </summary>
public sealed record SoundFileInfo(string Format, int Channels, int Frequency, double LengthSeconds)
{
    /// <summary>The file's sound, or null when it is missing or no WAV, MP3 or Ogg Vorbis sound.</summary>
    public static SoundFileInfo? Probe(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return Read(data);
    }

    public static SoundFileInfo? Read(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(d);
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return Ogg(d);
        return Mp3(d);
    }

    private static SoundFileInfo? Wav(ReadOnlySpan<byte> d)
    {
        int channels = 0, frequency = 0, blockAlign = 0;
        for (int o = 12; o + 8 <= d.Length;)
        {
            var id = d.Slice(o, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[(o + 4)..]);
            if (id.SequenceEqual("fmt "u8) && o + 8 + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d[(o + 10)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(d[(o + 12)..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(d[(o + 20)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || frequency <= 0 || blockAlign <= 0) return null;
                // A stream written without knowing its end says 0 or all ones; the file's end is the data's.
                long bytes = Math.Min(size, d.Length - (o + 8));
                return new SoundFileInfo("wav", channels, frequency, bytes / blockAlign / (double)frequency);
            }
            o += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - o - 8);
        }
        return null;
    }

    private static readonly int[] Mp3Bitrates1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mp3Bitrates2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mp3Rates = [44100, 48000, 32000];

    /// <summary>MPEG audio layer III: frames counted from the first one after an ID3v2 tag.</summary>
    private static SoundFileInfo? Mp3(ReadOnlySpan<byte> d)
    {
        int o = 0;
        if (d.Length >= 10 && d[..3].SequenceEqual("ID3"u8))
            o = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        long samples = 0;
        int frames = 0, frequency = 0, channels = 0;
        // The first frame starts where the tag ends, give or take an encoder's padding.
        int firstBy = o + 4096;
        while (o + 4 <= d.Length)
        {
            if (!Mp3Frame(d[o..], out int length, out int rate, out int perFrame, out int ch))
            {
                if (frames == 0 && o >= firstBy) return null;
                o++;
                continue;
            }
            if (frames == 0) { frequency = rate; channels = ch; }
            frames++;
            samples += perFrame;
            o += length;
        }
        // One lone frame-like pattern in a file of anything is no sound.
        if (frames < 2 || frequency == 0) return null;
        return new SoundFileInfo("mp3", channels, frequency, samples / (double)frequency);
    }

    private static bool Mp3Frame(ReadOnlySpan<byte> h, out int length, out int rate, out int samples, out int channels)
    {
        length = rate = samples = channels = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        int version = (h[1] >> 3) & 3; // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
        int layer = (h[1] >> 1) & 3;    // 1 = layer III
        int bitrateIndex = h[2] >> 4, rateIndex = (h[2] >> 2) & 3, padding = (h[2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        bool mpeg1 = version == 3;
        int bitrate = (mpeg1 ? Mp3Bitrates1 : Mp3Bitrates2)[bitrateIndex] * 1000;
        rate = Mp3Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        samples = mpeg1 ? 1152 : 576;
        length = samples / 8 * bitrate / rate + padding;
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        return length > 4;
    }

    /// <summary>Ogg Vorbis: the rate from the identification header, the length from the last page's granule position.</summary>
    private static SoundFileInfo? Ogg(ReadOnlySpan<byte> d)
    {
        int id = d.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > d.Length) return null;
        int channels = d[id + 11];
        int frequency = BinaryPrimitives.ReadInt32LittleEndian(d[(id + 12)..]);
        if (channels <= 0 || frequency <= 0) return null;
        int last = d.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > d.Length) return null;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(d[(last + 6)..]);
        if (granule < 0) return null;
        return new SoundFileInfo("ogg", channels, frequency, granule / (double)frequency);
    }
}
