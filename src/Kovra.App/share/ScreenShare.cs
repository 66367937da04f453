using System.Collections;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Share;

/// <summary>
/// Takes the share screen's picture, stepped once a frame by <see cref="state"/>: the shutter
/// sound plays, the next frame hides the share screen's controls and asks for the end of the
/// frame, and the frame so drawn (the camera picture with the effect on it, the overlay
/// <c>Log</c> and nothing else of the share screen) is read, shown in place of the live camera,
/// cropped to the frame unless in full-screen mode, and saved to the gallery. Sharing hands the
/// saved file to the share sheet on the frame after it is asked for.
/// </summary>
public sealed class ScreenShare : Component
{
    public const string TextSaved = "Изоображение сохранено в галерею!";
    public const string TextNotSaved = "Изоображение не сохранено!";
    public const string TextNotShared = "Не удалось поделиться изображением!";
    public const int LabelSaved = 346;
    public const int LabelNotSaved = 347;
    public const int LabelNotShared = 348;

    /// <summary>The gallery's album of pictures and their names (1, 2, ... the first free).</summary>
    public const string GalleryAlbum = "Photo";
    public const string GalleryPattern = "My photo {0}.png";

    /// <summary>The popup's trigger of a finished save.</summary>
    public const string SaveTrigger = "isSave";

    /// <summary>In the framed mode the picture keeps this share of the screen's long side.</summary>
    public const float FramedShare = 0.75f;

    public AudioClip? shootSound;
    public Animator? popupSave;
    public bool isPortrain;
    public Texture2D? photo;
    public Texture2D? texture2D;
    public int state = -1;
    public ShareHelper? shareHelper;
    public AudioSource? audioSrc;
    public PlayTheVideo? video;

    /// <summary>Counts the captures, so a save that ends after a newer capture does not speak for it.</summary>
    private int _shot;
    /// <summary>The gallery's file of the picture on show, once saved.</summary>
    private string? _savedPath;
    private bool _saving;

    protected override void Start()
    {
        shareHelper = GetComponent<ShareHelper>();
        audioSrc = gameObject.AddComponent<AudioSource>();
    }

    /// <summary>The file the last capture was saved to; none before it is saved, or when it could not be.</summary>
    public string? SavedPath => _savedPath;

    public void ScreenSavePhoto()
    {
        AudioManager.PlaySound(0);
        if (shareHelper?.ScreenImage is { } image && image.gameObject.activeSelf)
        {
            image.gameObject.SetActive(false);
            shareHelper.ShowLiveCamera(true);
            return;
        }
        state = 0;
    }

    public void SharePhoto() => state = 3;

    /// <summary>
    /// The share screen closed: a capture not yet taken (shutter pressed, controls hidden, the
    /// frame awaited) or a share not yet handed on is dropped, so nothing of the share screen
    /// comes back over the camera screen. A save already running still ends and says so.
    /// </summary>
    public void CancelPending()
    {
        if (state is not (0 or 1 or 2 or 3)) return;
        if (state == 2) StopAllCoroutines();
        state = 5;
    }

    protected override void Update()
    {
        switch (state)
        {
            case 0:
                if (shootSound is not null) audioSrc?.PlayOneShot(shootSound);
                state = 1;
                break;
            case 1:
                HideControls();
                StartCoroutine(Capture());
                state = 2;
                break;
            case 3:
                // The picture goes out as the gallery keeps it: while its save is still running, the share waits for it.
                if (_saving) break;
                Share();
                state = 4;
                break;
            case 4:
                state = 5;
                break;
        }
    }

    private void HideControls()
    {
        var h = shareHelper;
        h?.blackPanel?.SetActive(false);
        h?.ButtonClose?.SetActive(false);
        h?.ButtonShare?.SetActive(false);
        h?.shareBtn?.SetActive(false);
        h?.lineAndTextScreen?.SetActive(false);
        // The note of an earlier save is not part of the picture either.
        popupSave?.Play(SavePopupLook.HiddenState);
        video = FindObjectOfType<PlayTheVideo>();
        video?.buttonFullscreen?.SetActive(false);
        h?.fullScreenBtn?.SetActive(false);
        h?.fullScreenBtnExit?.SetActive(false);
    }

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        var screen = EngineRuntime.Current.ScreenCapture?.ReadScreen();
        // A new picture supersedes the last: a save of it still running no longer holds a share back.
        int shot = ++_shot;
        _savedPath = null;
        _saving = false;
        var h = shareHelper;
        if (screen is null)
        {
            // No window to read (or the read failed): the share screen comes back as it was, and says the picture was not saved.
            Debug.LogWarning("ScreenShare: the screen could not be read");
            ShowControls(h);
            texture2D = null;
            state = 5;
            SaveImageToGalleryFinished(false);
            yield break;
        }
        // The screen's own pixels, which a high-density display has more of than its size in points.
        photo = new Texture2D(screen.width, screen.height, mipChain: false);
        photo.CopyBlock(screen, 0, 0, screen.width, screen.height, 0, 0);
        if (h?.ScreenImage is { } image)
        {
            image.texture = photo;
            image.gameObject.SetActive(true);
        }
        ShowControls(h);
        h?.Backgroud?.SetActive(true);
        h?.ShowLiveCamera(false);

