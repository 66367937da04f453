using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Localisation;
using Kovra.App.Share;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The camera screen's two share layouts, portrait and landscape, each a canvas group with its
/// <see cref="ShareHelper"/> and <see cref="ScreenShare"/>: the button that opens the share
/// screen, the overlay "Log" that goes into every picture, the still picture, and the framing
/// panel over the quarter of the screen a framed picture leaves out (the bottom in portrait, the
/// right in landscape) with the shutter, the full-screen toggle and share; close stands where
/// back does. One <see cref="CropTexture"/> serves both.
/// </summary>
public static class ShareCanvas
{
    private const float EdgeMargin = 60;
    private const float TopBarY = -60;
    private const float BottomBarY = 120;
    private const float LineThickness = 6;
    private const float LogMargin = 50;
    private static readonly Vector2 OpenButtonSize = new(200, 200);
    private static readonly Vector2 Shutter = new(250, 250);
    private static readonly Vector2 BandButton = new(400, 150);
    private static readonly Vector2 CloseButtonSize = new(420, 150);
    private static readonly Vector2 LogSize = new(420, 110);
    private static readonly Vector2 PopupSize = new(1100, 200);
    private static readonly Color Darkening = new(0, 0, 0, 0.62f);

    /// <summary>Labels of the share screen's texts.</summary>
    public const int LabelOpen = 340, LabelShutter = 341, LabelFullScreen = 342, LabelFramed = 343, LabelShare = 344,
        LabelFrameLine = 345, LabelClose = 215;

    /// <summary>Where one layout puts its pieces.</summary>
    private sealed record Layout(
        bool Portrait,
        Vector2 OpenAnchor, Vector2 OpenPosition,
        Vector2 BandMin, Vector2 BandMax,
        Vector2 ToggleAnchor, Vector2 TogglePosition,
        Vector2 ShutterPosition,
        Vector2 ShareAnchor, Vector2 SharePosition,
        Vector2 LogAnchor, Vector2 PopupAnchor);

    private static readonly Layout PortraitLayout = new(true,
        new Vector2(0.5f, 0), new Vector2(0, BottomBarY),
        Vector2.Zero, new Vector2(1, 1 - ScreenShare.FramedShare),
        new Vector2(0, 0.5f), new Vector2(EdgeMargin, -30),
        new Vector2(0, -30),
        new Vector2(1, 0.5f), new Vector2(-EdgeMargin, -30),
        Vector2.One, new Vector2(0.5f, 0.6f));

    // In landscape the button opening the share screen stands at the right edge under the column of
    // round buttons and over the bottom one.
    private static readonly Layout LandscapeLayout = new(false,
        new Vector2(1, 0.5f), new Vector2(-EdgeMargin, -140),
        new Vector2(ScreenShare.FramedShare, 0), Vector2.One,
        new Vector2(0.5f, 1), new Vector2(0, -170),
        Vector2.Zero,
        new Vector2(0.5f, 0), new Vector2(0, BottomBarY),
        new Vector2(ScreenShare.FramedShare, 1), new Vector2(ScreenShare.FramedShare / 2, 0.5f));

    public static void Build(Transform root, HelpScreenScript help, GameObject controls)
    {
        new GameObject("CropTexture").AddComponent<CropTexture>();
        // The AR screen's own controls fade out as one group while the share screen is open.
        var buttons = controls.GetComponent<CanvasGroup>() ?? controls.AddComponent<CanvasGroup>();
        (help.canvasGroupFoto, help.shareFoto) = Layer(root, "canvasGroupFoto", PortraitLayout, help, buttons);
        (help.canvasGroupFotoLandscape, help.shareFotoLandscape) = Layer(root, "canvasGroupFotoLandscape", LandscapeLayout, help, buttons);
    }

