using ArLib;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The player of a chroma-key "video" effect and of video tips: its video on a surface and on a
/// picture, its sound track, a full-screen view that follows the window's orientation (found
/// pages are ignored meanwhile), and a tap on its surface to play it. <see cref="isUnload"/> is
/// set when its page is lost while the view is open, so the surface outlives the page until the
/// view closes. A video that cannot play shows the AR screen's internet message.
/// </summary>
public sealed class PlayTheVideo : Component
{
    /// <summary>How far a tap's ray reaches.</summary>
    private const float TapReach = 6000f;


    public ArLib.MiniGameLoader? miniGame;
    public bool isUnload;

    public GameObject? buttonFullscreen;
    public GameObject? buttonPlayStop;
    public GameObject? fullScreenUI;
    public RawImage? videoImage;
    public RectTransform? RawRectTransform;
    public bool isVolumeStart;

    public AudioSource? audioSource;
    public VideoPlayer? vp;
    public CanvasScaler? canvasScaler;
    public new RectTransform? transform;

    public bool fullScren;
    public float lastRefresh;
    public float Screen_X;
    public float Screen_Y;

    private readonly SoundRestart _sound = new();

    /// <summary>The finger came down on the interface (a button, a popup): its lift is that control's, not a tap on the video behind.</summary>
    private bool _touchOnInterface;

    protected override void Awake()
    {
        transform = RawRectTransform;
        vp = GetComponentInChildren<VideoPlayer>(true);
        audioSource = vp?.GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);
        canvasScaler = GetComponentInChildren<CanvasScaler>(true);
        if (fullScreenUI) fullScreenUI!.SetActive(false);
        var journal = JournalManager.instance;
        if (buttonFullscreen) buttonFullscreen!.SetActive(journal is null || !journal.IsTracker);
        if (audioSource is not null && journal is { isVolume: true }) audioSource.mute = true;
        fullScren = false;
        lastRefresh = Time.time;
        if (vp is not null)
        {
            vp.errorReceived += Vp_errorReceived;
            vp.started += OnStarted;
        }
    }

    protected override void Start()
    {
        // The interface's buttons run the operation they are named after.
        foreach (var b in gameObject.GetComponentsInChildren<Button>(true))
        {
            if (b.gameObject.name == nameof(PlayFullScreen)) b.onClick.AddListener(this, p => p.PlayFullScreen());
            else if (b.gameObject.name == nameof(PlayPause)) b.onClick.AddListener(this, p => p.PlayPause());
        }
        if (gameObject.GetComponentInChildren<CanvasScaler>(true) is { } scaler && scaler.transform is RectTransform root && Screen_X == 0)
        {
            Screen_X = root.rect.Width;
            Screen_Y = root.rect.Height;
        }
    }

    private void OnStarted(VideoPlayer player)
    {
        AppManager.LoaderImage?.SetActive(false);
        Debug.Log("PlayTheVideo: playing " + Path.GetFileName(player.url));
    }

    /// <summary>A video tip was opened: play its file.</summary>
    public void StartVideo(string url)
    {
        miniGame = GetComponentInParent<ArLib.MiniGameLoader>();
        if (gameObject.transform.childCount > 0 && gameObject.transform.GetChild(0) is RectTransform first)
        {
            Screen_X = first.rect.Width;
            Screen_Y = first.rect.Height;
        }
        if (isVolumeStart) audioSource?.Play();
        if (vp is null) return;
        vp.url = url;
        vp.Play();
    }

    protected override void Update()
    {
        if (vp is null) return;
        if (vp.time > 0.1 && vp.texture is { } tex)
        {
            if (transform?.GetComponent<RawImage>() is { } raw) raw.texture = tex;
            if (videoImage is not null)
            {
                videoImage.texture = tex;
                if (videoImage.GetComponent<AspectRatioFitter>() is { } fitter && tex.height > 0) fitter.aspectRatio = tex.width / (float)tex.height;
            }
        }
        if (fullScren) LayOut();
        else if (videoImage?.transform is RectTransform image) image.anchoredPosition = System.Numerics.Vector2.Zero;
        _sound.Check(this, audioSource, vp, isVolumeStart);
        Tap();
    }

    /// <summary>
    /// A tap that ends on this video's own surface plays this video; a tap on another surface is
    /// that one's, and one that began on the interface is the interface's.
    /// </summary>
    private void Tap()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) _touchOnInterface = TouchGestures.IsOverInterface(touch.position);
        if (touch.phase != TouchPhase.Ended || _touchOnInterface) return;
        try
        {
            var camera = Camera.main;
            if (camera is null) return;
            if (!Physics.Raycast(camera.ScreenPointToRay(touch.position), out var hit, TapReach)) return;
            Debug.Log(hit.transform.gameObject.name);
            if (hit.collider.GetComponent<VideoPlayer>() is { } tapped && ReferenceEquals(tapped, vp)) vp!.Play();
        }
        catch (InvalidOperationException e)
        {
            Debug.Log(e.Message);
            OnError();
        }
    }

    public void PlayPause()
    {
        if (vp is null) return;
        if (vp.isPlaying) vp.Pause();
        else vp.Play();
    }

    public void PlayContent() => vp?.Play();

    public void Play()
    {
        AppManager.LoaderImage?.SetActive(false);
        audioSource?.Play();
        isVolumeStart = true;
    }

    public void PlayFullScreen()
    {
        if (!fullScren)
        {
            if (fullScreenUI) fullScreenUI!.SetActive(true);
            fullScren = true;
            if (JournalManager.instance is { } journal) journal.onTracking = true;
            FullScreenVideo.Enter();
            if (vp?.texture is { } tex && transform?.GetComponent<RawImage>() is { } raw) raw.texture = tex;
            return;
        }
        if (vp?.texture is { } t && videoImage is not null) videoImage.texture = t;
        CloseFullScreen();
        if (isUnload) Destroy(gameObject);
    }

    private void CloseFullScreen()
    {
        if (fullScreenUI) fullScreenUI!.SetActive(false);
        fullScren = false;
        if (JournalManager.instance is { } journal) journal.onTracking = false;
        FullScreenVideo.Leave();
    }

    private void LayOut()
    {
        if (transform is null || vp?.texture is not { } tex) return;
        FullScreenVideo.LayOut(transform, canvasScaler, Screen_X, Screen_Y, tex.width, tex.height);
    }

    public void Vp_errorReceived(VideoPlayer source, string message)
    {
        Debug.Log("Internet or " + message);
        OnError();
    }

    /// <summary>
    /// A video that cannot play: the loading indicator goes, the sound stops, the effect's cover
    /// picture (when the book has one) stands in for the picture, and the AR screen's internet
    /// message is shown (shown, not toggled, so a second error keeps it up).
    /// </summary>
    public void OnError()
    {
        AppManager.LoaderImage?.SetActive(false);
        audioSource?.Stop();
        var book = JournalManager.instance?.NameBookPath;
        var cover = ContentStore.BookFile(book, gameObject.transform.parent?.gameObject.name, ".jpg", "cover name");
        if (cover is not null && Texture2D.LoadFile(cover) is { } still)
        {
            if (videoImage is not null) videoImage.texture = still;
            if (vp?.GetComponent<MeshRenderer>()?.material is { } m) m.mainTexture = still;
        }
        if (FindObjectOfType<HelpScreenScript>(true)?.popupMessageInternet is { } popup && popup) popup.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (vp is not null)
        {
            vp.errorReceived -= Vp_errorReceived;
            vp.started -= OnStarted;
        }
        // A view closed by its page going away must not leave page detection off or the screen turned.
        if (fullScren) CloseFullScreen();
    }
}
