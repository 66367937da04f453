/*
 * Builds the start menu's object tree and then connects its buttons to the scripts that act on
 * them. Build makes the canvas scripts, the scrolled list and header, and then the layers above:
 * side menu, help, clear-cache question and parent gate. Most listeners are added only after that,
 * since they join objects from different helpers. Helpers return their buttons, some in
 * dictionaries keyed by name, and Build looks them up by those same names. Objects under the root
 * are drawn in the order they are made, so the gate, made last, covers the rest. Texts start in
 * Russian or from LanguageManager and are tied to label numbers.
 */
using System.Numerics;
using ArLib;
using DiscordBugReport;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Localisation;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The start menu: a header with the side-menu button, a strip of the catalogue's books, the six
/// outside links (each behind the parent gate), the sliding side menu (books, help, clear cache),
/// the help panel with the bug report form, the clear-cache question and the parent gate on top.
/// The back key closes the topmost open layer, and leads to the hub when none is open.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public const float HeaderHeight = 300;
    /// <summary>
    /// A link and its gap take 170 + 30 = 200 units; both LinkList and ListHeight count in these
    /// steps.
    /// </summary>
    public const float LinkHeight = 170;
    public const float LinkWidth = 1200;
    public const float LinkGap = 30;
    public const float StripTop = 60;
    /// <summary>
    /// Adds up to 60 + 500 + 270 + 6 × 200 + 320 = 2350. The 500 repeats the cover's height, the
    /// 270 repeats the offset in LinkList and the 6 is the number of links, so a change to any of
    /// those must be made here too. The last 320 leaves room for the AR button.
    /// </summary>
    public const float ListHeight = StripTop + 500 + 270 + 6 * (LinkHeight + LinkGap) + 320;
    /// <summary>
    /// Readonly rather than const because a struct can't be a constant, which is also why
    /// ListHeight has to repeat the height as a number.
    /// </summary>
    public static readonly Vector2 CoverSize = new(360, 500);
    /// <summary>
    /// The page's full scrolled height. The close button is placed from the bottom of the page, so
    /// this number moves it.
    /// </summary>
    public const float HelpHeight = 2560;
    /// <summary>
    /// The reason passed to the parent gate, the same for all six links.
    /// </summary>
    public const string LinkPurpose = "откроется страница в браузере";

    /// <summary>The six links: the button's name (its operation) and its label.</summary>
    public static readonly (string Operation, string Label)[] Links =
    [
        ("OpenSite", "Наш сайт"), ("OpenShop", "Магазин книг"), ("OpenSupport", "Служба поддержки"),
        ("OpenShare", "Поделиться"), ("OpenCooperation", "Сотрудничество"), ("OpenPolitic", "Политика конфиденциальности"),
    ];

    /// <summary>The label of each link, by its operation.</summary>
    private static readonly Dictionary<string, int> LinkLabels = new()
    {
        ["OpenSite"] = 408, ["OpenShop"] = 409, ["OpenSupport"] = 411, ["OpenShare"] = 304, ["OpenCooperation"] = 410, ["OpenPolitic"] = 101,
    };

    /// <summary>The language buttons under the side menu: the manager's operation and the language's own name.</summary>
    public static readonly (string Operation, int Label)[] LanguageButtons = [("SetRussianLang", 901), ("SetEnglishLang", 902), ("SetBelarusLang", 903)];

    /// <summary>
    /// Makes the parts first and wires them afterwards. The order of the panel calls decides which
    /// layer covers which, so a new layer has to be placed among them with care.
    /// </summary>
    public static void Build(Scene scene)
    {
        var k = new MenuKit();
        var canvas = UiKit.Canvas("CanvasMenu");
        var root = canvas.transform;
        UiKit.Fill(root, "Background", Look.Night);
        var buttons = canvas.AddComponent<ButtonsStart>();
        var back = canvas.AddComponent<MenuBackKey>();
        // The back script gets its targets as scene names here, and its references to the open
        // layers further down, once they exist.
        back.targetScene = HubJournalScene.Name;
        back.mapScene = MapScene.Name;
        // Has an object of its own, outside the canvas.
        new GameObject("DiscordManager").AddComponent<DiscordManager>();

        var list = ScrollList(root);
        var menuButton = Header(root, k);
        // BookStrip adds its own listeners straight away, so the back script has to exist by now.
        BookStrip(list, k, back);
        var links = LinkList(list, k);
        var portal = UiKit.Button(list, "buttonAR", "AR-портал", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(600, 130), Look.NightLight, Look.Paper, k.Pill);
        LabelBinding.Bind(portal, 413);
        buttons.buttonAR = portal;

        // The panels are made in the order in which they should cover each other: side menu, help,
        // question, gate.
        var side = SideMenu(root, k, canvas, out var sideButtons);
        var help = HelpPanel(root, k, out var closeHelp, out var form);
        var clear = ClearCachePanel(root, k, out var clearOk, out var clearNo);
        buttons.panelClearCache = clear;
        var gate = ParentGatePanel(root, k);
        // The form is made inside the help panel, before the gate exists, so the link between them
        // can only be set here.
        form.parentGate = gate;

        // Holds both the help panel and the side menu's object, so that one script can exchange
        // the two.
        var helpSwitch = canvas.AddComponent<onHelp>();
        helpSwitch.help = help;
        helpSwitch.closeMenu = side.gameObject;
        (back.gate, back.form, back.buttons, back.help, back.side) = (gate, form, buttons, helpSwitch, side);

        // The menu button and the side menu's own close button call the same method, so Menu has
        // to slide the panel both ways.
        menuButton.onClick.AddListener(side, s => s.Menu());
        foreach (var (op, _) in Links)
        {
            // Picks the action by the link's operation name. The last arm takes OpenPolitic and
            // also any name without an arm, so a link added to Links needs its own arm above it.
            Action<ButtonsStart> open = op switch
            {
                "OpenSite" => b => b.OpenSite(),
                "OpenShop" => b => b.OpenShop(),
                "OpenSupport" => b => b.OpenSupport(),
                "OpenShare" => b => b.OpenShare(),
                "OpenCooperation" => b => b.OpenCooperation(),
                _ => b => b.OpenPolitic(),
            };
            // The press goes to the gate, which is handed the target, the action and the reason;
            // nothing is opened directly from the button. The action is declared inside the loop,
            // so each listener keeps its own.
            links[op].onClick.AddListener(gate, g => g.Guard(buttons, open, LinkPurpose));
        }
        sideButtons["OpenBooks"].onClick.AddListener(back, b => b.ToLibrary());
        sideButtons["OpenMap"].onClick.AddListener(back, b => b.ToMap());
        // The help panel takes the side menu's place; going back finds the side menu still open.
        sideButtons["SupportOn"].onClick.AddListener(helpSwitch, h => h.SupportOn());
        // This button has two listeners: one moves the side menu, as the close button does, and
        // the other asks the question, so that the question isn't left beside an open menu.
        sideButtons["AskClearChache"].onClick.AddListener(side, s => s.Menu());
        sideButtons["AskClearChache"].onClick.AddListener(buttons, b => b.AskClearChache());
        sideButtons["CloseSideMenu"].onClick.AddListener(side, s => s.Menu());
        closeHelp.onClick.AddListener(helpSwitch, h => h.SupportOff());
        // The question's two buttons lead back to the same script that asked it and that holds the
        // panel.
        clearOk.onClick.AddListener(buttons, b => b.OnClearChache());
        clearNo.onClick.AddListener(buttons, b => b.CancelClearChache());
    }

    /// <summary>The menu's content in a vertical scroll view under the header, so a landscape window reaches every link.</summary>
    private static Transform ScrollList(Transform root)
    {
        var view = UiKit.Fill(root, "ScrollView", Color.clear);
        // The top margin keeps the scrolled content from passing behind the header.
        view.rectTransform.Stretch(0, 0, 0, HeaderHeight);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var list = GameObject.CreateUI("menuList", view.transform).rectTransform;
        // Pinned to the top edge with a fixed height, so the content scrolls down from the first
        // cover. Covers and links are placed from the top of this rectangle, the AR button from
        // its bottom.
        list.anchorMin = new Vector2(0, 1);
        list.anchorMax = new Vector2(1, 1);
        list.pivot = new Vector2(0.5f, 1);
        list.sizeDelta = new Vector2(0, ListHeight);
        scroll.content = list;
        scroll.viewport = view.rectTransform;
        return list;
    }

    /// <summary>
    /// Returns the menu button unwired, because the side menu it opens is made later in Build.
    /// </summary>
    private static Button Header(Transform root, MenuKit k)
    {
        var header = UiKit.Box(root, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1440, HeaderHeight), Look.Night);
        header.rectTransform.anchorMin = new Vector2(0, 1);
        header.rectTransform.anchorMax = new Vector2(1, 1);
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        // With anchors on both sides the width is relative, so zero means the full window; it
        // replaces the 1440 given when the box was made.
        header.rectTransform.sizeDelta = new Vector2(0, HeaderHeight);
        UiKit.Box(header.transform, "HeaderLine", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1440, 4), Look.NightLight);
        UiKit.Label(header.transform, "Title", "KOVRA", Look.Title, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(800, 160), FontStyle.Bold);
        var menu = UiKit.Button(header.transform, "Menu", "Меню", new Vector2(0, 0.5f), new Vector2(60, -10), new Vector2(280, 130), Look.Amber, Look.Ink, k.Pill);
        // The pivot on the left edge makes 60 the button's distance from the window's side.
        menu.gameObject.rectTransform.pivot = new Vector2(0, 0.5f);
        LabelBinding.Bind(menu, 203);
        return menu;
    }

    /// <summary>Up to three covers of the catalogue's books (cached pictures) and the way to the library.</summary>
    private static void BookStrip(Transform root, MenuKit k, MenuBackKey back)
    {
        var strip = UiKit.Group(root, "BookStrip", new Vector2(0.5f, 1), new Vector2(0, -StripTop), new Vector2(1300, CoverSize.Y));
        // Null when there is no manager or no catalogue loaded; the steps below then go on with an
        // empty list.
        var catalogue = XmlManager<MapJournal>.Instance?.xmlSet;
        // Both catalogues sit in "/upload/", so the content area resolves the same from either.
        var prod = ContentAddress.Prod(AppConfig.ContentServer + "/upload/kovra.json", catalogue?.prod);
        // Gives zero to three books. Without a catalogue the strip stays empty and only the
        // library button below is made.
        var books = catalogue?.Journals.Take(3).ToList() ?? [];
        for (int i = 0; i < books.Count; i++)
        {
            // Centres the row whatever its length, with 360 + 60 = 420 between covers: three books
            // stand at -420, 0 and 420, two at -210 and 210, one at 0. The 2f matters: with whole
            // numbers two books would land at 0 and 420.
            float x = (i - (books.Count - 1) / 2f) * (CoverSize.X + 60);
            var frame = UiKit.Box(strip.transform, "Cover" + i, new Vector2(0.5f, 0.5f), new Vector2(x, 0), CoverSize, Look.NightLight, k.Card);
            var picture = GameObject.CreateUI("ri", frame.transform);
            picture.rectTransform.Stretch(16, 16, 16, 16);
            var raw = picture.AddComponent<RawImage>();
            // A plain texture shows until the slot has its picture.
            raw.texture = k.CoverPlaceholder;
            raw.raycastTarget = false;
            var slot = frame.gameObject.AddComponent<AllMenuItemScript>();
            slot.ri = raw;
            // The address in the catalogue is resolved against the content area worked out above,
            // so the slot receives the result and not the raw entry.
            slot.ImageUrl = ContentAddress.Resolve(prod, books[i].urlImage);
            var open = frame.gameObject.AddComponent<Button>();
            open.targetGraphic = frame;
            // A cover leads to the library as a whole, the same as the button below, and not to
            // its own book.
            open.onClick.AddListener(back, b => b.ToLibrary());
        }
        // The wording depends on whether there are books to show. The label number below is chosen
        // by the same test, so the two must be changed together.
        var label = books.Count == 0 ? "Библиотека книг" : "Мои книги";
        // Placed 60 + 500 + 60 = 620 from the top of the list, between the covers and the first
        // link at 830.
        var toBooks = UiKit.Button(root, "OpenLibrary", label, new Vector2(0.5f, 1), new Vector2(0, -StripTop - CoverSize.Y - 60), new Vector2(700, 130), Look.Amber, Look.Ink, k.Pill);
        toBooks.onClick.AddListener(back, b => b.ToLibrary());
        LabelBinding.Bind(toBooks, books.Count == 0 ? 412 : 201);
    }

    /// <summary>
    /// Makes one button for each entry in Links and returns them by operation name, so Build can
    /// attach the actions when the gate exists.
    /// </summary>
    private static Dictionary<string, Button> LinkList(Transform root, MenuKit k)
    {
        var list = new Dictionary<string, Button>();
        // Comes to 60 + 500 + 270 = 830. The links then follow at 830, 1030 and so on to 1830, in
        // steps of 200.
        float top = StripTop + CoverSize.Y + 270;
        for (int i = 0; i < Links.Length; i++)
        {
            var (op, label) = Links[i];
            var b = UiKit.Button(root, op, label, new Vector2(0.5f, 1), new Vector2(0, -top - i * (LinkHeight + LinkGap)),
                new Vector2(LinkWidth, LinkHeight), Look.NightLight, Look.Paper, k.Pill);
            b.GetComponentInChildren<Text>(true)!.fontSize = Look.Body;
            // Throws if an operation has no number in LinkLabels, so a new link needs an entry
            // there as well.
            LabelBinding.Bind(b, LinkLabels[op]);
            list[op] = b;
        }
        return list;
    }

    /// <summary>The side menu, out of sight to the left until its button slides it in.</summary>
    private static ButtonContainer SideMenu(Transform root, MenuKit k, GameObject canvas, out Dictionary<string, Button> buttons)
    {
        var panel = UiKit.Box(root, "menuContainer", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 2560), Look.Paper);
        panel.rectTransform.anchorMin = new Vector2(0, 0);
        panel.rectTransform.anchorMax = new Vector2(0, 1);
        panel.rectTransform.pivot = new Vector2(0, 0.5f);
        panel.rectTransform.sizeDelta = new Vector2(1000, 0);
        // The panel is 1000 wide with its pivot on the left, so at -1100 its right edge lies 100
        // outside the window.
        panel.rectTransform.anchoredPosition = new Vector2(-1100, 0);
        var title = UiKit.Label(panel.transform, "Title", "Меню", Look.Heading, Look.Ink, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(60, -150), new Vector2(800, 120), FontStyle.Bold);
        title.rectTransform.pivot = new Vector2(0, 0.5f);
        LabelBinding.Bind(title, 203);
        // The keys are the names in the list below; Build uses the same strings, and a name
        // changed in only one place would throw there.
        buttons = new Dictionary<string, Button>();
        (string Name, string Label, int Id)[] items =
            [("OpenBooks", "Мои книги", 201), ("OpenMap", "Карта города", MapScreenTitle), ("SupportOn", "Помощь и сообщение об ошибке", 414), ("AskClearChache", "Очистить кэш", 213), ("CloseSideMenu", "Закрыть", 215)];
        // The first button's top; each step of 170 is a height of 140 and a gap of 30. After five
        // buttons y is -1150, so the language row starts at -1190 and moves down by itself if an
        // item is added.
        float y = -300;
        foreach (var (n, label, id) in items)
        {
            // Clearing the cache is set apart by the error colour, as text and as a faint
            // background.
            var b = UiKit.Button(panel.transform, n, label, new Vector2(0, 1), new Vector2(50, y), new Vector2(900, 140),
                n == "AskClearChache" ? Look.Error.WithAlpha(0.12f) : Look.PaperDim, n == "AskClearChache" ? Look.Error : Look.Ink, k.Pill);
            b.gameObject.rectTransform.pivot = new Vector2(0, 1);
            b.GetComponentInChildren<Text>(true)!.fontSize = Look.Small;
            LabelBinding.Bind(b, id);
            buttons[n] = b;
            y -= 170;
        }
        LanguageRow(panel.transform, k, y - 40);
        // The script moves the same panel it sits on, so it gets that panel's own rectangle.
        var container = panel.gameObject.AddComponent<ButtonContainer>();
        container.menuContainer = panel.rectTransform;
        container.UIRoot = canvas;
        return container;
    }

    /// <summary>
    /// Three buttons with gaps of 30 start at 50, 360 and 670 and end at 950, in line with the 900
    /// wide buttons above. A fourth would not fit the 1000 wide panel.
    /// </summary>
    private const float LanguageButtonWidth = 280;
    /// <summary>
    /// The map screen's own title number, so the menu item and the title of the screen it opens
    /// share one text.
    /// </summary>
    private const int MapScreenTitle = Kovra.App.Map.MapScreen.TitleLabel;

    /// <summary>The three languages, each button in its own language; a press switches every text at once and is kept.</summary>
    private static void LanguageRow(Transform panel, MenuKit k, float top)
    {
        var caption = UiKit.Label(panel, "LanguageTitle", "Язык", Look.Small, Look.Muted, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(60, top), new Vector2(880, 80));
        caption.rectTransform.pivot = new Vector2(0, 1);
        LabelBinding.Bind(caption, 424);
        // Read once; all three buttons call this same manager.
        var manager = LanguageManager.instance;
        for (int i = 0; i < LanguageButtons.Length; i++)
        {
            var (op, label) = LanguageButtons[i];
            var b = UiKit.Button(panel, op, LanguageManager.GetString(label), new Vector2(0, 1), new Vector2(50 + i * (LanguageButtonWidth + 30), top - 100),
                new Vector2(LanguageButtonWidth, 120), Look.PaperDim, Look.Ink, k.Pill);
            b.gameObject.rectTransform.pivot = new Vector2(0, 1);
            b.GetComponentInChildren<Text>(true)!.fontSize = Look.Small - 6;
            LabelBinding.Bind(b, label);
            // The last arm takes the third language and any operation not named above, so another
            // language needs an arm of its own.
            Action<LanguageManager> choose = op switch
            {
                "SetRussianLang" => m => m.SetRussianLang(),
                "SetEnglishLang" => m => m.SetEnglishLang(),
                _ => m => m.SetBelarusLang(),
            };
            b.onClick.AddListener(manager, choose);
        }
    }

    /// <summary>The help text and the bug report form, scrolled as one page so a landscape window reaches the send button.</summary>
    private static GameObject HelpPanel(Transform root, MenuKit k, out Button close, out Kovra.App.BugReport.BugReportController form)
    {
        var panel = UiKit.Fill(root, "help", Look.Night).gameObject;
        var view = UiKit.Fill(panel.transform, "HelpScroll", Color.clear);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // A page of fixed height inside the scrolling view, pinned to the top so that it opens at
        // the title.
        var page = GameObject.CreateUI("helpPage", view.transform).rectTransform;
        page.anchorMin = new Vector2(0, 1);
        page.anchorMax = new Vector2(1, 1);
        page.pivot = new Vector2(0.5f, 1);
        page.sizeDelta = new Vector2(0, HelpHeight);
        scroll.content = page;
        scroll.viewport = view.rectTransform;
        LabelBinding.Bind(UiKit.Label(page, "Title", "Помощь", Look.Heading, Look.Paper, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1200, 120), FontStyle.Bold), 216);
        var message = UiKit.Label(page, "Message",
            "Скачайте книгу в библиотеке, откройте её и наведите камеру на страницу. Если что-то не работает, напишите нам: мы получим ваше сообщение и журнал приложения.",
            Look.Small, Look.PaperDim, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(1240, 260));
        LabelBinding.Bind(message, 418);
        // The form is placed on the page, so it scrolls with the help text, and goes out to Build,
        // which gives it the parent gate.
        form = BugReportPanel.Build(page, panel.transform, k.Pill, k.Card);
        close = UiKit.Button(page, "SupportOff", "Назад", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(600, 130), Look.NightLight, Look.Paper, k.Pill);
        LabelBinding.Bind(close, 301);
        // Hidden only once its content is complete; the help switch shows it later.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes the question and hands out its two buttons unwired; Build connects them to the script
    /// that holds the panel.
    /// </summary>
    private static GameObject ClearCachePanel(Transform root, MenuKit k, out Button ok, out Button no)
    {
        var panel = UiKit.Overlay(root, "panelClearCache");
        var card = UiKit.Box(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 820), Look.Paper, k.Card);
        LabelBinding.Bind(UiKit.Label(card.transform, "Title", "Очистить кэш?", Look.Heading, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1060, 110), FontStyle.Bold), 415);
        LabelBinding.Bind(UiKit.Label(card.transform, "Message", "Будут удалены загруженные книги, картинки меню и настройки приложения",
            Look.Body, Look.Muted, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1000, 300)), 416);
        // The two buttons are 460 wide with centres at -250 and 250, which leaves 40 between them.
        ok = UiKit.Button(card.transform, "OnClearChache", "Очистить", new Vector2(0.5f, 0), new Vector2(-250, 90), new Vector2(460, 140), Look.Error, Look.Paper, k.Pill);
        no = UiKit.Button(card.transform, "CancelClearChache", "Отмена", new Vector2(0.5f, 0), new Vector2(250, 90), new Vector2(460, 140), Look.PaperDim, Look.Ink, k.Pill);
        LabelBinding.Bind(ok, 417);
        LabelBinding.Bind(no, 227);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes the gate's overlay with everything its script refers to and returns the script, which
    /// Build passes to the links, the back key and the bug report form.
    /// </summary>
    private static ParentGate ParentGatePanel(Transform root, MenuKit k)
    {
        var panel = UiKit.Overlay(root, "parentBG");
        // The script sits on the overlay it controls, so parentBG below is its own object.
        var gate = panel.AddComponent<ParentGate>();
        gate.parents = ParentGateQuestions.Copies();
        gate.parentBG = panel;
        var card = UiKit.Box(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 1300), Look.Paper, k.Card);
        gate.purposeText = UiKit.Label(card.transform, "purposeText", ParentGate.ForAdults, Look.Small, Look.Muted, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1100, 80));
        gate.purposeText.gameObject.AddComponent<MultiLangJoinedText>();
        // The reason for asking varies in length, so the text may shrink to stay within its one
        // line.
        gate.purposeText.bestFit = true;
        gate.purposeText.minFontSize = (int)(Look.Small * LabelBinding.MinFontShare);
        gate.AnswerQuestionText = UiKit.Label(card.transform, "AnswerQuestionText", "", Look.Heading, Look.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1100, 160), FontStyle.Bold);
        // The gate sets the question's label when it asks one.
        gate.AnswerQuestionText.gameObject.AddComponent<MultiLangTextUI>();
        gate.AnswerQuestionText.bestFit = true;
        gate.AnswerQuestionText.minFontSize = (int)(Look.Heading * LabelBinding.MinFontShare);
        string[] names = ["buttonOneText", "buttonTwoText", "buttonThreeText", "buttonFourText"];
        var answers = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Lays the four answers out two by two: the remainder picks the column, the
            // whole-number division the row. They stand at (-270, 80), (270, 80), (-270, -140) and
            // (270, -140).
            float x = i % 2 == 0 ? -270 : 270;
            float y = 80 - i / 2 * 220;
            answers[i] = UiKit.Button(card.transform, names[i], "", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(480, 180), Look.PaperDim, Look.Ink, k.Pill);
            // A copy made in each round. The lambda would otherwise share the loop's variable and
            // see 4 on any press; with the copy, the gate gets 1 to 4.
            int number = i + 1;
            answers[i].onClick.AddListener(gate, g => g.ClickButton(number));
        }
        (gate.buttonOneText, gate.buttonTwoText, gate.buttonThreeText, gate.buttonFourText) = (answers[0], answers[1], answers[2], answers[3]);
        // Lies across both rows of answers, from -110 to 50 in height, so it can only take their
        // place and has to start hidden.
        var retry = UiKit.Button(card.transform, "restartParentGate", "Попробовать ещё раз", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(800, 160), Look.Amber, Look.Ink, k.Pill);
        retry.onClick.AddListener(gate, g => g.GenerateQuestion());
        LabelBinding.Bind(retry, 229);
        retry.gameObject.SetActive(false);
        gate.restartParentGate = retry;
        var close = UiKit.Button(card.transform, "HideParetnGate", "Отмена", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, 130), Look.NightLight, Look.Paper, k.Pill);
        close.onClick.AddListener(gate, g => g.HideParetnGate());
        LabelBinding.Bind(close, 227);
        // The whole overlay starts inactive, so the menu under it can be used until the gate is
        // asked for.
        panel.SetActive(false);
        return gate;
    }

    /// <summary>The menu's shapes and its cover placeholder.</summary>
    private sealed class MenuKit
    {
        /// <summary>
        /// One kit is made for each Build and handed to the helpers, so its sprites and the cover
        /// placeholder are shared across the menu.
        /// </summary>
        public readonly Sprite Pill = Sprites.Rounded(48, "pill");
        public readonly Sprite Card = Sprites.Rounded(40, "card");
        public readonly Texture2D CoverPlaceholder = Texture2D.Solid(4, 4, Look.NightLight);
    }
}
