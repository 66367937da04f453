/*
 * Checks AudioSource against an output that records the streams it opens, so no sound device is
 * needed. The host advances 0.1 seconds a frame, which turns frame counts into playing times.
 * Source writes a silent WAV, gives it to a new player and runs one frame before playback starts.
 * The test class is constructed anew for each test, so tests do not share a folder, a host or a
 * list of streams.
 */
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Media;

public sealed class AudioSourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingAudioOutput _audio = new();
    private readonly HeadlessHost _host;

    public AudioSourceTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineServices { DataPath = _dir, LogSink = new RecordingLogSink(), Audio = _audio }) { FrameSeconds = 0.1f };
        // The tests create game objects through plain constructors, which find their runtime as
        // the current one.
        _host.Runtime.MakeCurrent();
    }

    public void Dispose()
    {
        // The host goes before the folder, since a file still held open could make the delete fail
        // on Windows.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A silent WAV file of the given length.</summary>
    private string Wav(double seconds, string name = "tune.wav")
    {
        var path = Path.Combine(_dir, name);
        // At 8000 mono samples a second, 0.5 seconds is an array of 4000 zeros.
        File.WriteAllBytes(path, WavFile.Build(new short[(int)(seconds * 8000)], 1, 8000));
        return path;
    }

    private AudioSource Source(double seconds, bool loop = false)
    {
        var s = new GameObject("player").AddComponent<AudioSource>();
        s.clip = AudioClip.Stream(Wav(seconds))!;
        s.loop = loop;
        _host.Step();
        return s;
    }

    [Fact]
    public void A_streamed_clip_plays_pauses_goes_on_and_stops_at_its_end()
    {
        var s = Source(1.0);
        Assert.Equal(1.0f, s.clip!.length, 3);
        s.Play();
        _host.RunFrames(4);
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.time, 3);

        s.Pause();
        _host.RunFrames(3);
        // Three paused frames add nothing to the 0.4 seconds already played.
        Assert.Equal((false, 0.4f), (s.isPlaying, MathF.Round(s.time, 3)));

        s.Play();
        // Only 0.6 seconds are left, so the clip ends within these seven frames and the time rests
        // at the length instead of reaching 1.1.
        _host.RunFrames(7);
        Assert.False(s.isPlaying);
        Assert.Equal(1.0f, s.time, 3);

        // Played to its end, it starts over.
        s.Play();
        _host.RunFrames(2);
        Assert.Equal(0.2f, s.time, 3);
        // Pausing, resuming and starting over all used the one stream.
        Assert.Single(_audio.Streams);
    }

    [Fact]
    public void A_looping_clip_wraps_and_stop_puts_it_back_to_the_start()
    {
        var s = Source(0.5, loop: true);
        s.Play();
        _host.RunFrames(7);
        Assert.True(s.isPlaying);
        // Seven frames are 0.7 seconds, and one pass of 0.5 leaves 0.2.
        Assert.Equal(0.2f, s.time, 3);
        s.Stop();
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void Time_moves_the_stream_and_volume_and_mute_reach_it()
    {
        var s = Source(2.0);
        s.time = 1.5f;
        s.volume = 0.8f;
        s.Play();
        _host.Step();
        var stream = _audio.Streams.Single();
        // The position set before Play is kept, and one frame takes it from 1.5 to 1.6.
        Assert.Equal((1.6, 0.8f), (Math.Round(stream.Time, 3), stream.Volume));
        s.mute = true;
        _host.Step();
        Assert.Equal(0f, stream.Volume);
    }

    [Fact]
    public void A_new_clip_closes_the_old_stream_and_a_destroyed_source_closes_its_own()
    {
        var s = Source(1.0);
        s.Play();
        _host.Step();
        // A second file name is needed, as the default would overwrite the file of the clip in
        // use.
        s.clip = AudioClip.Stream(Wav(3.0, "other.wav"))!;
        _host.Step();
        Assert.True(_audio.Streams[0].IsDisposed);
        // A new clip does not start by itself, even when the old one was playing.
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Equal(3.0, _audio.Streams[1].Length, 3);

        EngineObject.Destroy(s.gameObject);
        _host.Step();
        Assert.True(_audio.Streams[1].IsDisposed);
    }

    [Fact]
    public void LoadStreamAsync_gives_a_clip_or_says_why_not()
    {
        var good = AudioClip.LoadStreamAsync(Wav(1.0));
        var missing = AudioClip.LoadStreamAsync(Path.Combine(_dir, "none.mp3"));
        var junk = Path.Combine(_dir, "junk.mp3");
        // The name says MP3 but the content is text, so this load fails on what is in the file,
        // while the other fails on the missing file.
        File.WriteAllText(junk, "<html>not found</html>");
        var bad = AudioClip.LoadStreamAsync(junk);
        Assert.True(_host.RunUntil(() => good.IsDone && missing.IsDone && bad.IsDone));
        Assert.Equal(AudioDataLoadState.Loaded, good.loadState);
        Assert.Equal(1.0f, good.clip!.length, 3);
        Assert.Equal((AudioDataLoadState.Failed, AudioDataLoadState.Failed), (missing.loadState, bad.loadState));
        Assert.Contains("No sound file", missing.error);
        Assert.Contains("no WAV, MP3 or Ogg Vorbis", bad.error);
    }
}
