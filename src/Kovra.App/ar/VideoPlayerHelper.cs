using System.Collections;
using ArLib;
using Kovra.App.Shell;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The player of a "videoalpha" effect: its video on the page, its sound track, its interface
/// canvas (time texts, play and pause, full screen, save and share, or in chapter mode one
/// button per chapter), a full-screen view that follows the window's orientation, and saving
/// into the gallery's "Video" album with a copy in the data directory that share offers.
/// In chapter mode the video waits paused for a chapter button, plays that chapter and pauses
/// at its end. Chapter times become frames at the video's own rate.
/// </summary>
public sealed class VideoPlayerHelper : Component
{
    public const string TextSaving = "Видео начало скачиваться!";
    public const string TextSaved = "Видео сохранено в галерею";
    public const string TextReadFailed = "Не удалось прочитать видео";
    public const string TextGalleryFailed = "Не удалось сохранить видео в галерею";
    public const string TextNothingToShare = "Сначала сохраните видео";
    public const string TextNotShared = "Не удалось поделиться видео";
    public const string GalleryAlbum = "Video";
    private const string PlayLabel = "▶", PauseLabel = "II";
    /// <summary>
    /// Handed to the gallery with {0} still in it; nothing in this class fills the placeholder.
    /// </summary>
    public const string GalleryPattern = "My video {0}.mp4";

    /// <summary>The saving note stays up at least this long before the result replaces it, so a reader sees both.</summary>
    public const float SavingNoteSeconds = 1f;

    /// <summary>Reference resolutions of the full-screen canvas.</summary>

    public ArLib.MiniGameLoader? miniGame;

    /// <summary>The video on the page; the loader reads it to start the effect.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>
    /// Chapter mode. Start clears it when no active chapter button exists, so read it only after
    /// Start has run.
    /// </summary>
    public bool isOpacity;
    public Text? textVideoplay;
    public Text? textFullTime;
    public GameObject? background;
    public GameObject? btn;
    public GameObject? btnSave;
    public GameObject? btnPlayPause;
    public GameObject? videoProgressBarBackground;
    public GameObject? videoProgressBar;
    public GameObject? fullScreenUI;
    public GameObject? loaderVideo;
    /// <summary>Holds the chapter buttons.</summary>
    public Transform? panelBtn;
    public GameObject? btnTemplate;
    public GameObject? uiRootVideo;
    public CanvasGroup? canvasGroup;
    public Image? imageSave;
    public RectTransform? RawRectTransform;
    public bool isVolumeStart;

    public AudioSource? audioSource;
    public VideoPlayer? vp;
    public CanvasScaler? canvasScaler;
    /// <summary>
    /// Hides the inherited transform: within this class the name means the full-screen picture's
    /// rectangle, taken from RawRectTransform in Start, and not the place of this component's own
    /// object.
    /// </summary>
    public new RectTransform? transform;
    public PlayPause? PlayPauseScript;

    /// <summary>
    /// True means paused by the play and pause button, not playing.
    /// </summary>
    public bool playPause;
    public bool fullScren;
    /// <summary>
    /// When set, leaving full screen also destroys this object.
    /// </summary>
    public bool isUnload;
    /// <summary>
    /// Set once the full length has been worked out, so that FixedUpdate does it a single time
    /// after the video is prepared.
    /// </summary>
    public bool isInit;
    /// <summary>
    /// Keeps FixedUpdate from resuming a chapter the user has paused. PlayPause sets it from
    /// playPause, and choosing a chapter clears it.
    /// </summary>
    public bool isPause;
    public double time;
    public float lastRefresh;
    public float Screen_X;
    public float Screen_Y;
    /// <summary>
    /// Path of the local copy, or empty when the alias is refused; a path here does not mean that
    /// the file exists.
    /// </summary>
    public string savePath = "";
    /// <summary>
    /// A frame number, not seconds: the frame where the chosen chapter stops. Zero means that no
    /// chapter has been chosen yet, which keeps a chapter video paused.
    /// </summary>
    public long endTimeOpacity;

