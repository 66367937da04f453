using System.Numerics;
using Kovra.App.Hub;
using Kovra.App.Map;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The picture viewer of a photo tip: the tip's picture small in the tip's panel and, on request,
/// full screen, where the screen turns freely and found pages are ignored until the view closes
/// (back in portrait). A missing or unreadable picture leaves the viewer empty.
/// </summary>
public sealed class PhotoController : Component
{
    public Image? imageStart;
    public Image? imageFull;
    public GameObject? fullScreen;
    public TipsObject? tip;
    public string pathImage = "";
    public bool fullScren;
    public Texture2D? texture;

    protected override void Start()
    {
        fullScren = false;
        pathImage = tip?.urlContent ?? "";
        texture = GameManager.LoadImage(pathImage);
        if (texture is null) return;
        Show(imageStart, texture);
        Show(imageFull, texture);
    }

    private static void Show(Image? image, Texture2D texture)
    {
        if (image is null) return;
        image.sprite = Sprite.Create(texture, "photo");
        if (image.GetComponent<AspectRatioFitter>() is { } fitter && texture.height > 0) fitter.aspectRatio = texture.width / (float)texture.height;
    }

    public void FullScreen()
    {
        if (fullScreen is not null) fullScreen.SetActive(!fullScreen.activeSelf);
    }

    public void PlayFullScreen()
    {
        var journal = JournalManager.instance;
        if (!fullScren)
        {
            fullScreen?.SetActive(true);
            fullScren = true;
            if (journal is not null) journal.onTracking = true;
            FullScreenVideo.EnterTurning();
            return;
        }
        if (texture is not null) Show(imageStart, texture);
        FullScreenVideo.Leave();
        fullScreen?.SetActive(false);
        fullScren = false;
        if (journal is not null) journal.onTracking = false;
    }

    protected override void OnDestroy()
    {
        // A view closed by its effect going away must not leave page detection off or the screen turned.
        if (!fullScren) return;
        if (JournalManager.instance is { } journal) journal.onTracking = false;
        FullScreenVideo.Leave();
    }
}
