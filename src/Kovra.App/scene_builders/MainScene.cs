using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The AR screen "main": the camera with the camera picture behind the 3D view, the book's marker
/// database and the shared AR state, and the layer of controls over it (the frame asking for a
/// page, the progress line, back, focus, help, the hint panels, the page-download panel and the
/// delete button of a kept effect).
/// </summary>
public static class MainScene
{
    public const string Name = "main";

    private const float TopBarY = -60;
    private const float BottomBarY = 120;
    private const float EdgeMargin = 60;
    private const float RoundStep = 260;
    private static readonly Vector2 RoundButton = new(220, 220);
    private static readonly Vector2 WideButton = new(640, 150);
    private static readonly Vector2 BorderMin = new(0.12f, 0.22f);
    private static readonly Vector2 BorderMax = new(0.88f, 0.8f);
    private static readonly Vector2 BorderLandscapeMin = new(0.2f, 0.28f);
    private static readonly Vector2 BorderLandscapeMax = new(0.8f, 0.62f);
    private static readonly Vector2 PanelSize = new(1240, 900);

    // In landscape the page stands in the middle of the screen from its top to its bottom (the
    // camera's picture is cut at the top and the bottom to cover the wide screen): the controls and
    // lines keep to the columns beside it, left of LandscapeColumn and right of the width less it.
    private const float LandscapeColumn = 500;
    /// <summary>The gestures line in landscape: in the left column, over the bottom buttons.</summary>
    private static readonly Vector3 GesturesLandscape = new(EdgeMargin, 300, 0);
    private static readonly Vector2 GesturesLandscapeSize = new(LandscapeColumn - EdgeMargin, 180);