    private static (CanvasGroup, ShareHelper) Layer(Transform root, string name, Layout at, HelpScreenScript help, CanvasGroup buttons)
    {
        var go = GameObject.CreateUI(name, root);
        go.rectTransform.Stretch();
        var group = go.AddComponent<CanvasGroup>();
        var helper = go.AddComponent<ShareHelper>();
        var share = go.AddComponent<ScreenShare>();
        share.isPortrain = at.Portrait;
        share.shootSound = ShutterSound();
        var layer = go.transform;

        var controls = buttons.transform;
        helper.buttonCanvas = buttons;
        helper.ButtonBack = controls.Find("OnBackHub")?.gameObject;
        helper.ButtonStatistics = controls.Find("ToStatisticsPanel")?.gameObject;
        helper.ButtonOther = controls.Find("OnFocusMode")?.gameObject;
        // The gestures line stands over the picture, in landscape across its middle: it goes while
        // sharing, and comes back.
        helper.ButtonInstructionManager = help.instruction;

        helper.Share = OpenButton(layer, at, helper);
        helper.Log = LogOverlay(layer, at);
        helper.ScreenImage = StillPicture(layer);
        helper.blackPanel = BuildBand(layer, at, helper, share);
        helper.ButtonClose = CloseButton(layer, help);
        share.popupSave = SavePopup(layer, at);
        return (group, helper);
    }

    /// <summary>The camera screen's button into the share screen.</summary>
    private static GameObject OpenButton(Transform layer, Layout at, ShareHelper helper)
    {
        var open = UiKit.Button(layer, "Share", "Фото", at.OpenAnchor, at.OpenPosition, OpenButtonSize, Look.Shade, Look.Paper,
            Sprites.Rounded(100));
        open.onClick.AddListener(helper, h => h.OnclickSetScreen());
        LabelBinding.Bind(open, LabelOpen);
        return open.gameObject;
    }

    /// <summary>The overlay that goes into every picture: the frame's top corner carries the reader's name.</summary>
    private static GameObject LogOverlay(Transform layer, Layout at)
    {
        var log = UiKit.Label(layer, "Log", "KOVRA", Look.Heading, Look.Amber, TextAnchor.UpperRight, at.LogAnchor,
            new Vector2(-LogMargin, -LogMargin), LogSize, FontStyle.Bold);
        log.rectTransform.pivot = Vector2.One;
        log.gameObject.SetActive(false);
        return log.gameObject;
    }

    /// <summary>The picture just taken, over the whole screen in place of the live camera.</summary>
    private static RawImage StillPicture(Transform layer)
    {
        var still = GameObject.CreateUI("ScreenImage", layer);
        still.rectTransform.Stretch();
        var image = still.AddComponent<RawImage>();
        image.raycastTarget = false;
        still.SetActive(false);
        return image;
    }

    /// <summary>Close stands where the camera screen's back does.</summary>
    private static GameObject CloseButton(Transform layer, HelpScreenScript help)
    {
        var close = UiKit.Button(layer, "ButtonClose", "Закрыть", new Vector2(0, 1), new Vector2(EdgeMargin, TopBarY), CloseButtonSize,
            Look.Amber, Look.Ink, Sprites.Rounded(48));
        close.onClick.AddListener(help, h => h.OnCloseShareCanvas());
        LabelBinding.Bind(close, LabelClose);
        close.gameObject.SetActive(false);
        return close.gameObject;
    }

    /// <summary>The note of a finished save, in the middle of the picture's frame.</summary>
    private static Kovra.Engine.Rendering.Animator SavePopup(Transform layer, Layout at)
    {
        var popup = UiKit.Box(layer, "popupSave", at.PopupAnchor, Vector2.Zero, PopupSize, Look.NightLight, Sprites.Rounded(48));
        popup.raycastTarget = false;
        popup.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        UiKit.FillLabel(popup.transform, "Text", ScreenShare.TextSaved, Look.Body, Look.Paper, TextAnchor.MiddleCenter, 30);
        return SavePopupLook.Attach(popup.gameObject);
    }

