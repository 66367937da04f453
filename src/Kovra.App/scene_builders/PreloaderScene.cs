/*
 * Builds the start-up screen in code and hands its changeable parts to one PreLoaderHelper. Build
 * first lays out the background and the portrait content, then the update and privacy overlays,
 * and only then creates the helper, because its fields and the button listeners need widgets that
 * already exist. The network popup, the reload button, the status line and both overlays start
 * inactive, and the helper receives references to them. Button presses go to the helper's methods,
 * so this class keeps no state between builds.
 */
using System.Numerics;
using Kovra.App.Shell;
using Kovra.App.Startup;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>The start-up screen: title, progress bar and percentage, the network popup, the reload button, the update and privacy notices.</summary>
public static class PreloaderScene
{
    /// <summary>
    /// SceneCatalog registers Build under this name.
    /// </summary>
    public const string Name = "Preloader";

    public const string PrivacyTitle = "Политика конфиденциальности";

    /// <summary>
    /// The text quotes the caption of the accept button made in Build, so the two have to change
    /// together.
    /// </summary>
    public const string PrivacyText =
        "Мы бережно относимся к вашим данным. Kovra хранит загруженные книги и настройки только на этом устройстве " +
        "и отправляет обезличенную статистику использования, чтобы делать приложение лучше. " +
        "Нажимая «Принять», вы соглашаетесь с политикой конфиденциальности.";

