namespace Kovra.Engine.Media;

/// <summary>A sound in memory: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string clipName, short[] samples, int channels, int frequency)
    {
        name = clipName;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public short[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => Samples.Length / (float)(channels * frequency);

    /// <summary>A short click: a decaying tone, made rather than shipped.</summary>
    public static AudioClip Click(string clipName = "click", int frequency = 44100)
    {
        int n = frequency / 25;
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)frequency;
            double env = Math.Exp(-t * 90);
            s[i] = (short)(Math.Sin(2 * Math.PI * 1800 * t) * env * 9000);
        }
        return new AudioClip(clipName, s, 1, frequency);
    }
}
