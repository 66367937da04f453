using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The AR screen's pieces for effects: the tip panel with the tip templates the content loader
/// copies for content points (each tip carries its players), the row for the screen controls of
/// audio and animation tips, and the hidden effect switcher with its two buttons.
/// </summary>
public static class ArContentPieces
{
    public const string TipPanelName = "PanelTipVideoPhoto";
    public const string ButtonInfoTag = TipsHelper.ButtonInfoTag;

    /// <summary>Pixels of a tip's picture to a metre in the 3D view: a 180-pixel button is 2.5 cm (a page is 21 cm wide).</summary>
    private const float TipPixelsPerMetre = TipLooks.TipSize / 0.025f;
    private static readonly Vector2 TipControlSize = new(TipLooks.TipSize, TipLooks.TipSize);
    private static readonly Vector2 SwitchButton = new(200, 200);
    private const float TipPanelY = 700;
    /// <summary>In landscape the row stands in the left column beside the page, under the back button.</summary>
    private static readonly Vector3 TipPanelLandscape = new(60, -240, 0);

    /// <summary>A tip's content panel: above the row of tip controls in portrait; on the right, clear of the row, in landscape.</summary>
    private static readonly Vector2 ContentSize = new(1000, 520);
    private const float ContentY = 380;
    private static readonly Vector3 ContentLandscape = new(-40, 80, 0);
    private const float Inset = 40;
    private const float TitleHeight = 110;
    public const string CloseTipName = "CloseTip";
    private static readonly Vector2 CloseSize = new(100, 100);
    private static readonly Vector2 PlayerButton = new(TipLooks.PlayerButtonSize, TipLooks.PlayerButtonSize);
    private const float SliderHeight = 60;

    public static void Build(Transform root)
    {
        var tips = BuildTipsHelper();
        var holder = new GameObject("TipTemplates");
        holder.transform.SetParent(tips.transform, false);
        holder.SetActive(false);
        var looks = TipLooks.TipSprites();
        tips.tipTemplate = Tip(holder.transform, "tip", looks);
        tips.tipVideoPhotoTemplate = Tip(holder.transform, "tipVideoPhoto", looks);
        tips.tipUITemplate = TipControl(holder.transform, looks);

        var panel = UiKit.Group(root, TipPanelName, new Vector2(0.5f, 0), new Vector2(0, TipPanelY), new Vector2(1300, TipControlSize.Y));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = TipControlSize;
        grid.spacing = new Vector2(30, 30);
        grid.columns = 6;
        // In landscape the row stands beside the page, clear of its tips, under the back button and over the gestures line.
        var turn = panel.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = turn.anchorMax = turn.pivot = new Vector2(0, 1);
        turn.landscapePosition = TipPanelLandscape;

        var switcher = new GameObject("NextBundleButton").AddComponent<NextBundleButton>();
        switcher.nextButton = SwitchControl(root, "nextButton", ">", 1, switcher, s => s.NextBundle());
        switcher.previosButton = SwitchControl(root, "previosButton", "<", 0, switcher, s => s.PreviousBundle());
    }

    /// <summary>
    /// The tip panel: a line of text over a dark band with the show/hide button beside it, all
    /// hidden until a control asks for them.
    /// </summary>
    private static TipsHelper BuildTipsHelper()
    {
        var go = new GameObject("TipsHelper");
        var canvas = UiKit.Canvas("tipPanelCanvas");
        canvas.transform.SetParent(go.transform, false);
        var group = UiKit.Group(canvas.transform, "tipPanel", new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(1300, 170));
        group.AddComponent<CanvasGroup>();
        var bg = UiKit.Fill(group.transform, "BgImage", Look.Shade, Sprites.Rounded(48));
        bg.raycastTarget = false;
        var text = UiKit.FillLabel(group.transform, "textPanel", "", Look.Body, Look.Paper, TextAnchor.MiddleCenter, 24);
        var toggle = UiKit.Box(group.transform, "SaHImage", new Vector2(1, 0.5f), new Vector2(-100, 0), PlayerButton, Color.white);
        var spritePanel = TipLooks.PanelSprites();
        toggle.sprite = spritePanel[0];

        // Components wake as they are added: the fields it hides on waking are set first.
        go.SetActive(false);
        var tips = go.AddComponent<TipsHelper>();
        tips.BgImage = bg;
        tips.textPanel = text;
        tips.SaHImage = toggle;
        tips.spritePanel = spritePanel;
        toggle.gameObject.AddComponent<Button>().onClick.AddListener(tips, t => t.OnShowAndHide());
        go.SetActive(true);
        return tips;
    }