    public static void Build(Scene scene)
    {
        // One sprite serves the popup and both cards, the other all five buttons, so a new radius
        // here changes them together.
        var rounded = Sprites.Rounded(36);
        var pill = Sprites.Rounded(48);

        var canvas = UiKit.Canvas("CanvasPreloader");
        var root = canvas.transform;
        // Hangs on the root, not on the content group, so it also covers the strips beside the
        // portrait layout when that shrinks on a landscape screen.
        UiKit.Fill(root, "Background", Look.Night);
        // The screen's own parts keep their portrait layout and shrink evenly to fit a landscape screen.
        var content = UiKit.Group(root, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1440, 2560)).transform;
        content.gameObject.AddComponent<FitInParent>().margin = Vector2.Zero;
        UiKit.Box(content, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1100, 1100), Look.NightLight, Sprites.Rounded(120));
        UiKit.Label(content, "Title", "KOVRA", 190, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 520), new Vector2(1300, 260), FontStyle.Bold);
        UiKit.Label(content, "Subtitle", "Книги и журналы оживают", Look.Heading, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(1300, 120));

        // The corner radius of 22 is half the height of 44, which makes the ends of the track
        // round.
        var track = UiKit.Box(content, "ProgressTrack", new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(1040, 44), Look.NightLight, Sprites.Rounded(22));
        // The colour lies in the sprites and the bar's own tint is white, so swapping the sprite
        // is enough to turn the bar from amber to the error colour.
        var normalBar = new Sprite(Texture2D.Solid(4, 4, Look.Amber), "barNormal");
        var errorBar = new Sprite(Texture2D.Solid(4, 4, Look.Error), "barError");
        var bar = UiKit.Fill(track.transform, "progressBarImage", Color.white, inset: 6);
        bar.sprite = normalBar;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        var percent = UiKit.Label(content, "texts", "0%", Look.Heading, Look.Paper, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -540), new Vector2(600, 110), FontStyle.Bold);
        var status = UiKit.Label(content, "textStatus", "", Look.Small, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -640), new Vector2(1200, 80));
        status.gameObject.SetActive(false);

        // Centred at -860 and 360 high, the popup spans -680 to -1040: it meets the lower edge of
        // the status line (-640 - 40) and stays 45 above the top of the reload button (-1160 + 75
        // = -1085).
        var popup = UiKit.Box(content, "imagePopumErrorInternet", new Vector2(0.5f, 0.5f), new Vector2(0, -860), new Vector2(1200, 360), Look.Paper, rounded);
        UiKit.Label(popup.transform, "Title", "Не удалось загрузить книги", 64, Look.Error, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1140, 110), FontStyle.Bold);
        var failure = UiKit.Label(popup.transform, "Message", "", Look.Small, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1140, 190));
        // The message is filled in later and its length is not known here, so it may shrink, but
        // not below the size set next.
        failure.bestFit = true;
        failure.minFontSize = 28;
        popup.gameObject.SetActive(false);

        var reload = UiKit.Button(content, "buttonReload", "Обновить", new Vector2(0.5f, 0.5f), new Vector2(0, -1160), new Vector2(640, 150), Look.Amber, Look.Ink, pill);
        // Hidden separately from the popup, since it is a sibling and not a child: showing one
        // does not show the other.
        reload.gameObject.SetActive(false);

        // Both overlays hang on the root, outside the scaled content group, so each card needs its
        // own FitInParent.
        var update = UiKit.Overlay(root, "imageUpdateApp");
        var updateCard = UiKit.Box(update.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 900), Look.Paper, rounded);
        updateCard.gameObject.AddComponent<FitInParent>();
        UiKit.Label(updateCard.transform, "Title", "Доступно обновление", Look.Heading, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1100, 110), FontStyle.Bold);
        // Between the title and the buttons; the catalogue's text shrinks to fit there.
        var updateMessage = UiKit.Label(updateCard.transform, "Message", "", Look.Body, Look.Muted, TextAnchor.UpperCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 112), new Vector2(1060, 210));
        updateMessage.bestFit = true;
        // The floor follows the body size through the same share that LabelBinding defines; the
        // cast drops any fraction.
        updateMessage.minFontSize = (int)(Look.Body * Localisation.LabelBinding.MinFontShare);
        var updateBtn = UiKit.Button(updateCard.transform, "UpdateAppBtn", "Обновить приложение", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(900, 150), Look.Amber, Look.Ink, pill);
        var skipBtn = UiKit.Button(updateCard.transform, "UpdateAppSkipBtn", "Пропустить", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(900, 130), Look.PaperDim, Look.Ink, pill);
        update.SetActive(false);

        var privacy = UiKit.Overlay(root, "imagePrivacyNotice");
        var card = UiKit.Box(privacy.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1240, 1500), Look.Paper, rounded);
        card.gameObject.AddComponent<FitInParent>();
        UiKit.Label(card.transform, "Title", PrivacyTitle, 66, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1180, 140), FontStyle.Bold);
        UiKit.Label(card.transform, "Message", PrivacyText, Look.Body, Look.Ink, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(1100, 700));
        var accept = UiKit.Button(card.transform, "AcceptedPrivacyNotice", "Принять", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1000, 160), Look.Amber, Look.Ink, pill);
        var policy = UiKit.Button(card.transform, "GoPrivacyNotice", "Читать политику", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1000, 140), Look.PaperDim, Look.Ink, pill);
        // Starts empty and hidden above the two buttons; the helper gets it as textPrivacyNote.
        var note = UiKit.Label(card.transform, "textPrivacyNote", "", Look.Small, Look.Error, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 530), new Vector2(1140, 140));
        note.bestFit = true;
        note.minFontSize = 26;
        note.gameObject.SetActive(false);
        privacy.SetActive(false);

        // The helper sits on its own object outside the canvas. Its fields are assigned after
        // AddComponent returns, so its constructor cannot use them.
        var screen = new GameObject("PreLoader");
        var pre = screen.AddComponent<PreLoaderHelper>();
        pre.progressBarImage = bar;
        pre.texts = percent;
        // Order matters to code that picks by index: 0 is the normal bar, 1 the error bar.
        pre.spriteUI = [normalBar, errorBar];
        pre.buttonReload = reload.gameObject;
        pre.imagePopumErrorInternet = popup.gameObject;
        pre.imagePrivacyNotice = privacy;
        pre.imageUpdateApp = update;
        pre.UpdateAppBtn = updateBtn;
        pre.UpdateAppSkipBtn = skipBtn;
        pre.isTest = AppConfig.TestCatalogue;
        pre.textStatus = status;
        pre.textFailure = failure;
        pre.textPrivacyNote = note;

        reload.onClick.AddListener(pre, p => p.ButtonRefreshInternet());
        accept.onClick.AddListener(pre, p => p.AcceptedPrivacyNotice());
        policy.onClick.AddListener(pre, p => p.GoPrivacyNotice());
        // Update and skip share one method; the argument tells them apart, true for update and
        // false for skip.
        updateBtn.onClick.AddListener(pre, p => p.UpdateApp(true));
        skipBtn.onClick.AddListener(pre, p => p.UpdateApp(false));
        // Comes last, when every label and button of the canvas exists.
        Localisation.ScreenLabels.Bind(canvas, Localisation.ScreenLabels.Preloader);
    }
}
