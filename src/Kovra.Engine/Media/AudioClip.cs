namespace Kovra.Engine.Media;

/// <summary>
/// A sound: either 16-bit PCM samples in memory, interleaved by channel (short sounds, played
/// whole), or a file streamed as it plays (music, the sound tracks of videos), whose headers
/// gave its length.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string clipName, short[] samples, int channels, int frequency)
    {
        name = clipName;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    private AudioClip(string clipName, string path, SoundFileInfo info)
    {
        name = clipName;
        Samples = [];
        FilePath = path;
        channels = info.Channels;
        frequency = info.Frequency;
        _streamLength = (float)info.LengthSeconds;
    }

    private readonly float _streamLength;

    public short[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>The file a streamed clip plays from; null for a clip in memory.</summary>
    public string? FilePath { get; }

    public bool IsStreamed => FilePath is not null;

    public float length => IsStreamed ? _streamLength : Samples.Length / (float)Math.Max(1, channels * frequency);

    /// <summary>A clip that streams the sound file at <paramref name="path"/>; null when the file holds no sound we can play.</summary>
    public static AudioClip? Stream(string path, string? clipName = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var info = SoundFileInfo.Probe(full);
        return info is null ? null : new AudioClip(clipName ?? System.IO.Path.GetFileNameWithoutExtension(full), full, info);
    }

    /// <summary>
    /// Reads a sound file's headers on a worker thread and finishes on the main thread with a
    /// streamed clip, or with an error text for a missing or unplayable file.
    /// </summary>
    public static AudioClipRequest LoadStreamAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rt = EngineRuntime.Current;
        var request = new AudioClipRequest(path);
        Task.Run(() =>
        {
            AudioClip? clip = null;
            string? error = null;
            if (!File.Exists(path)) error = $"No sound file '{path}'";
            else if ((clip = Stream(path)) is null) error = $"'{path}' is no WAV, MP3 or Ogg Vorbis sound";
            rt.Post(() => request.Complete(clip, error));
        });
        return request;
    }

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
