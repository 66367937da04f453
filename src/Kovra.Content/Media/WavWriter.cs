using Kovra.Engine.Media;

namespace Kovra.Content.Media;

/// <summary>Synthesises the sample library's tunes as 16-bit PCM WAV files.</summary>
public static class WavWriter
{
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
        return WavFile.Build(samples, 1, rate);
    }
}
