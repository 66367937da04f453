/*
 * Plays the fox page's video in a running stage and checks what the player shows, writes, logs and
 * shares. A test first has the page found, which brings up the VideoPlayerHelper, then presses
 * buttons by object name and runs frames until texts, files or player state change. The first
 * class shares its stage, helper and player between its members, so Fox has to run before anything
 * else is used. The second class builds its own stage, with a share opener that cannot start.
 */
using Kovra.App.Ar;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>The fox of "Forest Animals": a transparent video with three chapters, saved, shared and shown full screen, decoded for real.</summary>
public sealed class VideoPlayerHelperTests : IDisposable
{
    private readonly ArStage _s = new("forest", video: true);
    /// <summary>
    /// Null until Fox has run; Named and SaveText read through it and would throw before that.
    /// </summary>
    private VideoPlayerHelper _helper = null!;
    private VideoPlayer _vp = null!;

    /// <summary>The fox page found; with its chapters, or with none (the plain player with its buttons).</summary>
    private void Fox(bool chapters)
    {
        // Emptied before Find, because the page sets its player up when found: without chapters
        // isOpacity is false and the video keeps playing instead of waiting paused.
        if (!chapters) _s.Page("forest_fox").bundleSerialized!.parametrObject = "";
        _s.Find("forest_fox");
        _helper = _s.Page("forest_fox").GetComponentInChildren<VideoPlayerHelper>(true)!;
        _vp = _helper.vp!;
        // Being prepared is not enough: the tests also need a decoded picture and a clock that has
        // moved, so all three are awaited for up to 10 seconds.
        Assert.True(_s.World.Host.RunUntil(() => _vp.isPrepared && _vp.time > 0.1 && _vp.texture is not null, 10), "the fox did not start");
        _s.World.Host.RunFrames(3);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Inactive buttons are searched too, and First throws if no object has the name.
    /// </summary>
    private Button Named(string name) => _helper.uiRootVideo!.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name);

    private string SaveText => _helper.canvasGroup!.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void The_fox_waits_paused_until_a_chapter_plays_from_its_start_to_its_end_at_the_files_rate()
    {
        Fox(chapters: true);
        Assert.False(_helper.btnSave!.activeSelf);
        Assert.True(_helper.isOpacity);
        Assert.False(_vp.isPlaying);
        // 90 frames at 15 a second make 6 seconds, hence the full time "00:06" below.
        Assert.Equal((15f, 90L), (_vp.frameRate, _vp.frameCount));
        Assert.Equal("00:06", _helper.textFullTime!.text);
        var chapters = _helper.panelBtn!.GetComponentsInChildren<VideoButtonPlay>(false);
        Assert.Equal(["1", "2", "3"], chapters.Select(c => c.GetComponentInChildren<Text>(true)!.text));

        chapters[1].GetComponent<Button>()!.Press();
        // The second chapter spans frames 30 to 60, seconds 2 to 4 at this rate. Both values are
        // checked before any frame runs, so the press itself must set them.
        Assert.Equal((30L, 60L), (_vp.frame, _helper.endTimeOpacity));
        _s.World.Host.RunFrames(2);
        Assert.True(_vp.isPlaying);
        Assert.Equal("00:02", _helper.textVideoplay!.text);

        Assert.True(_s.World.Host.RunUntil(() => !_vp.isPlaying, 10, sleepMs: 3), "the chapter did not end");
        _s.World.Host.RunFrames(5);
        Assert.False(_vp.isPlaying);
        // The stop may come up to three frames late. Frame 63 is 4.2 seconds, so the clock still
        // reads "00:04".
        Assert.InRange(_vp.frame, 60, 63);
        Assert.Equal("00:04", _helper.textVideoplay.text);
    }

    [Fact]
    public void Saving_shows_both_texts_in_turn_and_keeps_the_gallery_file_and_the_copy_that_share_hands_on()
    {
        Fox(chapters: false);
        Assert.False(_helper.isOpacity);
        Assert.True(_vp.isPlaying);
        // Pressed before any save, when there is no copy to hand on: nothing is shared and the
        // text says so.
        Named("OnShareContent").Press();
        Assert.Empty(_s.World.Share.Shared);
        Assert.Equal(VideoPlayerHelper.TextNothingToShare, SaveText);

        Named("OnSaveVideo").Press();
        Assert.Equal("Видео начало скачиваться!", SaveText);
        Assert.True(_s.World.Host.RunUntil(() => SaveText == "Видео сохранено в галерею", 10));
        var saved = Path.Combine(_s.World.Album("Video"), "My video 1.mp4");
        var original = File.ReadAllBytes(_vp.url);
        Assert.Equal(original, File.ReadAllBytes(saved));
        var copy = _s.World.Data("forest_fox.mp4");
        Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.True(_s.World.Host.RunUntil(() => _helper.background!.activeSelf, 10));

        Named("OnShareContent").Press();
        // Share receives the copy in the app's data folder, not the gallery file.
        Assert.Equal([copy], _s.World.Share.Shared);
        Assert.Contains("glo_shared_video_content", _s.World.Analytics.Events);
    }

