using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Sounds through raylib's audio device. Made before the world (services are fixed when the
/// world is built); the device itself opens on the first sound once the window exists. A
/// machine without a sound device plays nothing and carries on. Call from the main thread.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of one clip that may sound at once, so quick clicks overlap instead of cutting each other off.</summary>
    private const int MaxVoices = 4;

    private sealed class Voices(Sound main)
    {
        public Sound Main = main;
        public readonly List<Sound> Aliases = new();
    }

    private readonly Dictionary<AudioClip, Voices?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibAudioStream> _streams = new();
    private readonly List<PacedAudioStream> _paced = new();
    private readonly Action<string>? _warn;
    private bool _tried;
    private bool _opened;
    private bool _disposed;

    /// <param name="warn">Where to say that there is no sound (the app's log); none stays quiet.</param>
    public RaylibAudioOutput(Action<string>? warn = null) => _warn = warn;

    /// <summary>The device is open and sounds are heard.</summary>
    public bool IsReady => _opened && Raylib.IsAudioDeviceReady();

    /// <summary>The streams of the silent device still open (no sound device).</summary>
    public IReadOnlyList<PacedAudioStream> PacedStreams => _paced;

    /// <summary>Clips played so far, heard or not (a silent machine still counts them).</summary>
    public int PlayCount { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed) return;
        PlayCount++;
        if (!EnsureDevice()) return;
        var voices = Load(clip);
        if (voices is null) return;
        var sound = FreeVoice(voices);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    /// <summary>
    /// A raylib music stream of the file. Without a device, a WAV file (a video's sound track)
    /// plays to a silent device paced by the real clock, so its position is the samples it took;
    /// other files, and files raylib cannot read (said once per file in the log), get a silent
    /// stream that keeps the frames' time.
    /// </summary>
    public IAudioStream OpenStream(string path, double length)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_disposed) return new ClockedAudioStream(path, length);
        if (!EnsureDevice())
        {
            if (PacedAudioStream.TryOpen(path) is not { } paced) return new ClockedAudioStream(path, length);
            _paced.RemoveAll(s => s.IsDisposed);
            _paced.Add(paced);
            return paced;
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            _warn?.Invoke($"The sound file '{path}' cannot be streamed; it plays silent");
            return new ClockedAudioStream(path, length);
        }
        _streams.RemoveAll(s => s.IsDisposed);
        var stream = new RaylibAudioStream(music, length);
        _streams.Add(stream);
        return stream;
    }

    /// <summary>Linux lists its sound cards here; "no soundcards" means there is nothing to open.</summary>
    private static bool NoSoundCard()
    {
        const string cards = "/proc/asound/cards";
        try
        {
            return OperatingSystem.IsLinux() && (!File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private bool EnsureDevice()
    {
        if (_opened) return Raylib.IsAudioDeviceReady();
        if (_tried || !Raylib.IsWindowReady()) return false;
        _tried = true;
        if (NoSoundCard())
        {
            // Opening the device would only fill the terminal with the sound library's complaints.
            _warn?.Invoke("No sound card on this machine; the app runs silent");
            return false;
        }
        // Streams are fed once a frame; a buffer of 8192 frames (186 ms) rides out a slow AR frame.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        Raylib.InitAudioDevice();
        _opened = Raylib.IsAudioDeviceReady();
        if (!_opened) _warn?.Invoke("No sound device could be opened; the app runs silent");
        return _opened;
    }

    private Voices? Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var cached)) return cached;
        Voices? voices = null;
        if (clip.Samples.Length > 0 && clip.channels > 0 && clip.frequency > 0)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Build(clip.Samples, clip.channels, clip.frequency));
            if (Raylib.IsWaveValid(wave))
            {
                var sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                if (Raylib.IsSoundValid(sound)) voices = new Voices(sound);
            }
        }
        if (voices is null) _warn?.Invoke($"The sound '{clip.name}' could not be loaded");
        // A clip that cannot be loaded is remembered too, so it is not tried again on every play.
        _sounds[clip] = voices;
        return voices;
    }

    private static Sound FreeVoice(Voices v)
    {
        if (!Raylib.IsSoundPlaying(v.Main)) return v.Main;
        foreach (var a in v.Aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        if (v.Aliases.Count + 1 < MaxVoices)
        {
            var alias = Raylib.LoadSoundAlias(v.Main);
            v.Aliases.Add(alias);
            return alias;
        }
        return v.Main;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_opened) return;
        foreach (var v in _sounds.Values)
        {
            if (v is null) continue;
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _sounds.Clear();
        // Streams still held by sources must not outlive the device.
        foreach (var s in _streams) s.Dispose();
        _streams.Clear();
        Raylib.CloseAudioDevice();
        _opened = false;
    }
}
