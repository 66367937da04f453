/*
 * Runs video players in a headless host and checks what they report, show and sound. The usual
 * path is to write a small numbered video, build a player whose events go into one shared list,
 * call Prepare or Play, and step the host until a condition holds. Decoding does not keep pace
 * with the steps, so tests wait for a picture with RunUntil but compare the clock after an exact
 * number of frames. Sound tests set the backend's track before the player prepares, and compare
 * the sound's position with the player's time.
 */
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Media;

/// <summary>The video player's clock, seeking, ends, events and sound track, over a decoder that numbers its frames.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps videos, tracks and the cache of one test out of
    /// another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingAudioOutput _audio = new();
    private readonly CountingVideoBackend _backend = new();
    private readonly RecordingLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(_dir);
        // Steps of 0.02 s make the clock sums below exact: 25 frames are 0.5 s. The runtime is
        // made current before any test creates its game objects.
        _host = new HeadlessHost(new EngineServices { DataPath = _dir, LogSink = _log, Audio = _audio, Video = _backend }) { FrameSeconds = 0.02f };
        _host.Runtime.MakeCurrent();
    }

    public void Dispose()
    {
        // The host goes first, so that nothing it runs still uses the files when the directory is
        // deleted.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The defaults give 30 frames at 10 a second, a video of 3 s. A test that needs two different
    /// videos must pass a second name, or the later one overwrites the first.
    /// </summary>
    private string Video(double fps = 10, long frames = 30, string name = "clip.vid")
    {
        var path = Path.Combine(_dir, name);
        CountingVideoBackend.Write(path, 4, 2, fps, frames);
        return path;
    }

    /// <summary>
    /// Builds a player that waits for the test to start it. The handlers are attached before that,
    /// so no event is missed, and players of the same test write into the same list.
    /// </summary>
    private VideoPlayer Player(string url, bool loop = false, bool withSound = false)
    {
        var go = new GameObject("screen");
        if (withSound) go.AddComponent<AudioSource>();
        var vp = go.AddComponent<VideoPlayer>();
        vp.url = url;
        vp.isLooping = loop;
        vp.playOnAwake = false;
        vp.prepareCompleted += _ => _events.Add("prepared");
        vp.started += _ => _events.Add("started");
        // The frame is read while the event is being raised, so the entry tells where the player
        // stood at that moment.
        vp.loopPointReached += p => _events.Add("loop at " + p.frame);
        vp.errorReceived += (_, m) => _events.Add("error: " + m);
        return vp;
    }

    /// <summary>Steps until the picture shows the frame the player says it is at.</summary>
    private void Settle(VideoPlayer vp)
        => Assert.True(_host.RunUntil(() => vp.texture is { } t && CountingVideoBackend.FrameOf(t) == vp.frame, 5));

    [Fact]
    public void Play_prepares_then_shows_frames_as_its_clock_moves()
    {
        // Long enough that waiting for the decoder on a busy machine does not reach its end.
        var vp = Player(Video(frames: 3000));
        vp.Play();
        Assert.True(_host.RunUntil(() => vp.isPrepared, 5, sleepMs: 0));
        // The length follows from the other two numbers: 3000 frames at 10 a second are 300 s.
        Assert.Equal((10f, 3000L, 300.0, 4, 2), (vp.frameRate, vp.frameCount, vp.length, vp.width, vp.height));
        Assert.True(_host.RunUntil(() => vp.frame >= 0, 5));
        // The list is compared whole, so a repeated event or the reverse order fails too.
        Assert.Equal(["prepared", "started"], _events);
        Assert.False(vp.texture!.mipChain, "a video's picture would get mipmaps on its first frame");

        // The clock moves by the frames' time, whatever the decoder does; paused, the picture
        // catches up with the frame the clock has reached.
        double before = vp.time;
        for (int i = 0; i < 25; i++) _host.Step();
        Assert.Equal(before + 0.5, vp.time, 3);
        vp.Pause();
        // The small addition guards against rounding: a time meant as 0.7 may give 6.9999999 after
        // the multiplication, which would floor to 6 instead of 7.
        long reached = (long)Math.Floor(vp.time * 10 + 1e-6);
        Assert.True(_host.RunUntil(() => vp.frame == reached, 5));
        Assert.Equal(reached, CountingVideoBackend.FrameOf(vp.texture!));
    }

    [Fact]
    public void Setting_time_or_frame_while_paused_shows_that_frame()
    {
        var vp = Player(Video());
        vp.Prepare();
        Assert.True(_host.RunUntil(() => vp.isPrepared, 5, sleepMs: 0));
        vp.time = 1.25;
        // At 10 frames a second, 1.25 s is 12.5 frames, held down to 12. The number changes at
        // once, without a step; the picture follows later, which is what Settle waits for.
        Assert.Equal(12, vp.frame);
        Settle(vp);
        vp.frame = 27;
        Assert.Equal(2.7, vp.time, 6);
        Settle(vp);
        Assert.False(vp.isPlaying);
        // Out of range is held to the video.
        vp.frame = 500;
        // Frames count from 0, so the last of 30 is 29.
        Assert.Equal(29, vp.frame);
        vp.time = -3;
        Assert.Equal(0, vp.frame);
    }

    [Fact]
    public void The_end_stops_on_the_last_frame_or_starts_over_when_looping()
    {
        var once = Player(Video(frames: 10));
        once.Play();
        Assert.True(_host.RunUntil(() => _events.Contains("loop at 9"), 10, sleepMs: 0));
        // Ten more frames give a second end event the chance to appear, and the player the chance
        // to move off its last frame.
        _host.RunFrames(10);
        Assert.Equal((false, 9L), (once.isPlaying, once.frame));
        Assert.Single(_events, e => e.StartsWith("loop", StringComparison.Ordinal));

        // Both players write to this list. The first has stopped by now, so the entries that
        // follow come from the looping one.
        _events.Clear();
        var looping = Player(Video(frames: 10, name: "b.vid"), loop: true);
        looping.Play();
        Assert.True(_host.RunUntil(() => _events.Count(e => e.StartsWith("loop", StringComparison.Ordinal)) == 2, 10, sleepMs: 0));
        Assert.True(looping.isPlaying);
        // Ten frames at 10 a second last 1 s, so after two ends a time below 1 shows that the
        // clock wrapped instead of running on.
        Assert.True(looping.time < 1.0);
    }

    [Fact]
    public void Playback_speed_scales_the_clock()
    {
        var vp = Player(Video(frames: 100));
        vp.playbackSpeed = 2;
        vp.Play();
        Assert.True(_host.RunUntil(() => vp.isPlaying, 5, sleepMs: 0));
        double t0 = vp.time;
        _host.RunFrames(10);
        // Ten frames of 0.02 s at double speed move the clock by 0.4 s.
        Assert.Equal(t0 + 0.4, vp.time, 3);
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { "missing", "there is no file" },
        { "garbage", "is not a video" },
        { "ftp://example.org/a.mp4", "'ftp' addresses are not played" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_video_that_cannot_open_reports_an_error_once_and_logs_it(string source, string reason)
    {
        // A single word splits into one part where the backend wants four, so the file exists but
        // is refused as a video. The "missing" case writes nothing, and the address with a colon
        // is passed on without joining it to the directory.
        if (source == "garbage") File.WriteAllText(Path.Combine(_dir, "garbage"), "x");
        var vp = Player(source.Contains(':') ? source : Path.Combine(_dir, source));
        vp.Play();
        Assert.True(_host.RunUntil(() => _events.Count > 0, 5, sleepMs: 0));
        _host.RunFrames(5);
        // Being the only entry after five more frames, the error was not repeated, and neither
        // "prepared" nor "started" was raised.
        var error = Assert.Single(_events);
        Assert.Contains(reason, error);
        Assert.Contains(_log.Lines, l => l.Message.Contains("VideoPlayer: ", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.False(vp.isPrepared);
    }

    [Fact]
    public void A_bundled_video_is_written_to_the_cache_once_and_played_from_there()
    {
        // The bytes are those of a numbered text video in spite of the clip's name; the backend
        // judges a source by its content.
        var bytes = File.ReadAllBytes(Video());
        var clip = new VideoClip("rocket.mp4", bytes);
        var a = Player("");
        a.clip = clip;
        var b = Player("");
        // A separate clip object with equal name and bytes: the two players must end up sharing
        // one cached file without sharing the clip.
        b.clip = new VideoClip("rocket.mp4", bytes);
        a.Play();
        b.Play();
        Assert.True(_host.RunUntil(() => a.isPrepared && b.isPrepared, 5, sleepMs: 0));
        var cached = Directory.GetFiles(Path.Combine(_dir, "cache", "video"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(cached)));
    }

    [Fact]
    public void A_file_address_with_spaces_and_hash_reaches_the_decoder_as_its_path()
    {
        var path = Video(name: "my #1 video.vid");
        // The address form escapes the space as %20 and the hash as %23. The backend looks for the
        // exact file it is given, so the player becomes prepared only if both were turned back.
        var vp = Player(new Uri(path).AbsoluteUri);
        vp.Play();
        Assert.True(_host.RunUntil(() => vp.isPrepared, 5, sleepMs: 0));
    }

    [Fact]
    public void The_sound_track_plays_pauses_and_seeks_with_the_picture()
    {
        var track = Path.Combine(_dir, "track.wav");
        // Three seconds of silence in one channel at 8000 samples a second, as long as the default
        // video.
        File.WriteAllBytes(track, WavFile.Build(new short[8000 * 3], 1, 8000));
        _backend.Track = track;
        var vp = Player(Video(), withSound: true);
        var sound = vp.GetComponent<AudioSource>()!;
        // Prepared first: the world's clock runs far faster than real time here, and the track
        // is taken out beside the decoding.
        vp.Prepare();
        Assert.True(_host.RunUntil(() => sound.clip is not null, 5));
        vp.Play();
        Assert.True(_host.RunUntil(() => sound.isPlaying, 5, sleepMs: 0));
        Assert.Equal("sound track", sound.clip!.name);
        _host.RunFrames(20);
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);

        vp.Pause();
        _host.RunFrames(10);
        Assert.False(sound.isPlaying);
        float paused = sound.time;
        _host.RunFrames(10);
        // Exact equality is meant: a paused sound must not creep by even one sample over ten
        // frames.
        Assert.Equal(paused, sound.time);

        vp.time = 2.0;
        // No step lies between the two lines, so setting the time moves the paused sound at once.
        Assert.Equal(2.0f, sound.time, 3);
        vp.Play();
        _host.RunFrames(5);
        Assert.True(sound.isPlaying);
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);

        // Drifted sound is put back in step.
        _audio.Streams.Single().Seek(0.5);
        // The sound was just thrown back to 0.5 s while the picture stands near 2.1 s, a gap of
        // about 1.6 s. A single step must close it.
        _host.Step();
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);
    }

    /// <summary>Streams to a silent device paced by a clock the test moves.</summary>
    private sealed class PacedOutput(Func<double> clock) : IAudioOutput
    {
        public List<PacedAudioStream> Streams { get; } = new();

        public void PlayOneShot(AudioClip clip, float volume) { }

        public IAudioStream OpenStream(string path, double length)
        {
            // TryOpen gives null for a file that is no WAV; the test using this output writes a
            // proper one, so the result is taken as present.
            var s = PacedAudioStream.TryOpen(path, clock)!;
            Streams.Add(s);
            return s;
        }
    }

    [Fact]
    public void Sound_on_a_device_paced_by_the_real_clock_stays_within_40_ms_of_the_picture_over_60_s_stalls_and_a_seek()
    {
        double now = 0;
        // The lambda captures the variable, not its value, so each later addition to it moves the
        // device's clock.
        var output = new PacedOutput(() => now);
        // This host has its own audio output and takes over as the current one, so the player
        // built below belongs to it and not to the fixture's host.
        using var host = new HeadlessHost(new EngineServices { DataPath = _dir, LogSink = _log, Audio = output, Video = _backend });
        host.Runtime.MakeCurrent();
        var track = Path.Combine(_dir, "long.wav");
        // Track and video both last 70 s. The first run below takes about 64 s of picture time, so
        // neither reaches its end.
        File.WriteAllBytes(track, WavFile.Build(new short[70 * 22050], 1, 22050));
        _backend.Track = track;
        var vp = Player(Video(fps: 30, frames: 70 * 30));
        var sound = vp.gameObject.AddComponent<AudioSource>();
        vp.Prepare();
        Assert.True(host.RunUntil(() => sound.clip is not null, 5));
        vp.Play();
        double worst = 0, world = 0;
        void Frame(double real)
        {
            // Sums the time the picture was given, to be held against the player's clock
            // afterwards. A 0.5 s stall counts here as a third of a second.
            world += Math.Min(real, 1.0 / 3.0);
            // The device hears real time; the picture gets the frame's time, which a window cuts at a third of a second.
            now += real;
            host.Step((float)Math.Min(real, 1.0 / 3.0));
            worst = Math.Max(worst, Math.Abs(sound.time - vp.time));
        }
        // Of 3600 frames, 8 stall for 0.5 s, 37 take 0.05 s and the rest a sixtieth. That is about
        // 65.1 s for the device but 63.8 s for the picture, so without correction the two would
        // part.
        for (int i = 1; i <= 60 * 60; i++)
            Frame(i % 420 == 0 ? 0.5 : i % 97 == 0 ? 0.05 : 1.0 / 60.0);
        Assert.InRange(vp.time, world - 0.1, world + 0.01);
        Assert.True(world > 60);
        Assert.True(sound.isPlaying);
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);
        // The worst gap was taken after every step, so the limit holds throughout the run and not
        // just at its end.
        Assert.InRange(worst, 0, VideoPlayer.MaxSoundDrift + 1e-6);
        // The stalls ran the device's buffer dry: the sound fell behind and was brought back.
        Assert.True(output.Streams.Single().Underruns >= 5);

        // The seek is made while playing. The worst gap starts again from zero, and 600 even
        // frames add 10 s, which puts the clock near 40 s.
        vp.time = 30;
        worst = 0;
        for (int i = 0; i < 10 * 60; i++) Frame(1.0 / 60.0);
        Assert.InRange(vp.time, 39.9, 40.1);
        Assert.InRange(worst, 0, VideoPlayer.MaxSoundDrift + 1e-6);
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);
    }

    [Fact]
    public void A_sound_source_with_its_own_clip_keeps_it()
    {
        // This test does not create the named track, and the source gets its own clip before Play.
        // The empty stream list at the end shows that the track was not opened.
        _backend.Track = Path.Combine(_dir, "unused.wav");
        var vp = Player(Video(), withSound: true);
        var own = new AudioClip("music", new short[800], 1, 8000);
        vp.GetComponent<AudioSource>()!.clip = own;
        vp.Play();
        Assert.True(_host.RunUntil(() => vp.frame > 3, 5, sleepMs: 0));
        Assert.Same(own, vp.GetComponent<AudioSource>()!.clip);
        Assert.Empty(_audio.Streams);
    }

    [Fact]
    public void The_picture_goes_on_its_renderers_own_material_and_copies_play_apart()
    {
        var template = new GameObject("template");
        template.AddComponent<MeshRenderer>().sharedMaterial = new Material("Kovra/VideoAlpha");
        var tvp = template.AddComponent<VideoPlayer>();
        tvp.playOnAwake = false;
        // Both copies come from one template and so start from the same shared material. If a
        // player wrote to that material directly, the template would show a picture and the two
        // copies would overwrite each other's.
        var copyA = EngineObject.Instantiate(template);
        var copyB = EngineObject.Instantiate(template);
        var a = copyA.GetComponent<VideoPlayer>()!;
        var b = copyB.GetComponent<VideoPlayer>()!;
        a.url = Video();
        b.url = Video(frames: 50, name: "b.vid");
        a.Play();
        b.Play();
        Assert.True(_host.RunUntil(() => a.texture is not null && b.texture is not null, 5, sleepMs: 0));
        Assert.NotSame(a.texture, b.texture);
        Assert.Same(a.texture, copyA.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.Null(template.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        // The other copy's video has 30 frames, so 50 shows that this one kept its own source.
        Assert.Equal(50, b.frameCount);
        Assert.False(tvp.isPrepared);
    }
}
