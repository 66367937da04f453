using System.Buffers.Binary;

namespace Kovra.Content.Media;

/// <summary>Writes 16-bit PCM WAV files and synthesises the sample library's tunes.</summary>
public static class WavWriter
{
    public static byte[] Write(short[] samples, int channels, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    /// <summary>A short mono tune: each note a frequency in Hz (0 for a rest) of <paramref name="noteSeconds"/>, softly enveloped.</summary>
    public static byte[] Tune(IReadOnlyList<double> notes, double noteSeconds = 0.25, int rate = 22050, double volume = 0.3)
    {
        int per = (int)(noteSeconds * rate);
        var samples = new short[per * notes.Count];
        for (int k = 0; k < notes.Count; k++)
        {
            double f = notes[k];
            if (f <= 0) continue;
            for (int i = 0; i < per; i++)
            {
                double t = i / (double)rate;
                double env = Math.Min(1, i / (0.01 * rate)) * Math.Exp(-3 * t / noteSeconds);
                double v = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t);
                samples[k * per + i] = (short)Math.Clamp(v * env * volume * 32767 / 1.3, short.MinValue, short.MaxValue);
            }
        }
        return Write(samples, 1, rate);
    }
}
