/*
 * Builds the whole hub screen in code: Build creates the canvas, calls a private builder for each
 * larger panel or card, then wires fields and button listeners between the helpers it attached.
 * Siblings under the canvas root are drawn in creation order, so the sequence in Build decides
 * what covers what. A book's state lives in an undrawn JournalContainer copied from the record
 * template, while CardView copies in the scroll view display it and forward presses; the opened
 * card is state and drawing in one object. One Kit of sprites is made per Build and handed to the
 * builders. Overlay panels start inactive and are shown through the listeners and the helper
 * components that receive them.
 */
using System.Numerics;
using Kovra.App.Hub;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The hub: a header with search and the book menu, the two-column grid of book cards in a
/// scroll view, the opened-book panel over the "LoadBook" backdrop, the popups, the clear-all
/// panel, the how-to pager and the loading overlay.
/// </summary>
public static class HubJournalScene
{
    public const string Name = "HubJournal";

    /// <summary>
    /// Two columns of 640 with 48 between them take 1328 units of width. BuildCardParts places the
    /// closed card's parts at fixed offsets from the top and the bottom edge: the size line ends
    /// 842 below the top and the controls begin at 912, so lowering the height by more than 70
    /// makes them overlap.
    /// </summary>
    public static readonly Vector2 CardSize = new(640, 1060);
    /// <summary>
    /// Shared by the header itself, the top inset of the scroll view and the menu card's offset and
    /// reserved space, so a change here moves all of them together. A literal 300 in one of those
    /// places would let them drift apart.
    /// </summary>
    public const float HeaderHeight = 300;

    /// <summary>
    /// The array length sets how many pages BuildPager makes, and the position in the array gives
    /// the number printed on the page. Adding a text here is enough to get another page.
    /// </summary>
    public static readonly string[] HowToPages =
    [
        "Скачайте книгу: нажмите «Скачать» на её карточке и дождитесь 100%.",
        "Откройте книгу и наведите камеру на страницу с отметкой Kovra.",
        "Держите страницу в кадре: эффект появится прямо на ней. Его можно вращать и увеличивать.",
        "Нажимайте на точки на эффекте, чтобы узнать больше: картинки, звуки и видео.",
    ];

    /// <summary>
    /// Wiring comes last on purpose: the listeners and helper fields refer to objects from several
    /// builders, so these must exist first. When adding a panel, create it at the point in the
    /// sequence where it should lie between its neighbours, then wire it below.
    /// </summary>
    public static void Build(Scene scene)
    {
        var s = new Kit();
        var canvas = UiKit.Canvas("CanvasHub");
        var root = canvas.transform;
        UiKit.Fill(root, "Background", Look.Night);

        var hubObject = new GameObject("HubManager");
        var hub = hubObject.AddComponent<HubManager>();

        // Grid of cards in a vertical scroll view under the header.
        var view = UiKit.Fill(root, "ScrollView", Color.clear);
        // Only the top is inset, by the header's height, so the viewport covers the rest of the
        // screen and its top edge meets the header's bottom edge.
        view.rectTransform.Stretch(0, 0, 0, HeaderHeight);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var list = GameObject.CreateUI("journalList", view.transform).rectTransform;
        // Anchored to the whole top edge with a top pivot: a width delta of 0 means exactly the
        // viewport's width, and any height given later extends downwards while the first row stays
        // at the top. A centred pivot would make the list grow in both directions.
        list.anchorMin = new Vector2(0, 1);
        list.anchorMax = new Vector2(1, 1);
        list.pivot = new Vector2(0.5f, 1);
        list.sizeDelta = new Vector2(0, 0);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = CardSize;
        // Makes the distance from one row's top to the next exactly HubManager.RowHeight, since
        // 1060 of card plus (RowHeight - 1060) of spacing gives RowHeight. If RowHeight were
        // smaller than the card height, the spacing would be negative and rows would overlap.
        grid.spacing = new Vector2(48, HubManager.RowHeight - CardSize.Y);
        grid.padding = new Vector4(0, 0, 0, 30);
        grid.columns = 2;
        scroll.content = list;
        scroll.viewport = view.rectTransform;
        var nothing = UiKit.Label(view.transform, "textNothingFound", "", Look.Body, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1300, 300));
        // Starts hidden with empty text; the hub gets the Text component below and has to supply
        // both the words and the visibility.
        nothing.gameObject.SetActive(false);