    private readonly SoundRestart _sound = new();

    protected override void Start()
    {
        vp = videoPlayer ?? GetComponentInChildren<VideoPlayer>(true);
        audioSource = vp?.GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);
        canvasScaler = uiRootVideo?.GetComponent<CanvasScaler>() ?? GetComponentInChildren<CanvasScaler>(true);
        if (GetComponentInChildren<BoxCollider>(true) is { } collider) collider.enabled = true;
        SetActive(fullScreenUI, false);
        SetActive(background, true);

        // A chapter player with no chapter to press would wait paused for ever: it plays as a plain one.
        if (isOpacity && (panelBtn is null || !panelBtn.gameObject.GetComponentsInChildren<VideoButtonPlay>(true).Any(b => b.gameObject.activeSelf)))
        {
            Debug.Log("VideoPlayerHelper: no chapters, so the video plays whole");
            // Must be cleared before the branch below, which then sets up the plain controls;
            // FixedUpdate also stops pausing the video to wait for a chapter.
            isOpacity = false;
        }
        if (isOpacity)
        {
            SetActive(btn, false);
            // Without looping, a chapter that reaches the end of the file stays there, paused by
            // OnLoopPoint, instead of starting over from the first frame.
            if (vp is not null) vp.isLooping = false;
            SetActive(btnSave, false);
            SetActive(btnPlayPause, false);
            SetActive(videoProgressBarBackground, false);
            SetActive(videoProgressBar, false);
            SetActive(panelBtn?.gameObject, true);
            if (vp is not null) vp.loopPointReached += OnLoopPoint;
        }
        else
        {
            SetActive(btn, true);
            SetActive(btnSave, true);
            SetActive(btnPlayPause, true);
            SetActive(videoProgressBarBackground, true);
            SetActive(videoProgressBar, true);
            SetActive(panelBtn?.gameObject, false);
        }

        fullScren = false;
        lastRefresh = Time.time;
        playPause = false;
        PlayPauseScript = GetComponentInChildren<PlayPause>(true) ?? uiRootVideo?.GetComponentInChildren<PlayPause>(true);
        transform = RawRectTransform;
        if (uiRootVideo?.transform is RectTransform root)
        {
            // The canvas size is taken once here and passed to each full-screen layout as the
            // reference size.
            Screen_X = root.rect.Width;
            Screen_Y = root.rect.Height;
        }

        savePath = SavedCopyPath();
        // Replaces the state set near the top of Start: the background stays on only if a copy
        // from an earlier save is on disk.
        SetActive(background, savePath.Length > 0 && File.Exists(savePath));

