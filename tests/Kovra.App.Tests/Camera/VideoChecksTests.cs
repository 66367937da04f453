using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// What a reader must see and hear of videos and music, as automation scripts against the app
/// with the desk simulator and "Космос для детей" downloaded: the rocket playing with its sound,
/// its full-screen view, the book's music.
/// </summary>
public sealed class VideoChecksTests
{
    /// <param name="edit">Changes the book's catalogue record and its files (the book's folder) before the screen opens.</param>
    private static ArWorld WithEffects(Action<JournalSerialized, string>? edit = null)
    {
        var ar = new ArWorld(video: true);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(ArWorld.SampleFile("x"))!))
            File.Copy(f, Path.Combine(ar.BookFolder, Path.GetFileName(f)), true);
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        var record = catalogue.Journals.Single(j => j.namePath == ArWorld.Book);
        edit?.Invoke(record, ar.BookFolder);
        JournalManager.instance!.JrnlSerialezed = record;
        ar.OpenScreenAndWaitForPages();
        return ar;
    }

    /// <summary>Runs the script to its end; each check runs as its step begins (matched by the start of the step's text), before the step.</summary>
    private static void RunScript(ArWorld ar, string script, params (string Step, Action Check)[] checks)
    {
        var report = new List<string>();
        Exception? failed = null;
        var done = new HashSet<int>();
        var driver = ScriptDriver.Attach(ar.Runtime, ScriptParser.Parse(script), line =>
        {
            report.Add(line);
            for (int i = 0; i < checks.Length; i++)
            {
                if (failed is not null || !line.Contains(": " + checks[i].Step, StringComparison.Ordinal) || !done.Add(i)) continue;
                try
                {
                    checks[i].Check();
                }
                catch (Exception e)
                {
                    failed = e;
                }
            }
        });
        Assert.True(ar.RunUntil(() => driver.Finished || failed is not null, 60), "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
        if (failed is not null) throw new Xunit.Sdk.XunitException($"at {report[^1]}: {failed.Message}");
        Assert.True(driver.Failure is null, driver.Failure);
        Assert.Equal(checks.Length, done.Count);
    }

    /// <summary>
    /// Advances n frames, sleeping 2 ms of real time after each so that work on other threads can
    /// progress. Five frames therefore take at least 10 ms.
    /// </summary>
    private static void Frames(ArWorld ar, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ar.World.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_rocket_plays_with_its_sound_goes_full_screen_ignoring_other_pages_and_turns_with_the_window()
    {
        using var ar = WithEffects();
        RunScript(ar, """
            sim-page 2
            wait 3
            expect-log "Trackable kosmos_rocket found"
            expect-event glo_load_video
            click PlayFullScreen
            wait 0.2
            expect-event glo_fulskreen
            expect-event glo_fullscreen_view_video
            sim-page 1
            wait 2
            expect-no-object container_kosmos_planet
            key F8
            wait 0.5
            """);
        var player = EngineObject.FindObjectOfType<PlayTheVideo>()!;
        var vp = player.vp!;
        Assert.True(vp.isPlaying);
        // The sound track is taken out by ffmpeg beside the decoding; on a busy machine that takes a while.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!player.audioSource!.isPlaying && DateTime.UtcNow < until) Frames(ar, 5);
        Assert.True(player.audioSource!.isPlaying, "the rocket's sound track plays");
        Assert.Contains(ar.World.Audio.Streams, s => s.IsPlaying && s.Path.EndsWith(".wav", StringComparison.Ordinal));
        Assert.Equal(ScreenOrientation.LandscapeRight, ar.Runtime.Screen.Orientation);
        var shown = (byte[])vp.texture!.Pixels.Clone();
        long frame = vp.frame;
        for (int i = 0; i < 60 && vp.frame < frame + 10; i++) Frames(ar, 5);
        Assert.NotEqual(shown, vp.texture.Pixels);

        player.PlayFullScreen();
        Frames(ar, 3);
        Assert.Contains("glo_close_fullscreen_view_video", ar.World.Analytics.Events);
        Assert.Equal(ScreenOrientation.Portrait, ar.Runtime.Screen.Orientation);
        Assert.False(JournalManager.instance!.onTracking);
        // The page laid down meanwhile, still in view, takes the screen now.
        until = DateTime.UtcNow.AddSeconds(20);
        while (GameObject.Find("container_kosmos_planet") is null && DateTime.UtcNow < until) Frames(ar, 5);
        Assert.True(GameObject.Find("container_kosmos_planet") is not null, "the planet's page stayed dead after the view closed");
    }

    [Fact]
    public void The_planets_page_plays_the_books_music_at_its_volume_another_pages_music_replaces_it_and_the_way_back_stops_it()
    {
        // The moon's page with a tune of its own (the sea tune of another sample book).
        using var ar = WithEffects((book, folder) =>
        {
            var moon = book.Bundles.Single(b => b.alias == "kosmos_moon");
            moon.aliasAudio = "kosmos_moon_music";
            moon.paramAudio = "0.5";
            File.Copy(Path.Combine(GeneratedSample.Root, "content", "android", "akiyan", "akiyan_sea.mp3"), Path.Combine(folder, "kosmos_moon_music.mp3"), true);
        });
        AudioSource? music = null;
        RunScript(ar, """
            sim-page 1
            wait-object container_kosmos_planet 10
            wait 1
            sim-page 3
            expect-log "Trackable kosmos_moon found" 30
            wait 1
            """,
            ("sim-page 3", () =>
            {
                music = AudioManager.instance!.sourceSound!;
                Assert.True(music.isPlaying, "the music plays");
                Assert.Equal(0.8f, music.volume);
                Assert.EndsWith("kosmos_music.mp3", music.clip!.FilePath);
            }));
        Assert.Same(music, AudioManager.instance!.sourceSound);
        Assert.True(music!.isPlaying, "the moon's music plays");
        Assert.EndsWith("kosmos_moon_music.mp3", music.clip!.FilePath);
        Assert.Equal(0.5f, music.volume);
        // One tune at a time: the planet's stream stopped.
        Assert.Equal(["kosmos_moon_music.mp3"], ar.World.Audio.Streams.Where(st => st.IsPlaying && st.Path.EndsWith(".mp3", StringComparison.Ordinal)).Select(st => Path.GetFileName(st.Path)));

        EngineObject.FindObjectOfType<HelpScreenScript>()!.OnBackHub();
        Frames(ar, 3);
        Assert.False(music.isPlaying);
        Assert.DoesNotContain(ar.World.Audio.Streams, st => st.IsPlaying);
    }
}