        // Header drawn after the grid, so cards scrolled up pass under it.
        var header = UiKit.Box(root, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1440, HeaderHeight), Look.Night);
        // Replaces the point anchor set by Box with one along the whole top edge. The 1440 width
        // passed above then no longer applies: sizeDelta.X of 0 on stretched anchors means as wide
        // as the canvas, whatever its aspect. The header line below uses the same trick with a
        // height of 4.
        header.rectTransform.anchorMin = new Vector2(0, 1);
        header.rectTransform.anchorMax = new Vector2(1, 1);
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        header.rectTransform.sizeDelta = new Vector2(0, HeaderHeight);
        var headerLine = UiKit.Box(header.transform, "HeaderLine", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 4), Look.NightLight);
        headerLine.rectTransform.anchorMin = new Vector2(0, 0);
        headerLine.rectTransform.anchorMax = new Vector2(1, 0);
        var titleGroup = UiKit.Group(header.transform, "imageHeader", new Vector2(0, 0.5f), new Vector2(60, -10), new Vector2(800, 160));
        UiKit.FillLabel(titleGroup.transform, "Title", "Мои книги", Look.Heading + 10, Look.Paper, TextAnchor.MiddleLeft, 0, FontStyle.Bold);
        var searchBtn = UiKit.Button(header.transform, "searthBtn", "Поиск", new Vector2(1, 0.5f), new Vector2(-380, -10), new Vector2(300, 130), Look.NightLight, Look.Paper, s.Pill);
        var menuBtn = UiKit.Button(header.transform, "MenuButton", "Меню", new Vector2(1, 0.5f), new Vector2(-60, -10), new Vector2(280, 130), Look.Amber, Look.Ink, s.Pill);

        var inputBox = UiKit.Box(header.transform, "inputField", new Vector2(0, 0.5f), new Vector2(60, -10), new Vector2(900, 130), Look.Paper, s.Pill);
        // The left pivot makes the offset of 60 the box's left edge, so it spans 60 to 960. The
        // title group starts from the same offset, so the two occupy the same place and are meant
        // to be shown one at a time; the box therefore starts inactive.
        inputBox.rectTransform.pivot = new Vector2(0, 0.5f);
        var input = inputBox.gameObject.AddComponent<InputField>();
        input.targetGraphic = inputBox;
        var typed = UiKit.FillLabel(inputBox.transform, "Text", "", Look.Body, Look.Ink, TextAnchor.MiddleLeft, 0);
        // Insets of 50 at left and right keep the text clear of the rounded ends. The placeholder
        // below gets the same insets, so the first typed letter appears where the hint began.
        typed.rectTransform.Stretch(50, 0, 50, 0);
        var hint = UiKit.FillLabel(inputBox.transform, "Placeholder", "Название книги", Look.Body, Look.Muted, TextAnchor.MiddleLeft, 0);
        hint.rectTransform.Stretch(50, 0, 50, 0);
        input.textComponent = typed;
        input.placeholder = hint;
        input.characterLimit = 60;
        var closeSearch = UiKit.Button(inputBox.transform, "CloseSearch", "×", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(110, 110), Look.PaperDim, Look.Ink, s.Pill);
        closeSearch.gameObject.rectTransform.pivot = new Vector2(1, 0.5f);
        inputBox.gameObject.SetActive(false);
        // Runs on each change of the text rather than on a confirm key, so the sort has to be
        // cheap enough to repeat while the user types.
        input.onValueChanged.AddListener(hub, h => h.SortContainerByName());

        // Backdrop of the opened book and the panel that holds the one opened card.
        var loadBook = UiKit.Fill(root, "LoadBook", Look.Shade);
        // Only the Image is disabled, while the object stays active. Disabling a graphic does not
        // hide its children, which is why the frame and the text are switched off one by one
        // below; whoever shows the backdrop must enable each of the three as needed. Build stores
        // no reference to them, so other code can reach them only through the hierarchy or by
        // name.
        loadBook.enabled = false;
        // Centred at the same (0, -40) as the opened card of 1240 by 2000, so before fitting it
        // shows as a border of 30 at the sides and 70 above and below. Changing the size or offset
        // of one calls for the same change in the other.
        var frame = UiKit.Box(loadBook.transform, "LoadBookFrame", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1300, 2140), Look.NightLight, s.Card);
        frame.gameObject.AddComponent<FitInParent>().margin = new Vector2(20, 20);
        frame.enabled = false;
        frame.raycastTarget = false;
        var loadText = UiKit.Label(loadBook.transform, "LoadBookText", "Открываем книгу...", Look.Body, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 120));
        loadText.enabled = false;
        // Created after the backdrop so that the opened card is drawn over it. It is a separate
        // sibling, not a child, so showing or hiding it leaves the backdrop's state alone.
        var opened = GameObject.CreateUI("journalListOpened", root);
        opened.rectTransform.Stretch();
        opened.SetActive(false);

        // The dictionary maps each control's object name to its button; the wiring below looks the
        // buttons up by those strings, and a name missing from it throws KeyNotFoundException
        // while the scene is being built.
        var menu = BuildMenu(root, s, out var menuButtons);
        var info = BuildTextPanel(root, s, "infoPanel", "О приложении",
            "Kovra оживляет печатные книги и журналы. Скачайте книгу в библиотеке, откройте её и наведите камеру на страницу: " +
            "на ней появятся модели, видео и картинки, которые можно вращать, увеличивать и рассматривать.", out var closeInfo, out var version);
        // BuildTextPanel makes a version label for both text panels, but only the info panel's
        // label is handed on; the help panel's is discarded here and keeps its empty text.
        var help = BuildTextPanel(root, s, "helpPanel", "Помощь",
            "Эффект не появляется? Включите свет поярче, держите страницу целиком в кадре и не закрывайте её рукой. " +
            "Книга не скачивается? Проверьте подключение и нажмите «Ошибка» на её карточке, чтобы повторить. " +
            "Книгу можно удалить и скачать заново.", out var closeHelp, out _);
        var howTo = BuildPager(root, s, out var pager, out var closeHowTo, out var prev, out var next);

        var storage = UiKit.Overlay(root, "popupStorage");
        var storageCard = UiKit.Box(storage.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 560), Look.Paper, s.Card);
        storageCard.gameObject.AddComponent<FitInParent>();
        UiKit.Label(storageCard.transform, "Title", "Загруженные книги", Look.Heading, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1000, 110), FontStyle.Bold);
        var storageSize = UiKit.Label(storageCard.transform, "size", "0Мб", Look.Title, Look.AmberDark, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1000, 160), FontStyle.Bold);
        var storageClose = UiKit.Button(storageCard.transform, "CloseStorage", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, 130), Look.PaperDim, Look.Ink, s.Pill);
        var storageHelper = storage.AddComponent<PopupScriptHelper>();
        // The text built above shows a zero size until the helper writes the real one through this
        // field.
        storageHelper.size = storageSize;
        storage.SetActive(false);

        // Clear-all confirmation.
        var clear = UiKit.Overlay(root, "panelClear");
        var clearCard = UiKit.Box(clear.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 820), Look.Paper, s.Card);
        clearCard.gameObject.AddComponent<FitInParent>();
        UiKit.Label(clearCard.transform, "Title", "Удалить всё?", Look.Heading, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1060, 110), FontStyle.Bold);
        UiKit.Label(clearCard.transform, "Message", "Будут удалены все загруженные книги и настройки приложения", Look.Body, Look.Muted, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(1000, 200));
        var clearSize = UiKit.Label(clearCard.transform, "textSize", "", Look.Heading, Look.Error, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 110), FontStyle.Bold);
        var clearOk = UiKit.Button(clearCard.transform, "ClearBookContainer", "Удалить", new Vector2(0.5f, 0), new Vector2(-250, 90), new Vector2(460, 140), Look.Error, Look.Paper, s.Pill);
        var clearNo = UiKit.Button(clearCard.transform, "ClosePanelClear", "Отмена", new Vector2(0.5f, 0), new Vector2(250, 90), new Vector2(460, 140), Look.PaperDim, Look.Ink, s.Pill);
        var clearPanelHelper = clear.AddComponent<PopupScriptHelper>();
        clear.SetActive(false);
        // The helper sits on the canvas, which stays active, and not on the panel: its job
        // includes opening panelClear, which is inactive at that time.
        var canvasHelper = canvas.AddComponent<CanvasHelper>();
        canvasHelper.panelClear = clear;
        canvasHelper.textSize = clearSize;

        // Built after the menu, text panels, storage popup and clear panel, so a message covers
        // whichever of those is open. The loading overlay follows and covers the messages too.
        var popups = BuildPopups(root, s);

        // Loading overlay while the AR screen loads: child 1, child 1 is the spinner.
        var overlay = UiKit.Overlay(root, "panelScene");
        overlay.GetComponent<Image>()!.color = new Color(0.03f, 0.06f, 0.1f, 0.92f);
        // The text is added to this group first and the spinner second. Keep that order, and put
        // new elements after them, because the spinner is addressed by its child index.
        var center = UiKit.Group(overlay.transform, "Center", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 700));
        var textLoad = UiKit.Label(center.transform, "textLoad", "", Look.Heading, Look.Paper, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1200, 200));
        var spinner = UiKit.Box(center.transform, "Spinner", new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(220, 220), Look.Amber, s.Spinner);
        spinner.type = ImageType.Simple;
        spinner.gameObject.AddComponent<LoadBookHelper>().speed = 240;
        overlay.SetActive(false);

        // Templates stay inactive under a holder that is never shown.
        var templates = GameObject.CreateUI("Templates", root);
        // Switched off before anything is built under it, so the templates are not active in the
        // hierarchy even for a moment. A copy becomes visible only once it has another parent and
        // its own active flag is set.
        templates.SetActive(false);
        var viewTemplate = BuildCardView(templates.transform, s);
        var openedTemplate = BuildOpenedCard(templates.transform, s, hub);
        // The book cards, one per book, live outside the canvas; the record template with them.
        var records = new GameObject("journalRecords");
        // The nested initializer assigns parent on the transform the new object already has; it
        // does not create a second transform. The holder is inactive while its parent is not, so
        // record copies can live under journalRecords and run while the template stays asleep.
        var recordTemplates = new GameObject("recordTemplates") { transform = { parent = records.transform } };
        recordTemplates.SetActive(false);
        var cardTemplate = BuildRecord(recordTemplates.transform, s, hub);

        // The hub receives two templates to copy: the undrawn record for each book and the drawn
        // card for the opened one. The grid's third template goes to CardGrid instead, since it
        // stands for a place on the screen and not for a book.
        hub.journalContainer = cardTemplate;
        hub.journalList = list;
        hub.journalRecords = records.transform;
        hub.input = input;
        hub.journalContainerOpened = openedTemplate;
        hub.journalListOpened = opened;
        hub.panelScene = overlay;
        // This field takes the GameObject, while textNothingFound below takes the Text component;
        // mixing up the two does not compile.
        hub.textLoad = textLoad.gameObject;
        hub.textNothingFound = nothing;
        var layout = hubObject.AddComponent<HubLayout>();
        layout.hub = hub;
        layout.grid = grid;
        layout.view = view.rectTransform;
        layout.pager = pager;
        // The list's grid says where cells lie; the recycled grid puts the few views in them.
        grid.enabled = false;
        var cards = view.gameObject.AddComponent<CardGrid>();
        // The recycled grid needs the hub for the book cards to lend out, the layout group for the
        // cell geometry, the viewport to know which cells are near, and the template to copy its
        // views from.
        cards.hub = hub;
        cards.grid = grid;
        cards.viewport = view.rectTransform;
        cards.cardView = viewTemplate;

        var bookUi = hubObject.AddComponent<BookUIHelper>();
        bookUi.searthBtn = searchBtn;
        bookUi.inputField = inputBox.gameObject;
        bookUi.imageHeader = titleGroup;
        bookUi.infoPanel = info;
        bookUi.howToUsePanel = howTo;
        bookUi.helpPanel = help;
        // Some menu entries are passed as GameObjects so that the helper can show or hide the
        // whole row entry, not just change the button. The keys must match the names listed in
        // BuildMenu.
        bookUi.buttonSupport = menuButtons["buttonSupport"].gameObject;
        bookUi.textVersion = version;
        bookUi.infoBtn = menuButtons["OnInfoBook"];
        bookUi.buttonBuy = menuButtons["OnBuyBook"].gameObject;
        bookUi.buttonTest = menuButtons["OnTestBook"].gameObject;
        bookUi.pager = pager;
        bookUi.menuColumn = menu.GetComponent<MenuColumn>();

        // The search button and the × in the search box call the same method without an argument,
        // so OnSearthBook has to tell from current state whether it is opening or closing. The
        // info, help, how-to and storage panels are wired the same way below: one method both
        // opens and closes.
        searchBtn.onClick.AddListener(bookUi, b => b.OnSearthBook());
        closeSearch.onClick.AddListener(bookUi, b => b.OnSearthBook());
        menuBtn.onClick.AddListener(canvasHelper, c => c.AudioTap());
        // Toggles on activeSelf, so the same press opens a closed menu and closes an open one.
        menuBtn.onClick.AddListener(menu, m => m.SetActive(!m.activeSelf));
        // Gives a menu entry two listeners: the one that hides the menu is registered first, then
        // the entry's own operation, so an opened panel does not appear with the menu still in
        // front. The operation receives bookUi as its argument, which keeps the lambdas below free
        // of captured variables.
        void Item(string name, Action<BookUIHelper> op)
        {
            menuButtons[name].onClick.AddListener(menu, m => m.SetActive(false));
            menuButtons[name].onClick.AddListener(bookUi, op);
        }
        Item("OnHowToUse", b => b.OnHowToUse());
        Item("OnHelpBook", b => b.OnHelpBook());
        Item("OnInfoBook", b => b.OnInfoBook());
        Item("OnBuyBook", b => b.OnBuyBook());
        Item("OnTestBook", b => b.OnTestBook());
        Item("buttonSupport", b => b.OnSupport());
        Item("OnBackMenu", b => b.OnBackMenu());
        // These two entries repeat what Item does by hand, because their operations belong to the
        // storage helper and the canvas helper and Item accepts only operations on BookUIHelper.
        menuButtons["OnShowAndHidePopup"].onClick.AddListener(menu, m => m.SetActive(false));
        menuButtons["OnShowAndHidePopup"].onClick.AddListener(storageHelper, p => p.OnShowAndHidePopup());
        menuButtons["OnShowClearAll"].onClick.AddListener(menu, m => m.SetActive(false));
        menuButtons["OnShowClearAll"].onClick.AddListener(canvasHelper, c => c.OnShowClearAll());
        menuButtons["CloseMenu"].onClick.AddListener(menu, m => m.SetActive(false));
        closeInfo.onClick.AddListener(bookUi, b => b.OnInfoBook());
        closeHelp.onClick.AddListener(bookUi, b => b.OnHelpBook());
        closeHowTo.onClick.AddListener(bookUi, b => b.OnHowToUse());
        // False asks for the previous page. Going forward uses OnNext instead, which is paired
        // with closeOnLast below: the pager gets the × button so that Next can end the guide from
        // the last page.
        prev.onClick.AddListener(pager, p => p.OnClickButtonScroll(false));
        next.onClick.AddListener(pager, p => p.OnNext());
        pager.closeOnLast = closeHowTo;
        storageClose.onClick.AddListener(storageHelper, p => p.OnShowAndHidePopup());
        clearOk.onClick.AddListener(hub, h => h.ClearBookContainer());
        clearNo.onClick.AddListener(canvasHelper, c => c.AudioTap());
        // This helper is attached to the clear panel only to close it from here; opening goes
        // through the CanvasHelper, which also has the size text.
        clearNo.onClick.AddListener(clearPanelHelper, p => p.OnShowAndHide());
        _ = popups;

        // Runs after the whole canvas tree is complete, templates included, because it gets just
        // the root and a table of labels: elements added later would be missed. The book records
        // lie outside the canvas and are not covered by this call.
        Localisation.ScreenLabels.Bind(canvas, Localisation.ScreenLabels.Hub);
        // With no panel open, Escape twice within 2 s quits the app.
        new GameObject("ApplicationQuitScript").AddComponent<Startup.ApplicationQuitScript>();
        // Escape closes the topmost open panel, as its own close control does.
        var back = canvas.AddComponent<BackKeyPanels>();
        back.panels =
        [
            (popups.panelMessage[1], "ButtonPopupThree"), (popups.panelMessage[0], "CloseInternet"),
            (clear, "ClosePanelClear"), (storage, "CloseStorage"), (menu, "CloseMenu"),
            (info, "CloseinfoPanel"), (help, "ClosehelpPanel"), (howTo, "CloseHowToUse"),
            (opened, "CloseUIBook"), (inputBox.gameObject, "CloseSearch"),
        ];
    }

    /// <summary>The elements of a drawn card, for the opened card's book card or a grid view to take.</summary>
    private sealed class CardParts
    {
        /// <summary>
        /// The non-nullable fields start as null! only to satisfy the compiler; BuildCardParts
        /// assigns all of them before it returns. A new field of this kind must be filled there for
        /// both sizes of card.
        /// </summary>
        public GameObject Root = null!;
        public Text NameBook = null!, SizeBook = null!, ProgressBarText = null!, ReasonText = null!;
        /// <summary>
        /// Set for the opened card only. On a grid card it stays null, as does CloseOpened.
        /// </summary>
        public Text? Description;
        public Image Background = null!, Cover = null!, NotActive = null!, Bar = null!;
        public Image CoverFrame = null!;
        public Button Load = null!, Update = null!, Delete = null!, Play = null!, Close = null!;
        public Button? CloseOpened;
        public GameObject Reason = null!;
    }

    /// <summary>The opened-book card: a book card on its own drawn elements; its listeners follow each copy.</summary>
    private static GameObject BuildOpenedCard(Transform parent, Kit s, HubManager hub)
    {
        var p = BuildCardParts(parent, s, opened: true);
        // The component goes on the root of the drawn elements, so copying the root copies the
        // card together with the elements its fields point to.
        var card = p.Root.AddComponent<JournalContainer>();
        Dress(card, s);
        card.nameBook = p.NameBook;
        card.sizeBook = p.SizeBook;
        card.textDescription = p.Description;
        card.backgroundImage = p.Background;
        card.ImageJournal = p.Cover;
        card.imageNotActive = p.NotActive;
        card.reasonPanel = p.Reason;
        card.reasonText = p.ReasonText;
        card.progressBarImage = p.Bar;
        card.progressBarText = p.ProgressBarText;
        card.btnLoad = p.Load;
        card.btnUpdate = p.Update;
        card.btnDelete = p.Delete;
        card.btnPlay = p.Play;
        card.btnClose = p.Close;
        // The × on the download control goes through Bind like the other controls. The × that
        // closes the whole card is separate and is wired below; its null-forgiving mark holds
        // because opened is true here.
        Bind(card, hub, opened: true, p.Load, p.Update, p.Delete, p.Play, p.Close);
        p.CloseOpened!.onClick.AddListener(card, c => c.CloseUIBook());
        return p.Root;
    }

    /// <summary>The operations behind a book card's controls.</summary>
    private static void Bind(JournalContainer card, HubManager hub, bool opened, Button load, Button update, Button delete, Button play, Button close)
    {
        // Each lambda gets the card as an argument rather than capturing it. A captured variable
        // would still mean the template after the card is copied, so a press on a copy would act
        // on the wrong book.
        load.onClick.AddListener(card, c => c.OnDonwloadContent());
        update.onClick.AddListener(card, c => c.OnUpdateContent());
        delete.onClick.AddListener(card, c => c.OnDeleteContent());
        close.onClick.AddListener(card, c => c.OnCloseContent());
        // The one control that differs: on an opened card Play registers the card's LoadScene
        // first and the hub's second, so the card acts before the hub; on a record it only opens
        // the book, through OpenUILoader.
        if (opened)
        {
            play.onClick.AddListener(card, c => c.LoadScene());
            play.onClick.AddListener(hub, h => h.LoadScene());
        }
        else play.onClick.AddListener(card, c => c.OpenUILoader());
    }

    /// <summary>
    /// Sets the sprites and colours that both the record and the opened card need, so that a book
    /// looks the same in the grid and when opened.
    /// </summary>
    private static void Dress(JournalContainer card, Kit s)
    {
        // Position carries the meaning: idle background at index 0, finished background at index
        // 1.
        card.backgroundUI = [s.CardIdle, s.CardDone];
        card.barWhole = s.Pill;
        card.progressbarColor = Look.Amber;
        card.progressbarColorError = Look.Error;
    }

    /// <summary>
    /// A grid card's book card: its state in elements of its own that are never drawn (no
    /// canvas above them), named as the fields that hold them. Each book of the catalogue gets
    /// one, so it is kept small: the elements whose showing never changes (name, background,
    /// cover, bar) sit on the card's own object, the controls start hidden (the
    /// card's start hides them anyway) and wake only when shown. The grid's views show the
    /// book cards near the view.
    /// </summary>
    private static GameObject BuildRecord(Transform parent, Kit s, HubManager hub)
    {
        var go = GameObject.CreateUI("journalContainer", parent);
        var card = go.AddComponent<JournalContainer>();
        Dress(card, s);
        // Makes a plain child object for a piece of state that has to be shown or hidden by
        // itself. Its active flag is the state, so pieces that share the card's own object, such
        // as the name and the cover, cannot be switched this way.
        GameObject Part(string name, bool shown = true)
        {
            var part = new GameObject(name) { transform = { parent = go.transform } };
            part.SetActive(shown);
            return part;
        }
        // From here on several components of the same type gather on one object: three Images are
        // added to it. Reach them through the card's fields, since GetComponent<Image> cannot tell
        // the background, the cover and the bar apart.
        card.nameBook = go.AddComponent<Text>();
        // Texts that follow the language have an object each: their composer takes its object's text.
        card.progressBarText = Part("progressBarText").AddComponent<Text>();
        // The same word that BuildCardParts puts on the drawn download control, so the record and
        // the view agree before any progress is written.
        card.progressBarText.text = "Скачать";
        card.backgroundImage = go.AddComponent<Image>();
        card.backgroundImage.sprite = s.CardIdle;
        card.ImageJournal = go.AddComponent<Image>();
        card.ImageJournal.color = Look.NightLight;
        card.ImageJournal.preserveAspect = true;
        // The bar's scale is its progress; the card's own object is never drawn, so it may take it.
        card.progressBarImage = go.AddComponent<Image>();
        // X runs from 0 for nothing downloaded to 1 for complete, matching the drawn bar, which
        // also starts at 0. Y and Z stay at 1.
        go.transform.localScale = new Vector3(0, 1, 1);
        card.sizeBook = Part("sizeBook").AddComponent<Text>();
        card.imageNotActive = Part("imageNotActive").AddComponent<Image>();
        card.imageNotActive.color = NotActiveColour;
        card.imageNotActive.sprite = s.Soft;
        // The reason text is a component of the panel object itself, so one active flag hides
        // both. On the drawn card the text is a child of the panel, with the same effect.
        card.reasonPanel = Part("reasonPanel", shown: false);
        card.reasonText = card.reasonPanel.AddComponent<Text>();
        card.btnLoad = Part("btnLoad", shown: false).AddComponent<Button>();
        card.btnUpdate = Part("btnUpdate", shown: false).AddComponent<Button>();
        card.btnDelete = Part("btnDelete", shown: false).AddComponent<Button>();
        card.btnPlay = Part("btnPlay", shown: false).AddComponent<Button>();
        card.btnClose = Part("btnClose", shown: false).AddComponent<Button>();
        // The record's hidden buttons carry the real operations. A press on a drawn view is sent
        // on to one of them, so behaviour is changed here in Bind and not in the view.
        Bind(card, hub, opened: false, card.btnLoad, card.btnUpdate, card.btnDelete, card.btnPlay, card.btnClose);
        return go;
    }

    /// <summary>A card of the grid on the screen: it shows the book card lent to it and passes its presses on.</summary>
    private static GameObject BuildCardView(Transform parent, Kit s)
    {
        var p = BuildCardParts(parent, s, opened: false);
        var view = p.Root.AddComponent<CardView>();
        // The view uses the same field names as JournalContainer, so that each element of a record
        // has one counterpart to be shown in. A new element on the card needs a field in both and
        // a line in both builders.
        view.nameBook = p.NameBook;
        view.sizeBook = p.SizeBook;
        view.backgroundImage = p.Background;
        view.ImageJournal = p.Cover;
        view.imageNotActive = p.NotActive;
        view.reasonPanel = p.Reason;
        view.reasonText = p.ReasonText;
        view.progressBarImage = p.Bar;
        view.progressBarText = p.ProgressBarText;
        view.btnLoad = p.Load;
        view.btnUpdate = p.Update;
        view.btnDelete = p.Delete;
        view.btnPlay = p.Play;
        view.btnClose = p.Close;
        // The selector names which button of the lent book card is meant, and is evaluated at the
        // time of the press. A view can therefore be lent to another book without any listener
        // being replaced.
        p.Load.onClick.AddListener(view, v => v.Press(c => c.btnLoad));
        p.Update.onClick.AddListener(view, v => v.Press(c => c.btnUpdate));
        p.Delete.onClick.AddListener(view, v => v.Press(c => c.btnDelete));
        p.Play.onClick.AddListener(view, v => v.Press(c => c.btnPlay));
        p.Close.onClick.AddListener(view, v => v.Press(c => c.btnClose));
        // The cover opens the book as well.
        var coverButton = p.CoverFrame.gameObject.AddComponent<Button>();
        coverButton.targetGraphic = p.CoverFrame;
        // No colour change on press: otherwise the frame around the cover would flash although it
        // is not a visible button.
        coverButton.transition = Transition.None;
        coverButton.onClick.AddListener(view, v => v.OpenBook());
        // The template is inactive in its own right, besides lying under an inactive holder, so a
        // copy stays hidden until the grid activates it.
        p.Root.SetActive(false);
        return p.Root;
    }

    /// <summary>
    /// Half-transparent dark veil over a cover. The record's undrawn image and the drawn one both
    /// start from this value, so they agree before the first update.
    /// </summary>
    private static readonly Color NotActiveColour = new(0.06f, 0.1f, 0.16f, 0.45f);

    /// <summary>A grid card's (or the larger opened card's) drawn elements.</summary>
    private static CardParts BuildCardParts(Transform parent, Kit s, bool opened)
    {
        var parts = new CardParts();
        // The opened flag selects the dimensions throughout this method; the structure is the same
        // for both cards except for the description and the large × that only the opened card has.
        var size = opened ? new Vector2(1240, 2000) : CardSize;
        var go = GameObject.CreateUI(opened ? "journalContainerOpened" : "journalContainer", parent);
        parts.Root = go;
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), opened ? new Vector2(0, -40) : Vector2.Zero, size);
        if (opened) go.AddComponent<FitInParent>().margin = new Vector2(40, 60);

        parts.Background = UiKit.Fill(go.transform, "backgroundImage", Color.white, s.CardIdle);

        float pad = opened ? 60 : 36;
        float coverH = opened ? 1100 : 610;
        // The frame is as wide as the row of controls: 640 - 2 * 36 = 568 on a grid card, 1240 - 2
        // * 60 = 1120 on the opened one. With the top pivot its upper edge sits exactly pad below
        // the card's top.
        var coverFrame = UiKit.Box(go.transform, "CoverFrame", new Vector2(0.5f, 1), new Vector2(0, -pad), new Vector2(size.X - 2 * pad, coverH), Look.Night, s.Soft);
        coverFrame.rectTransform.pivot = new Vector2(0.5f, 1);
        parts.CoverFrame = coverFrame;
        var cover = UiKit.Fill(coverFrame.transform, "ImageJournal", Look.NightLight, null, 12);
        // Covers of any proportion are fitted whole into the frame, and the frame's dark colour
        // shows in the bands left over.
        cover.preserveAspect = true;
        parts.Cover = cover;
        var dim = UiKit.Fill(coverFrame.transform, "imageNotActive", NotActiveColour, s.Soft);
        // The veil lies over the cover, so it must not take presses meant for the cover's button
        // on the frame beneath it.
        dim.raycastTarget = false;
        parts.NotActive = dim;
        // Why a download failed (or that it is tried again), over the bottom of the cover.
        var reason = UiKit.Box(coverFrame.transform, "reasonPanel", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size.X - 2 * pad, opened ? 300 : 250), Look.Error.WithAlpha(0.92f), s.Soft);
        reason.rectTransform.pivot = new Vector2(0.5f, 0);
        reason.raycastTarget = false;
        var reasonText = UiKit.FillLabel(reason.transform, "reasonText", "", opened ? Look.Small : 40, Look.Paper, TextAnchor.MiddleCenter, 0);
        reasonText.rectTransform.Stretch(24, 12, 24, 12);
        // A failure text can be long and varies with the language, so the font may shrink as far
        // as 26 to stay within the panel.
        reasonText.bestFit = true;
        reasonText.minFontSize = 26;
        reasonText.raycastTarget = false;
        parts.Reason = reason.gameObject;
        parts.ReasonText = reasonText;
        reason.gameObject.SetActive(false);

        float rowW = size.X - 2 * pad;
        float rowH = opened ? 160 : 112;
        float nameH = opened ? 180 : 116;
        // Top of the name, measured down from the card's top edge, hence negative: -36 - 610 - 22
        // = -668 on a grid card and -60 - 1100 - 40 = -1200 on the opened one. With top pivots,
        // each text below starts at this value minus the heights above it; the size line of a grid
        // card starts at -668 - 116 - 6 = -790.
        float y = -pad - coverH - (opened ? 40 : 22);
        var name = UiKit.Label(go.transform, "nameBook", "", opened ? Look.Heading : 46, Look.Paper, TextAnchor.UpperLeft,
            new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(rowW, nameH), FontStyle.Bold);
        name.rectTransform.pivot = new Vector2(0.5f, 1);
        name.bestFit = true;
        name.minFontSize = 32;
        parts.NameBook = name;
        var sizeText = UiKit.Label(go.transform, "sizeBook", "", opened ? Look.Body : 40, Look.PaperDim, TextAnchor.MiddleLeft,
            new Vector2(0.5f, 1), new Vector2(0, y - nameH - 6), new Vector2(rowW, opened ? 70 : 52));
        sizeText.rectTransform.pivot = new Vector2(0.5f, 1);
        parts.SizeBook = sizeText;
        // The description takes what remains between the size line and the controls. Its top is
        // -1200 - 180 - 6 - 70 - 16 = -1472, and the 92 in the height is that same 6 + 70 + 16.
        // The height comes to 278, so it ends at -1750, 30 above the controls, which start at
        // -1780. A change to one of the heights above must be carried into both expressions.
        if (opened)
        {
            // The catalogue's words about the book, between its size and the controls.
            var about = UiKit.Label(go.transform, "textDescription", "", Look.Small, Look.PaperDim, TextAnchor.UpperLeft,
                new Vector2(0.5f, 1), new Vector2(0, y - nameH - 6 - 70 - 16), new Vector2(rowW, size.Y - pad - coverH - 40 - nameH - 92 - rowH - pad - 30));
            about.rectTransform.pivot = new Vector2(0.5f, 1);
            about.bestFit = true;
            about.minFontSize = 30;
            about.raycastTarget = false;
            parts.Description = about;
        }

        // One row of controls at the bottom: the main control (open, or update) with delete beside
        // it; the download control spans the whole row and covers both while it shows.
        float deleteW = opened ? 360 : 196;
        float gap = 18;
        // Splits the row into main control, gap and delete. On a grid card 568 - 196 - 18 = 354
        // for the main control; the centres are then -107 and 186, so it spans -284 to 70 and
        // delete spans 88 to 284, filling the row edge to edge with 18 between.
        float mainW = rowW - deleteW - gap;
        float mainX = -(rowW - mainW) / 2;
        float deleteX = (rowW - deleteW) / 2;
        // The controls under the download control sit a little inside it, so none of their
        // edge shows past its rounded ends.
        const float under = 5;
        int buttonFont = opened ? Look.ButtonText : 46;

        // Same slot, different name and caption: the opened card starts reading, the grid card
        // opens the book. Moving the centre inwards by under while taking off twice that in width
        // leaves the inner edge at 70 and pulls the outer one from -284 to -274, so the gap to
        // delete stays 18.
        var main = opened
            ? UiKit.Button(go.transform, "btnPlay", "Читать", new Vector2(0.5f, 0), new Vector2(mainX + under, pad + under), new Vector2(mainW - 2 * under, rowH - 2 * under), Look.Amber, Look.Ink, s.Pill)
            : UiKit.Button(go.transform, "OpenUIBook", "Открыть", new Vector2(0.5f, 0), new Vector2(mainX + under, pad + under), new Vector2(mainW - 2 * under, rowH - 2 * under), Look.Amber, Look.Ink, s.Pill);
        main.gameObject.rectTransform.pivot = new Vector2(0.5f, 0);
        parts.Play = main;

        // Occupies exactly the main control's rectangle and is created after it, so it hides the
        // main control completely while it is shown.
        var update = UiKit.Button(go.transform, "btnUpdate", "Обновить", new Vector2(0.5f, 0), new Vector2(mainX + under, pad + under), new Vector2(mainW - 2 * under, rowH - 2 * under), Look.Paper, Look.Ink, s.Pill);
        update.gameObject.rectTransform.pivot = new Vector2(0.5f, 0);
        parts.Update = update;
        var delete = UiKit.Button(go.transform, "btnDelete", "Удалить", new Vector2(0.5f, 0), new Vector2(deleteX - under, pad + under), new Vector2(deleteW - 2 * under, rowH - 2 * under), Look.Night, Look.PaperDim, s.Pill);
        delete.gameObject.rectTransform.pivot = new Vector2(0.5f, 0);
        parts.Delete = delete;
        // The buttons come with a default caption style; this sets the size for the card and keeps
        // each caption on one line. Delete is the narrowest, so its font is 8 smaller, 38 on a
        // grid card.
        foreach (var t in new[] { main, update, delete })
        {
            var label = t.GetComponentInChildren<Text>(true)!;
            label.fontSize = t == delete ? buttonFont - 8 : buttonFont;
            label.wrap = false;
            label.rectTransform.Stretch(8, 0, 8, 0);
        }

        // Created after the three controls so that it is drawn over them, and given the full row
        // without the small inset. Moving this block above them would let them show through on top
        // of the download bar.
        var load = UiKit.Box(go.transform, "btnLoad", new Vector2(0.5f, 0), new Vector2(0, pad), new Vector2(rowW, rowH), Look.Night, s.Pill);
        load.rectTransform.pivot = new Vector2(0.5f, 0);
        var loadButton = load.gameObject.AddComponent<Button>();
        // The Button is added to a plain Box here, so its target graphic and tint have to be set
        // by hand.
        loadButton.targetGraphic = load;
        loadButton.colors = s.Tint;
        parts.Load = loadButton;
        // The children are created from back to front: bar, then caption, then the stop button.
        // The caption stays readable over the fill only in this order.
        var barTrack = GameObject.CreateUI("progressBar", load.transform);
        barTrack.rectTransform.Stretch(8, 8, 8, 8);
        // A plain bar: a sliced shape would keep its corners at zero width.
        var bar = UiKit.Fill(barTrack.transform, "progressBarImage", Color.white);
        // With the pivot on the left edge, scaling X makes the fill grow to the right. On a grid
        // card the track is 568 - 16 = 552 wide, so a scale of 0.25 fills the first 138 units.
        bar.rectTransform.pivot = new Vector2(0, 0.5f);
        bar.raycastTarget = false;
        bar.transform.localScale = new Vector3(0, 1, 1);
        parts.Bar = bar;
        var barText = UiKit.FillLabel(load.transform, "progressBarText", "Скачать", buttonFont, Look.Paper, TextAnchor.MiddleCenter, 0, FontStyle.Bold);
        parts.ProgressBarText = barText;
        // A square 20 smaller than the row's height, which leaves 10 above, below and at the
        // right: 92 on a grid card. It is a button inside the download button, so a press on it
        // stops the download rather than starting one.
        var stop = UiKit.Button(load.transform, "btnClose", "×", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(rowH - 20, rowH - 20), Look.PaperDim, Look.Ink, s.Pill);
        stop.gameObject.rectTransform.pivot = new Vector2(1, 0.5f);
        parts.Close = stop;

        if (opened)
        {
            var close = UiKit.Button(go.transform, "CloseUIBook", "×", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(130, 130), Look.Paper, Look.Ink, s.Pill);
            close.gameObject.rectTransform.pivot = new Vector2(1, 1);
            parts.CloseOpened = close;
        }
        return parts;
    }

    /// <summary>
    /// Each entry's name serves as both object name and dictionary key, and Build and the label
    /// binding depend on those names. Rename an entry only together with its uses.
    /// </summary>
    private static GameObject BuildMenu(Transform root, Kit s, out Dictionary<string, Button> buttons)
    {
        var menu = UiKit.Overlay(root, "bookMenu");
        var card = UiKit.Box(menu.transform, "Card", new Vector2(1, 1), new Vector2(-40, -HeaderHeight - 10), new Vector2(820, 1560), Look.Paper, s.Card);
        // Pivot and anchor are both the top right corner, so the card hangs from there with its
        // top 10 below the header, and any change of its size extends it to the left and
        // downwards.
        card.rectTransform.pivot = new Vector2(1, 1);
        var fit = card.gameObject.AddComponent<FitInParent>();
        fit.margin = new Vector2(40, 10);
        // Keeps the header's strip out of the space the card is fitted into, so that shrinking on
        // a low screen does not push it over the menu button.
        fit.reserveTop = HeaderHeight;
        var column = menu.AddComponent<MenuColumn>();
        column.card = card.rectTransform;
        buttons = new Dictionary<string, Button>();
        (string Name, string Label)[] items =
        [
            ("OnHowToUse", "Как пользоваться"), ("OnHelpBook", "Помощь"), ("OnInfoBook", "О приложении"),
            ("OnShowAndHidePopup", "Загруженные книги"), ("OnBuyBook", "Купить книгу"), ("OnTestBook", "Тестовые страницы"),
            ("buttonSupport", "Поддержка"), ("OnShowClearAll", "Удалить всё"), ("OnBackMenu", "Главное меню"),
        ];
        float y = -60;
        foreach (var (n, label) in items)
        {
            var b = UiKit.Button(card.transform, n, label, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(720, 130),
                n == "OnShowClearAll" ? Look.Error.WithAlpha(0.12f) : Look.PaperDim, n == "OnShowClearAll" ? Look.Error : Look.Ink, s.Pill);
            b.gameObject.rectTransform.pivot = new Vector2(0.5f, 1);
            b.GetComponentInChildren<Text>(true)!.fontSize = Look.Body;
            buttons[n] = b;
            // The column gets the entries in the order in which they appear from top to bottom,
            // and the language row is appended after the last one. Close is left out because it is
            // anchored to the card's bottom.
            column.items.Add(b.gameObject.rectTransform);
            y -= 150;
        }
        column.items.Add(LanguageRow(card.transform, s, y));
        var close = UiKit.Button(card.transform, "CloseMenu", "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(720, 120), Look.Night, Look.Paper, s.Pill);
        close.gameObject.rectTransform.pivot = new Vector2(0.5f, 0);
        buttons["CloseMenu"] = close;
        menu.SetActive(false);
        return menu;
    }

    /// <summary>The three languages side by side, each in its own language: a press switches every text at once and is kept.</summary>
    private static RectTransform LanguageRow(Transform card, Kit s, float y)
    {
        var row = UiKit.Group(card, "LanguageRow", new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(720, 130));
        row.rectTransform.pivot = new Vector2(0.5f, 1);
        var manager = Localisation.LanguageManager.instance;
        // Three buttons and two gaps fill the row exactly: 3 * 232 + 2 * 12 = 720. The factor (i -
        // 1) below puts their centres at -244, 0 and 244, which is centred only for three
        // languages; a fourth would need a new width and offset.
        const float width = 232, gap = 12;
        for (int i = 0; i < MenuScene.LanguageButtons.Length; i++)
        {
            var (op, label) = MenuScene.LanguageButtons[i];
            var b = UiKit.Button(row.transform, op, Localisation.LanguageManager.GetString(label), new Vector2(0.5f, 0.5f),
                new Vector2((i - 1) * (width + gap), 0), new Vector2(width, 130), Look.PaperDim, Look.Ink, s.Pill);
            var caption = b.GetComponentInChildren<Text>(true)!;
            caption.fontSize = Look.Small;
            // A language's name is one word: it shrinks to fit rather than break, with little inset so it stays large.
            caption.wrap = false;
            caption.rectTransform.Stretch(8, 8, 8, 8);
            // The caption was resolved once when the button was made; the binding ties it to its
            // key, so it is kept up to date when the language changes.
            Localisation.LabelBinding.Bind(b, label);
            // Translates the button's name into a call on the language manager. Names other than
            // the two listed fall into the last branch and select Belarusian, so a new language
            // needs its own case here.
            Action<Localisation.LanguageManager> choose = op switch
            {
                "SetRussianLang" => m => m.SetRussianLang(),
                "SetEnglishLang" => m => m.SetEnglishLang(),
                _ => m => m.SetBelarusLang(),
            };
            b.onClick.AddListener(manager, choose);
        }
        return row.rectTransform;
    }

    /// <summary>
    /// Used for both the info and the help panel. The close button is returned unwired, because the
    /// caller knows which operation toggles the panel.
    /// </summary>
    private static GameObject BuildTextPanel(Transform root, Kit s, string name, string title, string body, out Button close, out Text version)
    {
        var panel = UiKit.Overlay(root, name);
        var card = UiKit.Box(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 1000), Look.Paper, s.Card);
        card.gameObject.AddComponent<FitInParent>();
        UiKit.Label(card.transform, "Title", title, Look.Heading, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1100, 120), FontStyle.Bold);
        var message = UiKit.Label(card.transform, "Message", body, Look.Body, Look.Ink, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1060, 430));
        message.rectTransform.pivot = new Vector2(0.5f, 1);
        // The body has a fixed box of 1060 by 430; longer translations shrink to as little as 36
        // before they no longer fit.
        message.bestFit = true;
        message.minFontSize = 36;
        version = UiKit.Label(card.transform, "textVersion", "", Look.Small, Look.Muted, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(1000, 70));
        // The name is put together from the panel's name, giving CloseinfoPanel and
        // ClosehelpPanel. The list for the Escape key in Build uses those exact strings,
        // lower-case letter included.
        close = UiKit.Button(card.transform, "Close" + name, "Закрыть", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 130), Look.Amber, Look.Ink, s.Pill);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildPager(Transform root, Kit s, out ScrollContent pager, out Button close, out Button prev, out Button next)
    {
        var panel = UiKit.Fill(root, "howToUsePanel", Look.Night).gameObject;
        // Gives the pager one alpha value for the whole panel, so that it can be faded without
        // touching each element.
        var group = panel.AddComponent<CanvasGroup>();
        UiKit.Label(panel.transform, "Title", "Как пользоваться", Look.Heading, Look.Paper, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1300, 120), FontStyle.Bold);
        var container = GameObject.CreateUI("menuContainer", panel.transform).rectTransform;
        // Symmetric insets: the pager moves the container by its anchored position, which centres it.
        container.Stretch(0, 400, 0, 400);
        for (int i = 0; i < HowToPages.Length; i++)
        {
            var page = GameObject.CreateUI("Page" + (i + 1), container);
            // Each page fills the container completely, so they all start at the same place;
            // nothing here sets them apart or hides any, that is left to ScrollContent.
            page.rectTransform.Stretch();
            var card = UiKit.Box(page.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 1000), Look.NightLight, s.Card);
            card.gameObject.AddComponent<FitInParent>().margin = new Vector2(40, 10);
            UiKit.Label(card.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 200, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(400, 220), FontStyle.Bold);
            UiKit.Label(card.transform, "Text", HowToPages[i], Look.Heading, Look.Paper, TextAnchor.UpperCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(1040, 480));
        }
        var counter = UiKit.Label(panel.transform, "scrollCountText", "", Look.Body, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(300, 80));
        var dots = UiKit.Group(panel.transform, "scrollPanelCircle", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(400, 60));
        // Centres lie 70 apart around the middle: (i - 2) * 70 gives -140, -70, 0, 70 and 140. The
        // offset of 2 suits five dots and has to change with their number.
        for (int i = 0; i < 5; i++)
        {
            var d = UiKit.Box(dots.transform, "Circle" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 70, 0), new Vector2(28, 28), Look.Paper, s.Dot);
            d.type = ImageType.Simple;
        }
        prev = UiKit.Button(panel.transform, "ScrollPrev", "Назад", new Vector2(0.5f, 0), new Vector2(-380, 190), new Vector2(400, 130), Look.NightLight, Look.Paper, s.Pill);
        next = UiKit.Button(panel.transform, "ScrollNext", "Далее", new Vector2(0.5f, 0), new Vector2(380, 190), new Vector2(400, 130), Look.Amber, Look.Ink, s.Pill);
        close = UiKit.Button(panel.transform, "CloseHowToUse", "×", new Vector2(1, 1), new Vector2(-50, -120), new Vector2(130, 130), Look.NightLight, Look.Paper, s.Pill);
        close.gameObject.rectTransform.pivot = new Vector2(1, 1);

        pager = panel.AddComponent<ScrollContent>();
        pager.menuContainer = container;
        // The panel was made by Fill and so has an Image; its rectangle gives the pager the size
        // of the full screen area.
        pager.UIRoot = panel.GetComponent<Image>()!.rectTransform;
        pager.journalCanvas = group;
        pager.scrollCountText = counter;
        pager.scrollPanelCircle = dots.rectTransform;
        // Ordinary dot at index 0, dot of the current page at index 1.
        pager.circles = [s.Dot, s.DotCurrent];
        pager.isCircle = true;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The two panels end up in the manager's array and the caller reads them back from it by index
    /// for the Escape key, so their order is relied on in both places.
    /// </summary>
    private static PopupManager BuildPopups(Transform root, Kit s)
    {
        var internet = UiKit.Overlay(root, "panelInternet");
        var icard = UiKit.Box(internet.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 600), Look.Paper, s.Card);
        icard.gameObject.AddComponent<FitInParent>();
        UiKit.Label(icard.transform, "Title", "Нет подключения к интернету", Look.Heading, Look.Error, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1000, 120), FontStyle.Bold);
        var iclose = UiKit.Button(icard.transform, "CloseInternet", "Понятно", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 130), Look.Amber, Look.Ink, s.Pill);
        internet.SetActive(false);

        var message = UiKit.Overlay(root, "panelMessage");
        var card = UiKit.Box(message.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180, 980), Look.Paper, s.Card);
        card.gameObject.AddComponent<FitInParent>();
        // Title, message and size are groups with the Text as a child, and the helper gets the
        // groups. A line that a message does not use can then be hidden as a whole, but code that
        // sets its words has to look for the Text below it.
        var textDelete = UiKit.Group(card.transform, "textDelete", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 120));
        UiKit.FillLabel(textDelete.transform, "Text", "", 62, Look.Ink, TextAnchor.MiddleCenter, 0, FontStyle.Bold);
        var textPopup = UiKit.Group(card.transform, "textPopup", new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1080, 140));
        UiKit.FillLabel(textPopup.transform, "Text", "", Look.Body, Look.Ink, TextAnchor.MiddleCenter);
        var textSize = UiKit.Group(card.transform, "textSize", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(1080, 90));
        UiKit.FillLabel(textSize.transform, "Text", "", Look.Body, Look.Muted, TextAnchor.MiddleCenter);
        var barGroup = UiKit.Group(card.transform, "progressGroup", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 120));
        var track = UiKit.Box(barGroup.transform, "progressTrack", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 40), Look.PaperDim, s.Pill);
        var bar = UiKit.Fill(track.transform, "progressBarImage", Look.Amber, s.Pill);
        // The left pivot with a scale of X from 0 to 1 fills the track from left to right; at 0.5
        // the fill covers 500 of its 1000 units.
        bar.rectTransform.pivot = new Vector2(0, 0.5f);
        bar.transform.localScale = new Vector3(0, 1, 1);
        var barText = UiKit.Label(barGroup.transform, "progressBarText", "0%", Look.Body, Look.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, -60), new Vector2(400, 70));
        var barLabel = UiKit.Label(barGroup.transform, "ProgressBarTextLabel", "Загрузка", Look.Small, Look.Muted, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, 50), new Vector2(600, 60));
        var note = UiKit.Label(card.transform, "panelInfoInternet", "Нет подключения к интернету", Look.Small, Look.Error, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1000, 70));
        note.gameObject.SetActive(false);
        // Image colour is white because the sprite already carries the colour and the two are
        // multiplied. The manager can thus change a button's look by swapping in another sprite
        // from spritesBtn; a coloured tint here would stain it.
        var one = UiKit.Button(card.transform, "ButtonPopupOne", "Да", new Vector2(0.5f, 0), new Vector2(-270, 90), new Vector2(500, 140), Color.white, Look.Paper, s.Red);
        var two = UiKit.Button(card.transform, "ButtonPopupTwo", "Отмена", new Vector2(0.5f, 0), new Vector2(270, 90), new Vector2(500, 140), Color.white, Look.Ink, s.Grey);
        var three = UiKit.Button(card.transform, "ButtonPopupThree", "×", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100), Look.PaperDim, Look.Ink, s.Pill);
        var helper = message.AddComponent<PopupScriptHelper>();
        helper.buttonPopup = [one, two, three];
        helper.textPopup = textPopup;
        helper.textSize = textSize;
        helper.textDelete = textDelete;
        helper.panelInfoInternet = note.gameObject;
        helper.progressBarImage = bar;
        helper.progressBarText = barText;
        message.SetActive(false);

        // A separate root object, so the manager stays active while both of its panels are hidden.
        var managerObject = new GameObject("PopupManager");
        var manager = managerObject.AddComponent<PopupManager>();
        // Index 0 is the connection notice and index 1 the general message with buttons and
        // progress.
        manager.panelMessage = [internet, message];
        // Sprites are chosen by position and several repeat, so entries must not be merged or
        // reordered as duplicates; a new one belongs at the end.
        manager.spritesBtn = [s.Amber, s.Amber, s.Grey, s.Grey, s.Red, s.Amber, s.Grey, s.Grey, s.Grey, s.Disabled];
        manager.ProgressBarTextLabel = barLabel;
        iclose.onClick.AddListener(manager, m => m.ClosePopupMessages());
        return manager;
    }

    /// <summary>The scene's pictures, made once per build.</summary>
    private sealed class Kit
    {
        /// <summary>
        /// The untinted shapes are coloured by the Image that uses them, so one texture serves many
        /// colours. The tinted ones further down are for places where the sprite itself is swapped
        /// to change the look.
        /// </summary>
        public readonly Sprite Pill = Sprites.Rounded(48, "pill");
        public readonly Sprite Card = Sprites.Rounded(40, "card");
        public readonly Sprite Soft = Sprites.Rounded(28, "soft");
        public readonly Sprite CardIdle = Tinted(Sprites.Rounded(40), Look.NightLight, "cardIdle");
        public readonly Sprite CardDone = Tinted(Sprites.Rounded(40), Color.FromHex("#24405F"), "cardDone");
        public readonly Sprite Amber = Tinted(Sprites.Rounded(48), Look.Amber, "btnAmber");
        public readonly Sprite Red = Tinted(Sprites.Rounded(48), Look.Error, "btnRed");
        public readonly Sprite Grey = Tinted(Sprites.Rounded(48), Look.PaperDim, "btnGrey");
        public readonly Sprite Disabled = Tinted(Sprites.Rounded(48), new Color(0.75f, 0.77f, 0.8f), "btnDisabled");
        public readonly Sprite Dot = Circle(28, Look.Muted, "dot");
        public readonly Sprite DotCurrent = Circle(40, Look.Amber, "dotCurrent");
        public readonly Sprite Spinner = Ring(96, 18, "spinner");
        /// <summary>
        /// Multiplied with the button's own colour: white leaves it as it is, 0.8 darkens it while
        /// pressed, and the disabled state is also partly transparent.
        /// </summary>
        public readonly ColorBlock Tint = new()
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.94f, 0.94f, 0.94f),
            pressedColor = new Color(0.8f, 0.8f, 0.8f),
            disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f),
        };

        /// <summary>
        /// Makes a coloured copy and leaves the source untouched. The border is carried over, since
        /// without it the rounded corners would be stretched when the sprite is sized to a button
        /// or card.
        /// </summary>
        private static Sprite Tinted(Sprite white, Color c, string name)
        {
            var src = white.texture;
            var t = new Texture2D(src.width, src.height);
            for (int y = 0; y < src.height; y++)
                for (int x = 0; x < src.width; x++)
                    t.SetPixel(x, y, src.GetPixel(x, y) * c);
            t.Apply();
            return new Sprite(t, name, white.border);
        }

        private static Sprite Circle(int d, Color c, string name)
        {
            var t = new Texture2D(d, d);
            float r = d / 2f;
            for (int y = 0; y < d; y++)
                for (int x = 0; x < d; x++)
                {
                    float dist = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                    // The edge fades over one pixel instead of ending in steps. For a diameter of
                    // 28 the radius is 14: a pixel centre 13.5 from the middle is opaque, at 14 it
                    // has half the alpha, and from 14.5 on it is clear. The colour's own alpha
                    // scales the result.
                    t.SetPixel(x, y, c.WithAlpha(c.a * Math.Clamp(r - dist + 0.5f, 0, 1)));
                }
            t.Apply();
            return new Sprite(t, name);
        }

        /// <summary>Three quarters of a ring, so its turn can be seen.</summary>
        private static Sprite Ring(int d, int stroke, string name)
        {
            var t = new Texture2D(d, d);
            float r = d / 2f;
            for (int y = 0; y < d; y++)
                for (int x = 0; x < d; x++)
                {
                    var p = new Vector2(x + 0.5f - r, y + 0.5f - r);
                    float dist = p.Length();
                    // Product of an outer and an inner edge, each one pixel soft. With a diameter
                    // of 96 and a stroke of 18 the band is fully opaque from 30.5 to 47.5 off the
                    // centre and clear below 29.5 and above 48.5.
                    float a = Math.Clamp(r - dist + 0.5f, 0, 1) * Math.Clamp(dist - (r - stroke) + 0.5f, 0, 1);
                    // Clears one quadrant. Without the gap the ring would look the same at every
                    // angle and its rotation could not be seen.
                    if (p.X > 0 && p.Y > 0) a = 0;
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            t.Apply();
            return new Sprite(t, name);
        }
    }
}