    [Theory]
    [InlineData("read", VideoPlayerHelper.TextReadFailed)]
    [InlineData("gallery", VideoPlayerHelper.TextGalleryFailed)]
    public void A_failed_save_says_so_and_leaves_neither_the_saving_text_nor_a_copy(string failing, string text)
    {
        Fox(chapters: false);
        // Changed once the video already runs, so it is the save that meets the missing file and
        // not the start of playback.
        if (failing == "read") _vp.url = _s.World.Data("journal/forest/gone.mp4");
        else
        {
            // A plain file under the gallery folder's name keeps that folder from being created,
            // while the video itself stays readable.
            Directory.CreateDirectory(_s.World.Data("Pictures"));
            File.WriteAllText(_s.World.Data("Pictures/Kovra"), "a file where the gallery should be");
        }
        Named("OnSaveVideo").Press();
        Assert.True(_s.World.Host.RunUntil(() => SaveText == text, 10), SaveText);
        // Further frames give a late step of the save the chance to overwrite the failure text,
        // which must stay.
        _s.World.Host.RunFrames(30);
        Assert.Equal(text, SaveText);
        if (failing == "read") Assert.False(File.Exists(_s.World.Data("forest_fox.mp4")));
    }

    [Fact]
    public void Full_screen_follows_the_window_and_leaving_or_destroying_it_restores_portrait_and_page_detection()
    {
        Fox(chapters: false);
        var screen = _s.World.Runtime.Screen;
        Named("PlayFullScreen").Press();
        _s.World.Host.RunFrames(3);
        Assert.True(_helper.fullScreenUI!.activeSelf);
        Assert.True(_s.Journal.onTracking);
        // The first event is spelt "fulskreen", which "full" alone would not match, so the filter
        // looks for both. The order is checked as well.
        Assert.Equal(["glo_fulskreen", "glo_fullscreen_view_video"], _s.World.Analytics.Events.Where(e => e.Contains("full", StringComparison.Ordinal) || e.Contains("fulskreen", StringComparison.Ordinal)));
        var picture = _helper.RawRectTransform!.GetComponent<RawImage>()!;
        Assert.Same(_vp.texture, picture.texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), picture.uvRect);   // the colour half of the side-by-side frame

        screen.Device = DeviceOrientation.LandscapeLeft;
        _s.World.Host.RunFrames(3);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        // On its side the picture takes the screen's height as its width.
        Assert.Equal(_helper.Screen_Y, _helper.RawRectTransform.sizeDelta.X);

        // PlayFullScreen is a toggle: this second call closes the view. The device is still held
        // in landscape, so portrait has to come from leaving, not from the sensor.
        _helper.PlayFullScreen();
        _s.World.Host.RunFrames(3);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.False(_s.Journal.onTracking);
        Assert.Contains("glo_close_fullscreen_view_video", _s.World.Analytics.Events);

        _helper.PlayFullScreen();
        _s.World.Host.RunFrames(2);
        // Destroyed while full screen is open again, so the helper's own teardown must restore the
        // orientation and clear onTracking.
        EngineObject.Destroy(_helper.gameObject);
        _s.World.Host.RunFrames(3);
        Assert.False(_s.Journal.onTracking);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.False(_helper.uiRootVideo);
    }
}

/// <summary>The fox's saved copy offered to a desktop without the program share opens files with.</summary>
public sealed class VideoShareWithoutOpenerTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ArStage _s;

    /// <summary>
    /// The temporary folder exists by now, since field initialisers run before the constructor
    /// body. Nothing creates "no opener" in it, so starting that program fails.
    /// </summary>
    public VideoShareWithoutOpenerTests() =>
        _s = new ArStage("forest", video: true, settings: new Dictionary<string, string?> { ["Share:Opener"] = Path.Combine(_dir.Path, "no opener") });

    /// <summary>
    /// The stage goes before the folder its settings point into.
    /// </summary>
    public void Dispose()
    {
        _s.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Share_of_the_saved_video_says_it_could_not_be_shared_when_no_opener_starts()
    {
        _s.Page("forest_fox").bundleSerialized!.parametrObject = "";
        _s.Find("forest_fox");
        var helper = _s.Page("forest_fox").GetComponentInChildren<VideoPlayerHelper>(true)!;
        Assert.True(_s.World.Host.RunUntil(() => helper.vp!.isPrepared && helper.vp.time > 0.1, 10), "the fox did not start");
        Button Named(string name) => helper.uiRootVideo!.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name);
        string note() => helper.canvasGroup!.GetComponentInChildren<Text>(true)!.text;

        Named("OnSaveVideo").Press();
        Assert.True(_s.World.Host.RunUntil(() => note() == VideoPlayerHelper.TextSaved, 10), note());
        // The copy must exist first; without it share would answer that there is nothing to share
        // and never reach the opener.
        Assert.True(File.Exists(_s.World.Data("forest_fox.mp4")));

        Named("OnShareContent").Press();
        Assert.Equal(VideoPlayerHelper.TextNotShared, note());
        Assert.True(_s.World.Log.Contains("Could not share"));
    }
}