        int width, height;
        if (ScreenState.IsLandscape(Screen.orientation))
        {
            width = (int)(photo.width * FramedShare);
            height = photo.height;
        }
        else
        {
            width = photo.width;
            height = (int)(photo.height * FramedShare);
        }
        var journal = JournalManager.instance;
        var crop = FindObjectOfType<CropTexture>();
        texture2D = journal?.IsFullScreen != true && crop is not null
            ? crop.CropTexture2D(RectOptions.TopLeft, photo, 0, 0, width, height)
            : photo;
        Save(texture2D, shot);
        state = 5;
    }

    /// <summary>The share screen's controls after a capture (the shutter's own panel, close and share).</summary>
    private void ShowControls(ShareHelper? h)
    {
        h?.blackPanel?.SetActive(true);
        h?.ButtonShare?.SetActive(true);
        h?.ButtonClose?.SetActive(true);
        h?.shareBtn?.SetActive(true);
        if (video is not null) video.buttonFullscreen?.SetActive(true);
        var journal = JournalManager.instance;
        if ((journal?.delta ?? 0) < ShareHelper.FramedDelta) h?.fullScreenBtn?.SetActive(false);
        else if (journal?.IsFullScreen == true)
        {
            h?.fullScreenBtnExit?.SetActive(true);
            h?.lineAndTextScreen?.SetActive(false);
        }
        else
        {
            h?.fullScreenBtn?.SetActive(true);
            h?.lineAndTextScreen?.SetActive(true);
        }
    }

    /// <summary>Encodes the picture off the main thread and hands it to the gallery, which writes it whole or not at all.</summary>
    private void Save(Texture2D picture, int shot)
    {
        if (picture.IsEmpty)
        {
            SaveImageToGalleryFinished(false);
            return;
        }
        _saving = true;
        var runtime = EngineRuntime.Current;
        Task.Run(() => picture.EncodeToPNG()).ContinueWith(encoded => runtime.Post(() =>
        {
            if (IsDestroyed) return;
            if (encoded.IsFaulted)
            {
                Debug.LogWarning("ScreenShare: the picture could not be encoded: " + encoded.Exception?.GetBaseException().Message);
                Finished(shot, null);
                return;
            }
            runtime.Services.Gallery.Save(encoded.Result, GalleryAlbum, GalleryPattern, (path, error) =>
            {
                if (IsDestroyed) return;
                if (error is not null) Debug.LogWarning("ScreenShare: the gallery said " + error);
                Finished(shot, path);
            });
        }), TaskScheduler.Default);
    }

    private void Finished(int shot, string? path)
    {
        // A newer capture has its own save; this one's outcome is still told, but the share takes the newer picture.
        if (shot == _shot)
        {
            _saving = false;
            _savedPath = path;
        }
        SaveImageToGalleryFinished(path is not null);
    }

    private void Share()
    {
        EngineRuntime.Current.Services.Analytics.LogEvent(isPortrain ? "glo_on_shared" : "glo_on_shared_landscape");
        if (_savedPath is { } path && File.Exists(path))
        {
            // The desktop may have no program to hand the picture to (the opener is not installed): the
            // reader is told, not only the log.
            if (!EngineRuntime.Current.Services.Share.ShareFile(path)) ShowPopup(LabelNotShared);
            return;
        }
        // Nothing in the gallery to hand on: no picture yet, or its save failed (and said so).
        Debug.Log("ScreenShare: there is no saved picture to share");
        if (texture2D is not null) ShowPopup(LabelNotSaved);
    }

    public void SaveImageToGalleryFinished(bool saved)
    {
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_save_sharing_foto");
        Debug.Log("Saved image to gallery successfully ? " + (saved ? "True" : "False"));
        ShowPopup(saved ? LabelSaved : LabelNotSaved);
    }

    private void ShowPopup(int label)
    {
        if (popupSave is null) return;
        popupSave.SetTrigger(SaveTrigger);
        MultiLangComposedText.ShowLabel(popupSave.GetComponentInChildren<Text>(true), label);
    }
}
