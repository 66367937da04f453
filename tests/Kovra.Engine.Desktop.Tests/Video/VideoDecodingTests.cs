/*
 * Runs OpenCvVideoBackend on small generated MP4 files: first the decoder alone, then the
 * extraction of sound tracks, and last a VideoPlayer stepped in a headless host. Each test gets
 * its own temporary folder, which holds the videos and the backend's sound cache and is deleted
 * afterwards. The backend's messages gather in a list, so tests can check what was logged as well
 * as what was returned.
 */
using Kovra.Engine.Desktop.Video;
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.Services;

namespace Kovra.Engine.Desktop.Tests.Video;

/// <summary>OpenCV decoding and ffmpeg sound tracks of real MP4 files, and the video player over them in a headless world.</summary>
public sealed class VideoDecodingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-video-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _said = new();

    public VideoDecodingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; that leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null ffmpeg path is how a test gets a backend that cannot extract sound.
    /// </summary>
    private OpenCvVideoBackend Backend(bool ffmpeg = true)
        => new(Path.Combine(_dir, "sound-cache"), ffmpeg ? OpenCvVideoBackend.FindFfmpeg() : null, _said.Add);

    [Fact]
    public void The_decoder_reads_frames_in_order_seeks_and_skips()
    {
        using var d = Backend().Open(VideoFiles.Numbered(_dir));
        Assert.Equal(new VideoInfo(VideoFiles.Width, VideoFiles.Height, VideoFiles.Fps, VideoFiles.Frames), d.Info);
        var rgba = new byte[VideoFiles.Width * VideoFiles.Height * 4];
        for (int i = 0; i < 3; i++)
        {
            Assert.True(d.Read(rgba));
            Assert.Equal((i, 255), (VideoFiles.FrameOf(rgba), (int)rgba[3]));
        }
        // Seek sets the frame the next Read returns, and Skip passes over one without delivering
        // it: after 20 is read, 21 is skipped and 22 comes next.
        d.Seek(20);
        Assert.True(d.Read(rgba));
        Assert.Equal(20, VideoFiles.FrameOf(rgba));
        Assert.True(d.Skip());
        Assert.True(d.Read(rgba));
        Assert.Equal(22, VideoFiles.FrameOf(rgba));
        // The last frame, 29, can still be read; the Read after it returns false to mark the end.
        d.Seek(VideoFiles.Frames - 1);
        Assert.True(d.Read(rgba));
        Assert.False(d.Read(rgba));
    }

    [Theory]
    [InlineData("missing.mp4", "there is no file")]
    [InlineData("text.mp4", "is not a video")]
    public void The_decoder_refuses_what_is_no_video(string name, string reason)
    {
        // Written for both cases, so only missing.mp4 is absent and text.mp4 exists with content
        // that is no video.
        File.WriteAllText(Path.Combine(_dir, "text.mp4"), "<html>404</html>");
        var e = Assert.Throws<VideoOpenException>(() => Backend().Open(Path.Combine(_dir, name)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_sound_track_is_taken_out_once_and_reused()
    {
        var video = VideoFiles.WithTone(_dir);
        var backend = Backend();
        var track = backend.SoundTrack(video);
        Assert.NotNull(track);
        var info = SoundFileInfo.Probe(track!)!;
        Assert.Equal(("wav", 2, 44100), (info.Format, info.Channels, info.Frequency));
        // 30 frames at 15 a second make 2 seconds; the range leaves room for encoder padding.
        Assert.InRange(info.LengthSeconds, 1.9, 2.1);
        var written = File.GetLastWriteTimeUtc(track!);
        // The pause lets a second extraction show up as a later write time.
        Thread.Sleep(20);
        Assert.Equal(track, backend.SoundTrack(video));
        Assert.Equal(written, File.GetLastWriteTimeUtc(track!));
        Assert.Empty(_said);
    }

    [Fact]
    public void A_video_without_sound_has_no_track_and_no_complaint()
    {
        var backend = Backend();
        var video = VideoFiles.Numbered(_dir);
        Assert.Null(backend.SoundTrack(video));
        Assert.Null(backend.SoundTrack(video));
        Assert.Empty(_said);
    }

    [Fact]
    public void Without_ffmpeg_videos_are_silent_and_the_log_says_why_once()
    {
        var backend = Backend(ffmpeg: false);
        var video = VideoFiles.Numbered(_dir);
        Assert.Null(backend.SoundTrack(video));
        // Asking twice shows that the message is not repeated.
        Assert.Null(backend.SoundTrack(video));
        var line = Assert.Single(_said);
        Assert.Contains("ffmpeg", line);
    }

    [Fact]
    public void A_player_in_a_world_shows_the_frames_its_clock_reaches_and_plays_the_track()
    {
        var audio = new RecordingAudioOutput();
        using var host = new HeadlessHost(new EngineServices { DataPath = _dir, LogSink = new RecordingLogSink(), Audio = audio, Video = Backend() })
        {
            FrameSeconds = 1f / 30,
        };
        host.Runtime.MakeCurrent();
        var go = new GameObject("screen");
        var sound = go.AddComponent<AudioSource>();
        var vp = go.AddComponent<VideoPlayer>();
        vp.url = VideoFiles.WithTone(_dir);
        vp.playOnAwake = false;
        vp.Prepare();
        // Preparing takes several steps, and the clip reaches the AudioSource on the same object,
        // so both are awaited.
        Assert.True(host.RunUntil(() => vp.isPrepared && sound.clip is not null, 10));
        Assert.Equal((15f, 30L, 2.0), (vp.frameRate, vp.frameCount, vp.length));

        vp.Play();
        // The expected frame is the clock times 15, rounded down: 0.4 s gives frame 6. The added
        // 1e-6 keeps a time a hair under a frame boundary from counting as the frame before.
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // Give the decoder the time a real frame would, so the picture keeps up with the clock.
            Assert.True(host.RunUntil(() => vp.frame == (long)Math.Floor(vp.time * 15 + 1e-6) && vp.texture is not null
                && VideoFiles.FrameOf(vp.texture.Pixels) == vp.frame, 5, sleepMs: 1) || !vp.isPlaying);
        }
        Assert.True(sound.isPlaying);
        Assert.InRange(Math.Abs(sound.time - vp.time), 0, VideoPlayer.MaxSoundDrift);

        // The player is still running after the jump, so the picture may already be past 25 when
        // it is checked.
        vp.frame = 25;
        Assert.True(host.RunUntil(() => VideoFiles.FrameOf(vp.texture!.Pixels) >= 25, 5));
    }
}
