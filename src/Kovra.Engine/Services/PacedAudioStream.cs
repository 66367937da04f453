using System.Buffers.Binary;
using System.Diagnostics;

namespace Kovra.Engine.Services;

/// <summary>
/// A WAV file played to a device that is not there, paced as if it were: a virtual device
/// takes sample frames from the stream's buffer in periods of <see cref="PeriodSeconds"/>, on
/// the real clock (not the frames' time), and <see cref="Update"/> refills the buffer from the
/// file once a frame, as a sound stream is fed. <see cref="Time"/> is what the device has
/// taken: when a frame takes longer than the buffer lasts, the device runs dry, plays silence
/// and the sound falls behind, as a real one does. So the position of a machine without a
/// sound card is a clock of samples handed out, not the frame clock of the picture.
/// </summary>
public sealed class PacedAudioStream : IAudioStream
{
    /// <summary>Frames the buffer holds, as the desktop's sound streams do (186 ms at 44.1 kHz).</summary>
    public const int BufferFrames = 8192;

    /// <summary>What the device takes at a time, as a sound card's period does.</summary>
    public const double PeriodSeconds = 0.01;

    private readonly FileStream _file;
    private readonly Func<double> _clock;
    private readonly long _dataStart;
    private readonly int _blockAlign;
    private readonly byte[] _chunk;
    private readonly int _periodFrames;
    private long _heard;
    private long _buffered;
    private double _deviceAt;
    private bool _playing;

    private PacedAudioStream(FileStream file, long dataStart, long frames, int rate, int blockAlign, Func<double> clock)
    {
        _file = file;
        _dataStart = dataStart;
        TotalFrames = frames;
        SampleRate = rate;
        _blockAlign = blockAlign;
        _clock = clock;
        _chunk = new byte[BufferFrames * blockAlign];
        _periodFrames = Math.Max(1, (int)Math.Round(rate * PeriodSeconds));
    }

    /// <summary>
    /// The stream of a PCM WAV file, or null when the file is not one (other formats need a
    /// decoder; their silent stream keeps the frame clock).
    /// </summary>
    /// <param name="clock">Seconds of real time; a monotonic clock unless a test drives it.</param>
    public static PacedAudioStream? TryOpen(string path, Func<double>? clock = null)
    {
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var header = new byte[Math.Min(file.Length, 4096)];
            file.ReadExactly(header);
            if (!FindData(header, file.Length, out long start, out long bytes, out int rate, out int blockAlign)) throw new InvalidDataException();
            var stream = new PacedAudioStream(file, start, bytes / blockAlign, rate, blockAlign, clock ?? Monotonic());
            file = null;
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    private static Func<double> Monotonic()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>The data chunk of a PCM WAV header: where it starts, its bytes (cut to the file's end), the rate and bytes a frame.</summary>
    private static bool FindData(ReadOnlySpan<byte> d, long fileLength, out long start, out long bytes, out int rate, out int blockAlign)
    {
        start = bytes = 0;
        rate = blockAlign = 0;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        for (long o = 12; o + 8 <= d.Length;)
        {
            var id = d.Slice((int)o, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[((int)o + 4)..]);
            if (id.SequenceEqual("fmt "u8) && o + 24 <= d.Length)
            {
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[((int)o + 12)..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(d[((int)o + 20)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate <= 0 || blockAlign <= 0) return false;
                start = o + 8;
                bytes = Math.Min(size, fileLength - start);
                return bytes >= blockAlign;
            }
            o += 8 + size + (size & 1);
        }
        return false;
    }

    public int SampleRate { get; }

    /// <summary>Sample frames of sound in the file.</summary>
    public long TotalFrames { get; }

    /// <summary>The next frame of the file the device takes.</summary>
    public long HeardFrames
    {
        get
        {
            Advance();
            return _heard;
        }
    }

    /// <summary>Times the device found the buffer empty while it played.</summary>
    public int Underruns { get; private set; }

    public bool IsDisposed { get; private set; }

    public double Length => TotalFrames / (double)SampleRate;

    public double Time => HeardFrames / (double)SampleRate;

    public bool IsPlaying
    {
        get
        {
            Advance();
            return _playing;
        }
    }

    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Speed { get; set; } = 1f;

    public void Play()
    {
        if (IsDisposed || _playing) return;
        if (_heard >= TotalFrames) Seek(0);
        _playing = true;
        _deviceAt = _clock();
        Fill();
    }

    public void Pause()
    {
        Advance();
        _playing = false;
    }

    public void Stop()
    {
        _playing = false;
        _heard = 0;
        _buffered = 0;
    }

    /// <summary>The buffer is emptied; the device goes on from the new place once the next feed arrives.</summary>
    public void Seek(double seconds)
    {
        Advance();
        _heard = Math.Clamp((long)Math.Round(seconds * SampleRate), 0, TotalFrames);
        _buffered = 0;
        _deviceAt = _clock();
        Fill();
    }

    public void Update(float deltaSeconds)
    {
        if (IsDisposed) return;
        Advance();
        if (_playing) Fill();
    }

    /// <summary>What the device took since it was last asked: whole periods of real time, as far as the buffer holds.</summary>
    private void Advance()
    {
        if (!_playing || IsDisposed) return;
        double now = _clock();
        double perSecond = SampleRate * (Speed > 0 ? Speed : 1f);
        long periods = (long)Math.Floor((now - _deviceAt) * perSecond / _periodFrames);
        if (periods <= 0) return;
        _deviceAt += periods * _periodFrames / perSecond;
        long due = periods * _periodFrames;
        while (due > 0 && _playing)
        {
            long take = Math.Min(due, _buffered);
            _heard += take;
            _buffered -= take;
            due -= take;
            if (_heard >= TotalFrames)
            {
                if (Loop)
                {
                    _heard -= TotalFrames;
                    continue;
                }
                _heard = TotalFrames;
                _playing = false;
                _buffered = 0;
                return;
            }
            if (due > 0 && _buffered == 0)
            {
                // Dry: the rest of the time passes in silence, and the sound stays where it is.
                Underruns++;
                return;
            }
        }
    }

    /// <summary>Reads the file on from the buffer's end until the buffer is full (wrapping to the start when looping).</summary>
    private void Fill()
    {
        while (_buffered < BufferFrames)
        {
            long next = _heard + _buffered;
            if (next >= TotalFrames)
            {
                if (!Loop) return;
                next %= TotalFrames;
            }
            long frames = Math.Min(BufferFrames - _buffered, TotalFrames - next);
            _file.Position = _dataStart + next * _blockAlign;
            int read = _file.Read(_chunk, 0, (int)(frames * _blockAlign)) / _blockAlign;
            if (read <= 0) return;
            _buffered += read;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _playing = false;
        _file.Dispose();
    }
}
