using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// One content point tip on an effect: a button standing on the model that opens what the tip
/// carries (a picture, a video, a sound, the model's animation, a titled or a plain text) in the
/// tip's own content objects. At most one tip of a look is open: opening one closes every open
/// tip whose button shows the same open sprite. Tips other than sound and animation ones turn to
/// face the camera.
/// </summary>
public sealed class TipsObject : Component
{
    public TypeTips type;

    /// <summary>[0] the open look; [<see cref="spriteIndex"/>] the closed look of this kind.</summary>
    public Sprite[] spriteImage = [];
    public int spriteIndex;
    public bool isActive;

    /// <summary>The tip's button in the 3D view.</summary>
    public SpriteRenderer? image;

    /// <summary>What shows the tip's button; an opened animation tip hides those of all tips.</summary>
    public GameObject? canvas;

    /// <summary>For TEXT a title and a body joined by "|", for TEXTMONO a plain text.</summary>
    public string textTip = "";
    public Text? textName;
    public Text? textFull;
    public Text? textMonoText;

    /// <summary>Path of the tip's video, audio or photo file.</summary>
    public string urlContent = "";

    public GameObject? video;
    public GameObject? text;
    public GameObject? audio;
    public GameObject? photo;
    public GameObject? animation;
    public GameObject? textMono;

    public bool IsShowingOpenLook => image?.sprite is { } s && spriteImage.Length > 0 && s.name == spriteImage[0].name;

    protected override void Start()
    {
        isActive = false;
        ShowSprite(spriteIndex);
    }

    /// <summary>Faces the camera: pitch and roll as the camera's, the yaw following it with a lag of one frame time.</summary>
    protected override void Update()
    {
        if (type is TypeTips.AUDIO or TypeTips.ANIMATION || Camera.main is not { } camera) return;
        var c = camera.transform.eulerAngles;
        float yaw = transform.eulerAngles.Y;
        // The shorter way round, so a yaw near 0 and one near 360 do not swing the tip across.
        float lag = DeltaAngle(c.Y, yaw) * Time.deltaTime;
        transform.eulerAngles = new Vector3(c.X, c.Y + lag, c.Z);
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>A tap on the tip: it opens (closing the other open tips of its look) or closes.</summary>
    public void OnClick()
    {
        AudioManager.PlaySound(0);
        isActive = !isActive;
        foreach (var ui in FindObjectsOfType<TipsUI>())
        {
            if (!ui.isActive || !ui.IsShowingOpenLook) continue;
            ui.ShowSprite(ui.spriteIndex);
            ui.isActive = false;
        }
        var openLook = spriteImage.Length > 0 ? spriteImage[0].name : null;
        foreach (var t in FindObjectsOfType<TipsObject>())
        {
            if (t.isActive && t.image?.sprite is { } shown && shown.name == openLook)
            {
                t.ResetTip();
                t.isActive = false;
            }
            if (t.canvas is not { } c) continue;
            if (type == TypeTips.ANIMATION) c.SetActive(!c.activeSelf);
            else if (!c.activeSelf) c.SetActive(true);
        }
        if (isActive) Open();
        else ResetTip();
        TipsHelper.Instance?.OnActiveTipObject(isActive, textTip);
    }

    private void Open()
    {
        ShowSprite(0);
        switch (type)
        {
            case TypeTips.PHOTO:
                Show(photo, true);
                break;
            case TypeTips.VIDEO:
                Show(video, true);
                video?.GetComponentInChildren<PlayTheVideo>(true)?.StartVideo(urlContent);
                break;
            case TypeTips.AUDIO:
                Show(audio, true);
                if (AudioPlayer is { audio.clip: not null } player) player.StopAudio();
                break;
            case TypeTips.ANIMATION:
                Show(animation, true);
                AnimationPlayer?.PlayPauseButton(1);
                break;
            case TypeTips.TEXT:
                Show(text, true);
                var parts = textTip.Split('|');
                if (parts.Length >= 2)
                {
                    if (textName is not null) textName.text = parts[0];
                    if (textFull is not null) textFull.text = parts[1];
                }
                break;
            case TypeTips.TEXTMONO:
                Show(textMono, true);
                if (textMonoText is not null) textMonoText.text = textTip;
                break;
        }
    }

    /// <summary>Closes the tip: its closed look, its content hidden, its sound stopped and its animation sent back.</summary>
    public void ResetTip()
    {
        ShowSprite(spriteIndex);
        // A hidden video must not play on behind the closed tip.
        video?.GetComponentInChildren<VideoPlayer>(true)?.Stop();
        Show(video, false);
        Show(text, false);
        Show(audio, false);
        if (AudioPlayer is { audio.clip: not null } player) player.StopAudio();
        Show(photo, false);
        if (type == TypeTips.ANIMATION && AnimationPlayer is { } anim)
        {
            anim.StopAnimation();
            anim.PlayPauseButton(2);
        }
        Show(animation, false);
        Show(textMono, false);
    }

    private AudioController? AudioPlayer => audio?.GetComponentInChildren<AudioController>(true);

    private AnimationController? AnimationPlayer => animation?.GetComponentInChildren<AnimationController>(true);

    private void ShowSprite(int index)
    {
        if (image is not null && index >= 0 && index < spriteImage.Length) image.sprite = spriteImage[index];
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go) go.SetActive(on);
    }

    /// <summary>Does nothing: the tip draws no line to its anchor.</summary>
    public void OnLineRender() { }
}