        if (vp is not null)
        {
            vp.started += OnStarted;
            vp.prepareCompleted += OnPrepared;
        }
        BindButtons();
    }

    /// <summary>The interface's buttons run the operation they are named after.</summary>
    private void BindButtons()
    {
        if (uiRootVideo is null) return;
        foreach (var b in uiRootVideo.GetComponentsInChildren<Button>(true))
        {
            // Buttons are matched by object name, so renaming one of these methods also changes
            // the object name it needs; a button with another name is left unbound here.
            switch (b.gameObject.name)
            {
                case nameof(PlayPause): b.onClick.AddListener(this, h => h.PlayPause()); break;
                case nameof(PlayFullScreen): b.onClick.AddListener(this, h => h.PlayFullScreen()); break;
                case nameof(OnSaveVideo): b.onClick.AddListener(this, h => h.OnSaveVideo()); break;
                case nameof(OnShareContent): b.onClick.AddListener(this, h => h.OnShareContent()); break;
            }
        }
    }

    /// <summary>The saved copy: the data directory's root + alias + ".mp4", through the checked join; empty for an unsafe alias.</summary>
    private string SavedCopyPath()
    {
        // With another kind of loader, or no bundle, the alias is null; Checked logs and refuses
        // it, and the result is empty. An alias "fox" gives "fox.mp4" directly under the data
        // directory.
        var alias = (miniGame as MiniGameLoaderHelper)?.bundleSerialized?.alias;
        return ContentStore.Checked(alias, "video alias") is { } safe && ContentStore.Under(safe + ".mp4") is { } path ? path : "";
    }

    /// <summary>
    /// The first sound start is left to OnPrepared, which sets isVolumeStart; once that is set,
    /// each started event plays the sound here too.
    /// </summary>
    private void OnStarted(VideoPlayer _)
    {
        AppManager.LoaderImage?.SetActive(false);
        if (isVolumeStart) audioSource?.Play();
    }

    private void OnPrepared(VideoPlayer _)
    {
        AppManager.LoaderImage?.SetActive(false);
        audioSource?.Play();
        isVolumeStart = true;
    }

    private void OnLoopPoint(VideoPlayer source)
    {
        Debug.Log("Loop");
        source.Pause();
    }

    /// <summary>
    /// Polls the player instead of relying on events, so a change of flag made by a button takes
    /// effect on the next step.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (vp is null) return;
        // Waits until playback has moved past 0.1 s, so the loader is hidden and the picture shown
        // only when the video is really running. In chapter mode the video therefore plays this
        // short stretch before it is paused to wait for a button.
        if (vp.time > 0.1)
        {
            if (isOpacity && endTimeOpacity == 0) vp.Pause();
            SetActive(loaderVideo, false);
            // The mesh on the page and the flat picture take turns: the mesh is drawn only outside
            // full screen.
            if (vp.GetComponent<MeshRenderer>() is { } r) r.enabled = !fullScren;
            if (vp.texture is { } tex && transform?.GetComponent<RawImage>() is { } picture) Show(picture, tex);
        }
        if (!isInit && vp.isPrepared)
        {
            // Length comes from the frame count: 250 frames at 25 fps give 10 s, shown as "00:10".
            // Rate replaces a missing frame rate with 25, so the division never meets a zero.
            time = vp.frameCount / VideoTimeText.Rate(vp.frameRate);
            if (textFullTime is not null) textFullTime.text = VideoTimeText.Of(time);
            isInit = true;
        }
        if (textVideoplay is not null) textVideoplay.text = VideoTimeText.Of(vp.time);
        if (isOpacity && endTimeOpacity > 0)
        {
            // Before the end frame the video is kept running unless the user paused it; from the
            // end frame on it is paused. Choosing a chapter moves both the frame and the limit,
            // which starts this again.
            if (vp.frame < endTimeOpacity)
            {
                if (!vp.isPlaying && !isPause) vp.Play();
            }
            else if (vp.isPlaying) vp.Pause();
        }
        // Repeated on every step while the view is open, so the picture follows a turn of the
        // window.
        if (fullScren) LayOut();
        _sound.Check(this, audioSource, vp, isVolumeStart);
    }

    /// <summary>Plays a chapter: from its start frame to its end frame, then pauses.</summary>
    public void OnPlayTimeVideo(float start, float end)
    {
        if (vp is null) return;
        double rate = VideoTimeText.Rate(vp.frameRate);
        // For a chapter from 0 to 12 s at 25 fps, the end is frame 300 and the start is frame 26,
        // since StartFrame moves a start of 0 past the lead-in. If the video has just 200 frames,
        // the end becomes 195.
        endTimeOpacity = VideoTimeText.EndFrame(end, rate, vp.frameCount);
        long startFrame = VideoTimeText.StartFrame(start, rate);
        Debug.Log("Start " + startFrame + " End " + endTimeOpacity);
        isPause = false;
        vp.frame = startFrame;
        vp.Play();
        vp.frame = startFrame;
    }

    public void PlayPause()
    {
        if (vp is null) return;
        playPause = !playPause;
        if (playPause) vp.Pause();
        else vp.Play();
        // Has to change together with the pause: in chapter mode FixedUpdate would otherwise start
        // the video again on its next step.
        isPause = playPause;
        PlayPauseScript?.ChangeSprite();
        // The label names what the next press does, so a paused video shows the play sign.
        if (btnPlayPause?.GetComponentInChildren<Text>(true) is { } label) label.text = playPause ? PlayLabel : PauseLabel;
    }

    public void ChangeFullScreenSprite()
    {
        if (PlayPauseScript is null) return;
        if (fullScren) PlayPauseScript.FullScreenSpriteOn();
        else PlayPauseScript.FullScreenSpriteOff();
    }

    public void Play() => vp?.Play();

    public void PlayContent() => vp?.Play();

    public void Enable()
    {
        Debug.Log("Run Enable");
        AppManager.BorderImage?.SetActive(false);
    }

    public void Disable() => Debug.Log("Run Disable");

    // ---- full screen -----------------------------------------------------------------------

    public void PlayFullScreen()
    {
        if (!fullScren) EnterFullScreen();
        else LeaveFullScreen();
    }

    private void EnterFullScreen()
    {
        SetActive(btnPlayPause, false);
        SetActive(btnPlayPause, !isOpacity);
        // A video the user paused stays paused when the view opens.
        if (!playPause) vp?.Play();
        SetActive(fullScreenUI, true);
        fullScren = true;
        // Stays true while the view is open; CloseFullScreen sets it back, so every way out of
        // full screen must go through that method.
        if (JournalManager.instance is { } journal) journal.onTracking = true;
        FullScreenVideo.Enter();
        // Fills the picture at once rather than leaving it to the next FixedUpdate, as the mesh is
        // switched off just below.
        if (vp?.texture is { } tex && transform?.GetComponent<RawImage>() is { } picture) Show(picture, tex);
        if (vp?.GetComponent<MeshRenderer>() is { } r) r.enabled = false;
        ChangeFullScreenSprite();
    }

    private void LeaveFullScreen()
    {
        if (playPause) vp?.Pause();
        if (vp?.GetComponent<MeshRenderer>() is { } r) r.enabled = true;
        CloseFullScreen();
        ChangeFullScreenSprite();
        // Comes last: fullScren is already false by now, so OnDestroy does not close the view a
        // second time.
        if (isUnload) Destroy(gameObject);
    }

    /// <summary>
    /// The part of leaving shared with OnDestroy: it restores the state held outside this object
    /// and leaves the video, mesh and button sprites alone.
    /// </summary>
    private void CloseFullScreen()
    {
        SetActive(fullScreenUI, false);
        fullScren = false;
        if (JournalManager.instance is { } journal) journal.onTracking = false;
        FullScreenVideo.Leave();
    }

    /// <summary>The picture fills the canvas's width for the window's orientation, at the video's shape.</summary>
    private void LayOut()
    {
        if (transform is null || vp?.texture is not { } tex) return;
        // A side-by-side video's picture is its left half.
        FullScreenVideo.LayOut(transform, canvasScaler, Screen_X, Screen_Y, IsSideBySide() ? tex.width / 2f : tex.width, tex.height);
    }

    /// <summary>A side-by-side transparent video shows its colour half on the flat picture.</summary>
    private void Show(RawImage picture, Texture2D tex)
    {
        picture.texture = tex;
        picture.uvRect = IsSideBySide() ? new Rect(0, 0, 0.5f, 1) : new Rect(0, 0, 1, 1);
    }

    /// <summary>
    /// Read from the page mesh's material; a missing player, mesh or material counts as an ordinary
    /// video.
    /// </summary>
    private bool IsSideBySide()
        => vp?.GetComponent<MeshRenderer>()?.sharedMaterial is { } m && m.GetFloat(MaterialProperties.SideBySideAlpha) > 0.5f;

    // ---- save and share --------------------------------------------------------------------

    public void OnSaveVideo()
    {
        AudioManager.PlaySound(0);
        SaveText(317);
        SetActive(btnSave, false);
        if (FadeManager.Instance is { } fade && canvasGroup is not null)
        {
            fade.FadeGroup = canvasGroup;
            fade.FadeImage = imageSave;
            fade.FadeOut(1f);
            fade.FadeIn(1f);
        }
        StartCoroutine(SaveVideo());
    }

    private IEnumerator SaveVideo()
    {
        float shownAt = Time.unscaledTime;
        var source = vp?.url ?? "";
        var read = Task.Run(() => ReadVideo(source));
        while (!read.IsCompleted || Time.unscaledTime - shownAt < SavingNoteSeconds) yield return null;
        var bytes = read.Result;
        SetActive(btnSave, true);
        if (bytes is null || bytes.Length == 0)
        {
            Debug.Log("VideoPlayerHelper: the video could not be read from " + source);
            SaveText(319);
        }
        else
        {
            EngineRuntime.Current.Services.Gallery.Save(bytes, GalleryAlbum, GalleryPattern, (_, error) => SaveVideoCallBack(error ?? ""));
            savePath = SavedCopyPath();
            if (savePath.Length > 0) WriteCopy(savePath, bytes);
        }
        if (FadeManager.Instance is { } fade && canvasGroup is not null)
        {
            fade.FadeGroup = canvasGroup;
            fade.FadeOut(2f);
            yield return new WaitForSeconds(2f);
            fade.FadeIn(2f);
        }
        SetActive(background, savePath.Length > 0 && File.Exists(savePath));
    }

    /// <summary>The effect's video file; a "file://" address is read as its path. Null when it cannot be read.</summary>
    private static byte[]? ReadVideo(string source)
    {
        var path = source.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? source["file://".Length..] : source;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static void WriteCopy(string path, byte[] bytes)
    {
        // Written under a temporary name and then moved over the target, so an interrupted write
        // never leaves half a video at the path that share offers. A failure is only logged.
        var part = path + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("VideoPlayerHelper: the copy could not be written: " + e.Message);
        }
    }

    public void SaveVideoCallBack(string error)
    {
        if (string.IsNullOrEmpty(error)) SaveText(318);
        else
        {
            Debug.Log("VideoPlayerHelper: the gallery said " + error);
            SaveText(320);
        }
    }

    public void OnShareContent()
    {
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_shared_video_content");
        savePath = SavedCopyPath();
        if (savePath.Length == 0 || !File.Exists(savePath))
        {
            Note(321);
            return;
        }
        // The desktop may have no program to hand the video to (the opener is not installed): say so.
        if (!EngineRuntime.Current.Services.Share.ShareFile(savePath)) Note(322);
    }

    /// <summary>A note that shows for a moment over the player.</summary>
    private void Note(int labelID)
    {
        SaveText(labelID);
        if (FadeManager.Instance is { } fade && canvasGroup is not null)
        {
            fade.FadeGroup = canvasGroup;
            fade.FadeOut(1f);
            fade.FadeIn(1f);
        }
    }

    // The note in the language in force (the Russian texts are the constants above).
    private void SaveText(int labelID) => Kovra.App.Localisation.MultiLangComposedText.ShowLabel(canvasGroup?.GetComponentInChildren<Text>(true), labelID);

    public void PlayVideoFinished(string reason) => Debug.Log("Finished playing video. Reason = " + reason);

    protected override void OnDestroy()
    {
        Debug.Log("Destory video");
        if (vp is not null)
        {
            vp.started -= OnStarted;
            vp.prepareCompleted -= OnPrepared;
            // Subscribed only in chapter mode; removing a handler that was never added does
            // nothing.
            vp.loopPointReached -= OnLoopPoint;
        }
        // A view closed by its page going away must not leave page detection off or the screen turned.
        if (fullScren) CloseFullScreen();
        // The canvas is destroyed explicitly, so it goes away even if it does not sit under this
        // object.
        if (uiRootVideo) Destroy(uiRootVideo);
    }

    /// <summary>
    /// Passes over a missing object, so callers need no checks of their own for optional interface
    /// parts.
    /// </summary>
    private static void SetActive(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
