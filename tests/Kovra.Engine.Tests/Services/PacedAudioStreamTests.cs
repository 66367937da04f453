using Kovra.Engine.Media;
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Services;

/// <summary>The silent device's stream: its position is the samples taken on the real clock, fed once a frame.</summary>
public sealed class PacedAudioStreamTests : IDisposable
{
    private const int Rate = 8000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
    private double _now;

    public PacedAudioStreamTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private PacedAudioStream Open(double seconds, int channels = 1)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, WavFile.Build(new short[(int)(seconds * Rate) * channels], channels, Rate));
        return PacedAudioStream.TryOpen(path, () => _now)!;
    }

    /// <summary>Real time passes in frames of <paramref name="frame"/> seconds, each fed as a window frame feeds its streams.</summary>
    private void Run(PacedAudioStream s, double seconds, double frame = 1 / 60.0)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame)
        {
            _now += frame;
            s.Update(0f);
        }
    }

    [Fact]
    public void The_position_follows_the_real_clock_in_device_periods_whatever_the_frames_say()
    {
        using var s = Open(10, channels: 2);
        Assert.Equal(10.0, s.Length, 6);
        s.Play();
        // Update's frame length is ignored: only the clock moves the device.
        Run(s, 3.0);
        Assert.InRange(s.Time, 3.0 - PacedAudioStream.PeriodSeconds - 1e-6, 3.0 + 1e-6);
        Assert.Equal(0, s.Underruns);

        s.Pause();
        double paused = s.Time;
        Run(s, 1.0);
        Assert.Equal(paused, s.Time);
        s.Play();
        Run(s, 1.0);
        Assert.InRange(s.Time, paused + 1.0 - PacedAudioStream.PeriodSeconds - 1e-6, paused + 1.0 + 1e-6);

        s.Speed = 2f;
        double before = s.Time;
        Run(s, 1.0);
        Assert.InRange(s.Time, before + 2.0 - 2 * PacedAudioStream.PeriodSeconds, before + 2.0 + 1e-6);
    }

    [Fact]
    public void A_frame_longer_than_the_buffer_runs_it_dry_and_the_sound_falls_behind()
    {
        using var s = Open(20);
        s.Play();
        Run(s, 1.0);
        double before = s.Time;
        // One stalled frame of 2 s: the device takes what was buffered, then plays silence.
        _now += 2.0;
        s.Update(0f);
        double buffered = PacedAudioStream.BufferFrames / (double)Rate;
        Assert.InRange(s.Time - before, buffered - PacedAudioStream.PeriodSeconds, buffered + 1e-6);
        Assert.Equal(1, s.Underruns);
        Assert.True(s.IsPlaying);
        // Fed again, it plays on at the clock's pace from where it stopped.
        double after = s.Time;
        Run(s, 1.0);
        Assert.InRange(s.Time - after, 1.0 - 2 * PacedAudioStream.PeriodSeconds, 1.0 + 1e-6);
    }

    [Fact]
    public void The_end_stops_it_at_its_length_or_wraps_when_looping()
    {
        using var once = Open(1.5);
        once.Play();
        Run(once, 2.0);
        Assert.False(once.IsPlaying);
        Assert.Equal(1.5, once.Time, 6);
        // Played again from the end, it starts over.
        once.Play();
        Run(once, 0.5);
        Assert.InRange(once.Time, 0.5 - PacedAudioStream.PeriodSeconds - 1e-6, 0.5 + 1e-6);

        using var looped = Open(1.5);
        looped.Loop = true;
        looped.Play();
        Run(looped, 2.0);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0.5 - PacedAudioStream.PeriodSeconds - 0.02, 0.5 + 1e-6);
        Assert.Equal(0, looped.Underruns);
    }

    [Fact]
    public void A_seek_moves_the_position_and_stop_goes_back_to_the_start()
    {
        using var s = Open(10);
        s.Play();
        Run(s, 0.5);
        s.Seek(7.25);
        Assert.Equal(7.25, s.Time, 3);
        Run(s, 0.5);
        Assert.InRange(s.Time, 7.75 - PacedAudioStream.PeriodSeconds - 1e-6, 7.75 + 1e-6);
        s.Seek(99);
        Assert.Equal(10.0, s.Time, 6);
        s.Stop();
        Assert.Equal(0.0, s.Time);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Files_that_are_no_wav_get_no_stream_and_a_cut_file_ends_where_its_data_does()
    {
        var mp3 = Path.Combine(_dir, "tune.mp3");
        File.WriteAllBytes(mp3, [0xFF, 0xFB, 0x90, 0x00, 1, 2, 3]);
        Assert.Null(PacedAudioStream.TryOpen(mp3));
        Assert.Null(PacedAudioStream.TryOpen(Path.Combine(_dir, "missing.wav")));

        // A header that promises 4 s over 1 s of data (a track cut short).
        var cut = Path.Combine(_dir, "cut.wav");
        var whole = WavFile.Build(new short[4 * Rate], 1, Rate);
        File.WriteAllBytes(cut, whole[..(44 + 2 * Rate)]);
        using var s = PacedAudioStream.TryOpen(cut, () => _now)!;
        Assert.Equal(1.0, s.Length, 6);
    }
}