    /// <summary>The framing panel: its image darkens what the frame leaves out; the shutter, the toggle and share stand on it.</summary>
    private static GameObject BuildBand(Transform layer, Layout at, ShareHelper helper, ScreenShare share)
    {
        var band = UiKit.Fill(layer, "blackPanel", Darkening);
        band.rectTransform.anchorMin = at.BandMin;
        band.rectTransform.anchorMax = at.BandMax;
        band.rectTransform.sizeDelta = Vector2.Zero;
        band.rectTransform.anchoredPosition = Vector2.Zero;
        var t = band.transform;

        var line = GameObject.CreateUI("lineAndTextScreen", t);
        line.rectTransform.Stretch();
        var edge = UiKit.Fill(line.transform, "Line", Look.Amber);
        edge.raycastTarget = false;
        if (at.Portrait)
        {
            edge.rectTransform.anchorMin = new Vector2(0, 1);
            edge.rectTransform.anchorMax = Vector2.One;
            edge.rectTransform.pivot = new Vector2(0.5f, 1);
            edge.rectTransform.sizeDelta = new Vector2(0, LineThickness);
        }
        else
        {
            edge.rectTransform.anchorMin = Vector2.Zero;
            edge.rectTransform.anchorMax = new Vector2(0, 1);
            edge.rectTransform.pivot = new Vector2(0, 0.5f);
            edge.rectTransform.sizeDelta = new Vector2(LineThickness, 0);
        }
        edge.rectTransform.anchoredPosition = Vector2.Zero;
        var caption = UiKit.Label(line.transform, "Caption", "Граница снимка", Look.Small, Look.PaperDim, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(440, 80));
        LabelBinding.Bind(caption, LabelFrameLine);
        helper.lineAndTextScreen = line;

        var full = ModeButton(t, "fullScreenBtn", "Весь экран", at.ToggleAnchor, at.TogglePosition, LabelFullScreen);
        full.onClick.AddListener(helper, h => h.FullScreenMode());
        helper.fullScreenBtn = full.gameObject;
        var framed = ModeButton(t, "fullScreenBtnExit", "Кадр", at.ToggleAnchor, at.TogglePosition, LabelFramed);
        framed.onClick.AddListener(helper, h => h.FullScreenMode());
        framed.gameObject.SetActive(false);
        helper.fullScreenBtnExit = framed.gameObject;

        var shutter = UiKit.Button(t, "ScreenSavePhoto", "Снимок", new Vector2(0.5f, 0.5f), at.ShutterPosition, Shutter,
            Look.Paper, Look.Ink, Sprites.Rounded(125));
        shutter.GetComponentInChildren<Text>(true)!.fontSize = Look.Small;
        shutter.onClick.AddListener(share, s => s.ScreenSavePhoto());
        LabelBinding.Bind(shutter, LabelShutter);

        // The share slot holds the share button, shown once a picture has been taken.
        var slot = UiKit.Group(t, "shareBtn", at.ShareAnchor, at.SharePosition, BandButton);
        helper.shareBtn = slot;
        var send = UiKit.Button(slot.transform, "ButtonShare", "Поделиться", new Vector2(0.5f, 0.5f), Vector2.Zero, BandButton,
            Look.Amber, Look.Ink, Sprites.Rounded(48));
        send.onClick.AddListener(share, s => s.SharePhoto());
        LabelBinding.Bind(send, LabelShare);
        send.gameObject.SetActive(false);
        helper.ButtonShare = send.gameObject;

        band.gameObject.SetActive(false);
        return band.gameObject;
    }

    private static Button ModeButton(Transform band, string name, string text, Vector2 anchor, Vector2 position, int label)
    {
        var b = UiKit.Button(band, name, text, anchor, position, BandButton, Look.Shade, Look.Paper, Sprites.Rounded(48));
        LabelBinding.Bind(b, label);
        return b;
    }

    /// <summary>A shutter's click: a short burst of noise that dies away, made rather than shipped.</summary>
    private static AudioClip ShutterSound(int frequency = 44100)
    {
        int n = frequency / 12;
        var samples = new short[n];
        var random = new Random(12);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)frequency;
            double envelope = Math.Exp(-t * 60) + 0.6 * Math.Exp(-Math.Max(0, t - 0.045) * 90) * (t > 0.045 ? 1 : 0);
            samples[i] = (short)((random.NextDouble() * 2 - 1) * envelope * 7000);
        }
        return new AudioClip("shutter", samples, 1, frequency);
    }
}
