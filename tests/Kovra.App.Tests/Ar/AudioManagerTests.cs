/*
 * Runs an AudioManager in a headless test world and checks background music through the world's
 * audio streams and its log. The constructor makes the world's runtime current, then builds the
 * manager with its two sources and steps the host once. Each test writes its own sound files,
 * calls PlaySoundMusic and runs host frames until the expected state shows, because the music does
 * not start within the call.
 */
using Kovra.App.Ar;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Ar;

/// <summary>Background music of effects: what plays, at what volume, and what a newer call or a bad file does.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly TestWorld _world = new("http://127.0.0.1:9");
    private readonly AudioManager _manager;

    public AudioManagerTests()
    {
        _world.Runtime.MakeCurrent();
        var go = new GameObject("AudioManager");
        _manager = go.AddComponent<AudioManager>();
        _manager.source = go.AddComponent<AudioSource>();
        _manager.sourceSound = go.AddComponent<AudioSource>();
        _manager.sourceSound.loop = true;
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Writes seconds * 8000 zero samples at a rate of 8000, so 4 seconds is 32000 samples of
    /// silence. The folder is created first because a name may contain subfolders.
    /// </summary>
    private string Sound(string name, double seconds)
    {
        var path = _world.Data(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavFile.Build(new short[(int)(seconds * 8000)], 1, 8000));
        return path;
    }

    /// <summary>
    /// The clip is read only once isPlaying is true, so polling before the first load is harmless.
    /// </summary>
    private bool Playing(string path) => _manager.sourceSound!.isPlaying && _manager.sourceSound.clip!.FilePath == path;

    [Fact]
    public void PlaySoundMusic_streams_the_file_at_its_volume_read_by_path_with_spaces_and_hash()
    {
        var path = Sound("journal/kosmos/sound/space music #1.wav", 8);
        _manager.PlaySoundMusic("file://" + path, 0.8f);
        Assert.True(_world.Host.RunUntil(() => Playing(path), 5));
        // Single also fails the test if the call opened a second stream.
        var stream = _world.Audio.Streams.Single();
        Assert.Equal((path, 0.8f, true), (stream.Path, stream.Volume, stream.Loop));
    }

    [Fact]
    public void A_newer_call_cancels_the_load_before_it_and_its_music_wins()
    {
        var first = Sound("a.wav", 4);
        var second = Sound("b.wav", 4);
        _manager.PlaySoundMusic(first, 0.8f);
        _manager.PlaySoundMusic(second, 0.5f);
        Assert.True(_world.Host.RunUntil(() => Playing(second), 5));
        // Twenty further frames give a late finish of the first load the chance to show itself.
        _world.Host.RunFrames(20);
        Assert.True(Playing(second));
        Assert.DoesNotContain(_world.Audio.Streams, s => s.Path == first);
        Assert.Equal(0.5f, _manager.sourceSound!.volume);

        // Music already playing is replaced too.
        _manager.PlaySoundMusic(first, 0.8f);
        Assert.True(_world.Host.RunUntil(() => Playing(first), 5));
        // The replaced stream stays in the list after disposal, so it can still be looked up by
        // path.
        Assert.True(_world.Audio.Streams.Single(s => s.Path == second).IsDisposed);
    }

    [Theory]
    [InlineData("missing.mp3", "No sound file")]
    [InlineData("broken.mp3", "no WAV, MP3 or Ogg Vorbis")]
    public void A_file_that_cannot_be_played_is_logged_and_stops_the_music(string name, string reason)
    {
        // Written for both cases; missing.mp3 is never created.
        File.WriteAllText(_world.Data("broken.mp3"), "<html>502</html>");
        var playing = Sound("playing.wav", 4);
        _manager.PlaySoundMusic(playing, 1f);
        // Music must be running first, or the final isPlaying check would pass without anything
        // having been stopped.
        Assert.True(_world.Host.RunUntil(() => Playing(playing), 5));

        _manager.PlaySoundMusic(_world.Data(name), 1f);
        Assert.True(_world.Host.RunUntil(() => _world.Log.Contains("AudioManager: "), 5));
        Assert.True(_world.Log.Contains(reason));
        Assert.False(_manager.sourceSound!.isPlaying);
        // Nothing is left polling: the failure is not logged again (other components may log meanwhile).
        int AudioLines() => _world.Log.Lines.Count(l => l.Message.Contains("AudioManager: "));
        int lines = AudioLines();
        _world.Host.RunFrames(60);
        Assert.Equal(lines, AudioLines());
    }
}