    /// <summary>
    /// A tip: its button standing on the model (tapped in the 3D view; the item's own scale goes on
    /// the tip) and a canvas with what it opens, one object per kind, all hidden.
    /// </summary>
    private static GameObject Tip(Transform holder, string name, Sprite[] looks)
    {
        var go = new GameObject(name) { tag = ButtonInfoTag };
        go.transform.SetParent(holder, false);
        var tip = go.AddComponent<TipsObject>();
        tip.spriteImage = looks;

        var look = new GameObject("canvas");
        look.transform.SetParent(go.transform, false);
        var plate = new GameObject("plate") { tag = ButtonInfoTag };
        plate.transform.SetParent(look.transform, false);
        var image = plate.AddComponent<SpriteRenderer>();
        image.pixelsPerUnit = TipPixelsPerMetre;
        image.sprite = looks[0];
        var side = TipLooks.TipSize / TipPixelsPerMetre;
        plate.AddComponent<BoxCollider>().size = new Vector3(side, side, side * 0.1f);
        tip.image = image;
        tip.canvas = look;

        var panels = UiKit.Canvas("panels", 1);
        panels.transform.SetParent(go.transform, false);
        var p = panels.transform;
        tip.text = TextContent(p, tip);
        tip.textMono = TextMonoContent(p, tip);
        tip.photo = PhotoContent(p, tip);
        tip.video = VideoContent(p, tip);
        tip.audio = AudioContent(p, tip);
        tip.animation = AnimationContent(p, tip);
        return go;
    }

    /// <summary>
    /// A full-canvas holder (it takes no clicks) with the kind's panel in it. The panel may stand
    /// over the tip that opened it, so it has its own way to close the tip.
    /// </summary>
    private static (GameObject Content, Image Panel) Content(Transform canvas, string name, TipsObject tip)
    {
        var content = GameObject.CreateUI(name, canvas);
        content.rectTransform.Stretch();
        var panel = UiKit.Box(content.transform, "panel", new Vector2(0.5f, 0.5f), new Vector2(0, ContentY), ContentSize, Look.NightLight,
            Sprites.Rounded(48));
        var turn = panel.gameObject.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = turn.anchorMax = turn.pivot = new Vector2(1, 0.5f);
        turn.landscapePosition = ContentLandscape;
        var close = UiKit.Button(panel.transform, CloseTipName, "×", new Vector2(1, 1), new Vector2(CloseSize.X / 3, CloseSize.Y / 3), CloseSize,
            Look.Amber, Look.Ink, Sprites.Rounded(50));
        close.onClick.AddListener(tip, t => t.OnClick());
        content.SetActive(false);
        return (content, panel);
    }

