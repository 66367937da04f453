/*
 * Checks that SoundFileInfo tells the format and length of a sound from its bytes, or gives null.
 * The samples are built in memory: Mp3Frames and Ogg write little more than the headers and leave
 * the rest zero, while WavFile supplies the WAV data. The Files table feeds them to one theory.
 */
using Kovra.Engine.Media;

namespace Kovra.Engine.Tests.Media;

public sealed class SoundFileInfoTests
{
    /// <summary>MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz: 417 bytes and 1152 samples each.</summary>
    internal static byte[] Mp3Frames(int frames, byte[]? prefix = null)
    {
        var head = prefix ?? [];
        var d = new byte[head.Length + frames * 417];
        head.CopyTo(d, 0);
        for (int f = 0; f < frames; f++)
        {
            int o = head.Length + f * 417;
            (d[o], d[o + 1], d[o + 2], d[o + 3]) = ((byte)0xFF, (byte)0xFB, (byte)0x90, (byte)0xC4);
        }
        return d;
    }

    private static byte[] Ogg(int rate, long granule)
    {
        var d = new byte[200];
        "OggS"u8.CopyTo(d);
        "\u0001vorbis"u8.CopyTo(d.AsSpan(28));
        // The length comes from the last page's granule divided by the rate: 96000 / 48000 is 2
        // seconds.
        d[28 + 11] = 2;
        BitConverter.GetBytes(rate).CopyTo(d, 28 + 12);
        "OggS"u8.CopyTo(d.AsSpan(120));
        BitConverter.GetBytes(granule).CopyTo(d, 126);
        return d;
    }

    /// <summary>
    /// The ID3v2 row declares a tag body of 20 bytes and supplies them, so its frames begin at byte
    /// 30. A null format means that Read must return null, and the seconds then go unused.
    /// </summary>
    public static TheoryData<string, byte[], string?, double> Files => new()
    {
        { "two seconds of 16-bit stereo WAV", WavFile.Build(new short[2 * 2 * 8000], 2, 8000), "wav", 2.0 },
        { "MP3 of 100 frames", Mp3Frames(100), "mp3", 100 * 1152 / 44100.0 },
        { "MP3 behind an ID3v2 tag", Mp3Frames(10, [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20, .. new byte[20]]), "mp3", 10 * 1152 / 44100.0 },
        { "Ogg Vorbis ending at granule 96000 of 48 kHz", Ogg(48000, 96000), "ogg", 2.0 },
        { "text", "not a sound at all, only words"u8.ToArray(), null, 0 },
        { "one lone frame header", Mp3Frames(1), null, 0 },
        { "empty", [], null, 0 },
        { "WAV without a data chunk", WavFile.Build(new short[100], 1, 8000)[..36], null, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Read_gives_format_and_length_or_nothing_for(string what, byte[] data, string? format, double seconds)
    {
        var info = SoundFileInfo.Read(data);
        Assert.True(format == info?.Format, what);
        if (info is not null) Assert.Equal(seconds, info.LengthSeconds, 3);
    }

    [Fact]
    public void Probe_gives_nothing_for_a_missing_file()
    {
        Assert.Null(SoundFileInfo.Probe(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".mp3")));
    }
}