    public static void Build(Scene scene)
    {
        BuildCamera();
        var light = new GameObject("Light") { tag = "Light" };
        light.AddComponent<Light>();
        light.transform.eulerAngles = new Vector3(50, -30, 0);

        var canvas = UiKit.Canvas("UIRootMain");
        var root = canvas.transform;
        var border = BuildBorder(root);
        var textInit = UiKit.Label(root, "textInit", DynamicMarkerHelper.InitText + "0%", Look.Body, Look.Paper,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1300, 120), FontStyle.Bold);
        // In portrait the line stands over the bottom buttons and under the page's effect, where its tips end.
        var instruction = UiKit.Label(root, "instruction", "Перетаскивайте — вращение, колесо мыши — масштаб", Look.Small,
            Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1300, 80)).gameObject;
        // In landscape the line goes beside the page, where it crosses neither the page's effect nor its
        // tips: into the left column over the bottom buttons, wrapped to the column's width. The set-up
        // line goes down into the page frame.
        var turn = instruction.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = turn.anchorMax = turn.pivot = Vector2.Zero;
        turn.landscapePosition = GesturesLandscape;
        turn.landscapeSize = GesturesLandscapeSize;
        var setUpTurn = textInit.gameObject.AddComponent<OrientaionUIHelper>();
        setUpTurn.anchorMin = setUpTurn.anchorMax = new Vector2(0.5f, 1);
        setUpTurn.pivot = new Vector2(0.5f, 0.5f);
        setUpTurn.landscapePosition = new Vector3(0, -480, 0);

        var manager = new GameObject("MarkerManager").AddComponent<MarkerManager>();
        var help = new GameObject("HelpScreenScript").AddComponent<HelpScreenScript>();
        help.border = border;
        help.instruction = instruction;
        help.canvasScaler = canvas.GetComponent<CanvasScaler>();

        var share = BuildControls(root, help, manager);
        help.screenShare = share;
        // The hints pass beneath the help and statistics panels: a hint that plays while one is open does not cover its button.
        BuildHints(root, manager);
        BuildPanels(root, help);
        ArContentPieces.Build(root);
        ShareCanvas.Build(root, help, share);

        var ar = GameObject.Find("ARCamera")!.GetComponent<ArCamera>()!;
        ar.progressLine = textInit.gameObject;
        ar.cameraError = UiKit.Label(root, "cameraError", ArCamera.NoCameraText, Look.Body, Look.Error, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1300, 120), FontStyle.Bold);
        ar.cameraError.gameObject.SetActive(false);
        // In landscape it goes where the set-up line goes, under the gestures line.
        var errorTurn = ar.cameraError.gameObject.AddComponent<OrientaionUIHelper>();
        errorTurn.anchorMin = errorTurn.anchorMax = new Vector2(0.5f, 1);
        errorTurn.pivot = new Vector2(0.5f, 0.5f);
        errorTurn.landscapePosition = new Vector3(0, -480, 0);

        var markers = new GameObject("DynamicMarker").AddComponent<DynamicMarkerHelper>();
        markers.textInit = textInit;
        markers.goImageMarker = BuildMarkerPanel(root, markers);

        var loader = UiKit.Box(root, "LoaderImage", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Look.Amber,
            Sprites.Outline(100, 24)).gameObject;
        loader.GetComponent<Image>()!.raycastTarget = false;
        // The spinner registers itself as the loading indicator when it starts, and hides.
        loader.AddComponent<LoadAnimationScript>();
        Localisation.ScreenLabels.Bind(canvas, Localisation.ScreenLabels.Main);
    }

    private static GameObject BuildCamera()
    {
        var cameraObject = new GameObject("ARCamera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // Taken from ArCamera, so the 3D view and the code there work with one and the same angle.
        camera.fieldOfView = ArCamera.VerticalFieldOfView;
        camera.nearClipPlane = 0.01f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        // Shows wherever the background quad does not cover the view.
        camera.backgroundColor = Look.Night;
        var background = new GameObject("CameraBackground");
        // With false the quad keeps its local values, so the position set below counts from the
        // camera and the picture follows it.
        background.transform.SetParent(cameraObject.transform, false);
        background.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad();
        var renderer = background.AddComponent<MeshRenderer>();
        // An unlit white material leaves the camera picture untinted by the colour and unaffected
        // by the scene light.
        renderer.sharedMaterial = new Material("Unlit") { color = Color.white };
        // The distance has to stay between the near plane at 0.01 and the far plane at 200, or the
        // quad is clipped away.
        background.transform.localPosition = new Vector3(0, 0, ArCamera.BackgroundDistance);
        var ar = cameraObject.AddComponent<ArCamera>();
        ar.arCamera = camera;
        ar.background = renderer;
        cameraObject.AddComponent<Autofocus>();
        return cameraObject;
    }

    /// <summary>The frame that asks the user to aim at a page.</summary>
    private static GameObject BuildBorder(Transform root)
    {
        var frame = UiKit.Fill(root, "border", new Color(1, 1, 1, 0.85f), Sprites.Outline(60, 12));
        // A share of the screen, so the frame fits in portrait and in landscape alike.
        frame.rectTransform.anchorMin = BorderMin;
        frame.rectTransform.anchorMax = BorderMax;
        frame.rectTransform.sizeDelta = Vector2.Zero;
        frame.rectTransform.anchoredPosition = Vector2.Zero;
        frame.raycastTarget = false;
        // In landscape the screen is low: the frame stands between the top controls and the bottom buttons.
        var turn = frame.gameObject.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = BorderLandscapeMin;
        turn.anchorMax = BorderLandscapeMax;
        turn.pivot = new Vector2(0.5f, 0.5f);
        // The request goes with the frame: both show exactly while no page is in view.
        var text = UiKit.Label(frame.transform, "borderText", "Наведите камеру на страницу книги", Look.Small, Look.Paper,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1100, 100));
        text.rectTransform.pivot = new Vector2(0.5f, 0);
        return frame.gameObject;
    }

    /// <summary>The controls layer: back, focus, instruction, statistics, help, support and the delete button.</summary>
    private static GameObject BuildControls(Transform root, HelpScreenScript help, MarkerManager manager)
    {
        var layer = GameObject.CreateUI("screenShare", root);
        layer.rectTransform.Stretch();
        var back = UiKit.Button(layer.transform, "OnBackHub", "Назад", new Vector2(0, 1), new Vector2(EdgeMargin, TopBarY),
            new Vector2(420, 150), Look.Amber, Look.Ink, Sprites.Rounded(48));
        back.onClick.AddListener(help, h => h.OnBackHub());
        var focus = UiKit.Button(layer.transform, "OnFocusMode", "AF", new Vector2(1, 1), new Vector2(-EdgeMargin, TopBarY), RoundButton,
            Look.Shade, Look.Paper, Sprites.Rounded(110));
        focus.onClick.AddListener(help, h => h.OnFocusMode());
        var howTo = UiKit.Button(layer.transform, "ToInstructionPanel", "?", new Vector2(1, 1), new Vector2(-EdgeMargin - RoundStep, TopBarY), RoundButton,
            Look.Shade, Look.Paper, Sprites.Rounded(110));
        howTo.onClick.AddListener(help, h => h.ToInstructionPanel());
        var stats = UiKit.Button(layer.transform, "ToStatisticsPanel", "i", new Vector2(1, 1), new Vector2(-EdgeMargin - 2 * RoundStep, TopBarY), RoundButton,
            Look.Shade, Look.Paper, Sprites.Rounded(110));
        stats.onClick.AddListener(help, h => h.ToStatisticsPanel());
        // Three round buttons in a row reach over the page in landscape (the top of the page and its tips
        // lay under the last): the third goes under the first, in the right column.
        var statsTurn = stats.gameObject.AddComponent<OrientaionUIHelper>();
        statsTurn.anchorMin = statsTurn.anchorMax = statsTurn.pivot = Vector2.One;
        statsTurn.landscapePosition = new Vector3(-EdgeMargin, TopBarY - RoundStep, 0);

        // Where the delete button goes: the help button never shows beside it.
        var helpButton = UiKit.Button(layer.transform, "helpButton", "Помощь", new Vector2(1, 0), new Vector2(-EdgeMargin, BottomBarY),
            new Vector2(520, 150), Look.Amber, Look.Ink, Sprites.Rounded(48));
        helpButton.onClick.AddListener(help, h => h.ToInstructionPanel());
        helpButton.gameObject.SetActive(false);
        help.helpButton = helpButton.gameObject;

        var support = UiKit.Button(layer.transform, "buttonSupport", "Поддержка", new Vector2(0, 0), new Vector2(EdgeMargin, BottomBarY),
            new Vector2(520, 150), Look.Shade, Look.Paper, Sprites.Rounded(48));
        support.gameObject.SetActive(false);
        help.buttonSupport = support.gameObject;

        var delete = UiKit.Button(layer.transform, "uiDeleteGO", "Удалить", new Vector2(1, 0), new Vector2(-EdgeMargin, BottomBarY),
            new Vector2(520, 150), Look.Error, Look.Paper, Sprites.Rounded(48));
        delete.gameObject.SetActive(false);
        manager.uiDeleteGO = delete.gameObject;
        return layer;
    }

    /// <summary>The instruction and statistics panels and the internet notice, all hidden at first.</summary>
    private static void BuildPanels(Transform root, HelpScreenScript help)
    {
        var howTo = Panel(root, "instructionPanel",
            "Наведите камеру на страницу книги и держите её в кадре: эффект встанет на страницу. " +
            "Перетаскивайте, чтобы вращать; колесо мыши — масштаб.");
        var close = UiKit.Button(howTo.transform, "CloseInstructionPanel", "Понятно", new Vector2(0.5f, 0), new Vector2(0, 130),
            WideButton, Look.Amber, Look.Ink, Sprites.Rounded(48));
        close.onClick.AddListener(help, h => h.ToInstructionPanel());
        help.instructionPanel = howTo;

        var stats = Panel(root, "statisticsPanel", "Сканируйте страницы книги: каждая страница оживает по-своему.");
        var closeStats = UiKit.Button(stats.transform, "CloseStatisticsPanel", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 130),
            WideButton, Look.Amber, Look.Ink, Sprites.Rounded(48));
        // Closes by switching the panel object off directly, without going through help; the
        // object survives and can be shown again.
        closeStats.onClick.AddListener(stats, s => s.SetActive(false));
        help.statisticsPanel = stats;

        var internet = Panel(root, "popupMessageInternet", "Нет подключения к интернету. Проверьте сеть и попробуйте ещё раз.");
        var closeInternet = UiKit.Button(internet.transform, "OnPopupInternet", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 130),
            WideButton, Look.Amber, Look.Ink, Sprites.Rounded(48));
        closeInternet.onClick.AddListener(help, h => h.OnPopupInternet());
        help.popupMessageInternet = internet;
    }

    private static GameObject Panel(Transform root, string name, string text)
    {
        var panel = UiKit.Box(root, name, new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize, Look.NightLight, Sprites.Rounded(48));
        // In landscape it shrinks to stand between the top controls and the bottom buttons.
        panel.gameObject.AddComponent<FitInParent>().margin = new Vector2(40, 290);
        UiKit.Label(panel.transform, "Text", text, Look.Body, Look.Paper, TextAnchor.MiddleCenter, new Vector2(0.5f, 1),
            new Vector2(0, -60), new Vector2(PanelSize.X - 120, 560));
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>The three hint panels the marker manager plays with "Show" and "Hide".</summary>
    private static void BuildHints(Transform root, MarkerManager manager)
    {
        manager.instructionMarker = Hint(root, "instructionMarker", "Двигай", 700, 360);
        manager.statisticsPanel = Hint(root, "statisticsMarkerPanel", "Здесь твои сканы", 900, 460);
        manager.magnetNotPanel = Hint(root, "magnetNotPanel", "Страница не найдена", 700, 360);
    }

    /// <summary>
    /// A hint box <paramref name="y"/> above the bottom in portrait; in landscape, where the screen is
    /// lower, <paramref name="landscapeY"/>: above the bottom buttons and below the gestures line.
    /// </summary>
    private static GameObject Hint(Transform root, string name, string text, float y, float landscapeY)
    {
        var box = UiKit.Box(root, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(900, 160), Look.Shade, Sprites.Rounded(48));
        box.raycastTarget = false;
        UiKit.FillLabel(box.transform, "Text", text, Look.Body, Look.Paper, TextAnchor.MiddleCenter);
        HintPanelLook.Attach(box.gameObject);
        var turn = box.gameObject.AddComponent<OrientaionUIHelper>();
        turn.anchorMin = turn.anchorMax = new Vector2(0.5f, 0);
        turn.pivot = new Vector2(0.5f, 0.5f);
        turn.landscapePosition = new Vector3(0, landscapeY, 0);
        return box.gameObject;
    }

    /// <summary>The page-download panel: child 0 its text, child 1 the reload control.</summary>
    private static GameObject BuildMarkerPanel(Transform root, DynamicMarkerHelper markers)
    {
        var panel = UiKit.Box(root, "goImageMarker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 720), Look.NightLight,
            Sprites.Rounded(48));
        // In landscape it shrinks to stand between the top controls and the bottom buttons.
        panel.gameObject.AddComponent<FitInParent>().margin = new Vector2(40, 290);
        // Above the middle of the screen, where the loading spinner turns while the pages download.
        var text = UiKit.Label(panel.transform, "textMarker", "ИДЕТ ЗАГРУЗКА", Look.Body, Look.Paper, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1120, 160));
        markers.loadingTextAnimation = text.gameObject.AddComponent<AnimatorTextLoading>();
        var reload = UiKit.Button(panel.transform, "ReloadButton", "Обновить", new Vector2(0.5f, 0), new Vector2(0, 130), WideButton,
            Look.Amber, Look.Ink, Sprites.Rounded(48));
        reload.onClick.AddListener(markers, m => m.ReloadButton());
        reload.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