    private static GameObject TextContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "text", tip);
        tip.textName = UiKit.Label(panel.transform, "textName", "", Look.Heading, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 1),
            new Vector2(0, -Inset), new Vector2(ContentSize.X - 2 * Inset, TitleHeight), FontStyle.Bold);
        tip.textFull = UiKit.Label(panel.transform, "textFull", "", Look.Body, Look.Paper, TextAnchor.UpperCenter, new Vector2(0.5f, 0),
            new Vector2(0, Inset), new Vector2(ContentSize.X - 2 * Inset, ContentSize.Y - 3 * Inset - TitleHeight));
        return content;
    }

    private static GameObject TextMonoContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "textMono", tip);
        tip.textMonoText = UiKit.FillLabel(panel.transform, "textMonoText", "", Look.Body, Look.Paper, TextAnchor.MiddleCenter, Inset);
        return content;
    }

    /// <summary>The picture small in the panel (a tap takes it full screen) and the full-screen view with its way back.</summary>
    private static GameObject PhotoContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "photo", tip);
        var viewer = content.AddComponent<PhotoController>();
        viewer.tip = tip;
        viewer.imageStart = Picture(panel.transform, "imageStart", Inset);
        var enlarge = viewer.imageStart.gameObject.AddComponent<Button>();
        enlarge.onClick.AddListener(viewer, v => v.PlayFullScreen());

        var full = UiKit.Fill(content.transform, "fullScreen", Color.black);
        viewer.imageFull = Picture(full.transform, "imageFull", 0);
        viewer.imageFull.raycastTarget = false;
        var back = UiKit.Button(full.transform, "PlayFullScreen", "×", new Vector2(1, 1), new Vector2(-60, -60), PlayerButton, Look.Shade,
            Look.Paper, Sprites.Rounded(70));
        back.onClick.AddListener(viewer, v => v.PlayFullScreen());
        full.gameObject.SetActive(false);
        viewer.fullScreen = full.gameObject;
        return content;
    }

    /// <summary>A picture that keeps its shape inside its parent.</summary>
    private static Image Picture(Transform parent, string name, float inset)
    {
        var image = UiKit.Fill(parent, name, Color.white, null, inset);
        image.preserveAspect = true;
        var fit = image.gameObject.AddComponent<AspectRatioFitter>();
        fit.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        return image;
    }

    /// <summary>A video in the panel with play/pause and full screen; the full-screen view lays the video across the screen.</summary>
    private static GameObject VideoContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "video", tip);
        var vp = content.AddComponent<VideoPlayer>();
        vp.renderMode = VideoRenderMode.APIOnly;
        vp.isLooping = true;
        vp.playOnAwake = false;
        content.AddComponent<AudioSource>().loop = true;
        var small = GameObject.CreateUI("videoImage", panel.transform);
        small.rectTransform.Stretch(Inset, Inset + PlayerButton.Y, Inset, Inset);
        var picture = small.AddComponent<RawImage>();
        picture.raycastTarget = false;
        var fit = picture.gameObject.AddComponent<AspectRatioFitter>();
        fit.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        var playPause = UiKit.Button(panel.transform, "PlayPause", "II", new Vector2(0, 0), new Vector2(Inset, Inset / 2),
            PlayerButton, Look.Shade, Look.Paper, Sprites.Rounded(70));
        var enlarge = UiKit.Button(panel.transform, "PlayFullScreen", "[ ]", new Vector2(1, 0), new Vector2(-Inset, Inset / 2),
            PlayerButton, Look.Shade, Look.Paper, Sprites.Rounded(70));

        var full = UiKit.Fill(content.transform, "fullScreenUI", Color.black);
        var wide = GameObject.CreateUI("RawRectTransform", full.transform);
        wide.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1440, 810));
        wide.AddComponent<RawImage>().raycastTarget = false;
        UiKit.Button(full.transform, "PlayFullScreen", "×", new Vector2(1, 1), new Vector2(-60, -60), PlayerButton, Look.Shade, Look.Paper,
            Sprites.Rounded(70));
        full.gameObject.SetActive(false);

        var player = content.AddComponent<PlayTheVideo>();
        player.videoImage = picture;
        player.RawRectTransform = wide.rectTransform;
        player.fullScreenUI = full.gameObject;
        player.buttonFullscreen = enlarge.gameObject;
        player.buttonPlayStop = playPause.gameObject;
        return content;
    }

    private static GameObject AudioContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "audio", tip);
        content.AddComponent<AudioSource>();
        var button = UiKit.Box(panel.transform, "PlayPause", new Vector2(0, 0.5f), new Vector2(Inset, 0), PlayerButton, Color.white);
        var slider = Slider(panel.transform, "slider", PlayerButton.X + 2 * Inset + SliderHeight / 2, true);
        var player = slider.gameObject.AddComponent<AudioController>();
        player.tip = tip;
        player.audio = content.GetComponent<AudioSource>();
        player.playStopButton = button;
        player.playSprite = TipLooks.Play();
        player.pauseSprite = TipLooks.Pause();
        button.sprite = player.playSprite;
        player.slider = slider;
        button.gameObject.AddComponent<Button>().onClick.AddListener(player, a => a.PlayPause());
        slider.onValueChanged.AddListener(player, a => a.OnMove());
        return content;
    }

    private static GameObject AnimationContent(Transform canvas, TipsObject tip)
    {
        var (content, panel) = Content(canvas, "animation", tip);
        var sprites = TipLooks.AnimationSprites();
        var backwards = UiKit.Box(panel.transform, "reverseAnimation", new Vector2(0, 0.5f), new Vector2(Inset, 0), PlayerButton,
            Color.white, null);
        var forwards = UiKit.Box(panel.transform, "playAnimation", new Vector2(0, 0.5f), new Vector2(2 * Inset + PlayerButton.X, 0),
            PlayerButton, Color.white, null);
        var progress = Slider(panel.transform, "slider", 2 * PlayerButton.X + 3 * Inset + SliderHeight / 2, false);
        // The control: it goes on the panel, so that the model's animator is found among its parents.
        var control = content.AddComponent<AnimationController>();
        control.playAnimation = forwards;
        control.reverseAnimation = backwards;
        control.sptite = sprites;
        control.slider = progress;
        forwards.sprite = sprites[0];
        backwards.sprite = sprites[1];
        forwards.gameObject.AddComponent<Button>().onClick.AddListener(control, c => c.PlayPauseButton(1));
        backwards.gameObject.AddComponent<Button>().onClick.AddListener(control, c => c.PlayPauseButton(2));
        return content;
    }

    /// <summary>A slider across the panel from <paramref name="left"/> to the panel's right edge: a track, a fill and a handle.</summary>
    private static Slider Slider(Transform panel, string name, float left, bool interactable)
    {
        var go = GameObject.CreateUI(name, panel);
        var rt = go.rectTransform.Stretch(left, 0, Inset + SliderHeight / 2, 0);
        // One finger high across the middle of the panel.
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, SliderHeight);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, 0);
        var track = UiKit.Fill(go.transform, "track", Look.Shade, Sprites.Rounded(20), 14);
        var fill = UiKit.Fill(go.transform, "fill", Look.Amber, Sprites.Rounded(20), 14);
        fill.raycastTarget = false;
        var handle = UiKit.Box(go.transform, "handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SliderHeight, SliderHeight), Look.Paper,
            Sprites.Rounded(30));
        handle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        handle.raycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.targetGraphic = track;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.interactable = interactable;
        if (!interactable) track.raycastTarget = false;
        return slider;
    }

    private static GameObject TipControl(Transform holder, Sprite[] looks)
    {
        var img = UiKit.Box(holder, "tipControl", new Vector2(0.5f, 0.5f), Vector2.Zero, TipControlSize, Color.white);
        img.sprite = looks[0];
        img.gameObject.AddComponent<Button>().targetGraphic = img;
        var ui = img.gameObject.AddComponent<TipsUI>();
        ui.spriteImage = looks;
        ui.image = img;
        return img.gameObject;
    }

    private static GameObject SwitchControl(Transform root, string name, string label, float side, NextBundleButton switcher,
        Action<NextBundleButton> action)
    {
        var x = side == 0 ? 160 : -160;
        var b = UiKit.Button(root, name, label, new Vector2(side, 0.5f), new Vector2(x, 0), SwitchButton, Look.Shade, Look.Paper,
            Sprites.Rounded(100));
        b.onClick.AddListener(switcher, action);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }
}
