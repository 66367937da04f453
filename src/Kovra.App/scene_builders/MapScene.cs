/*
 * Builds the map screen's object tree in code and hands its parts to the scripts that run it; the
 * class itself keeps no state. Build makes the canvas and its two scripts first, because the
 * helpers fill fields on them or register listeners that call them. Pin, row, card and category
 * button are made under one inactive object and passed on as templates. Objects under the root are
 * drawn in the order they are made, so the order of calls in Build is also the order of layers,
 * from the map up to the header. Texts are tied to numbered labels through LabelBinding.
 */
using System.Numerics;
using Kovra.App.Localisation;
using Kovra.App.Map;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The city map: a header with the way back to the start menu, the strip of category buttons
/// under it, the map with a pin a place, and the sheet of place strips that slides up from the
/// bottom. The header and the category strip are drawn last, so the raised sheet passes under
/// them. The back key leads to the start menu.
/// </summary>
public static class MapScene
{
    public const string Name = "Map";

    /// <summary>
    /// These two heights stack from the top: the strip begins at 260 and ends at 260 + 230 = 490,
    /// where the map and the pin area begin. The status area is placed from the same sum, so a
    /// change here moves them together.
    /// </summary>
    public const float HeaderHeight = 260;
    public const float StripHeight = 230;
    public const float CategoryWidth = 440;
    /// <summary>
    /// The top part of the sheet, kept for the grip and the title; the list and its scroll bar
    /// begin below it.
    /// </summary>
    public const float SheetTitleHeight = 190;
    /// <summary>How far the sheet reaches below the window's edge, so its rounded corners show only at the top.</summary>
    public const float SheetTuck = 60;
    /// <summary>
    /// Used twice, as the frame's margin in the card and as the picture's margin in the frame, so a
    /// change here shifts the picture by double the amount.
    /// </summary>
    public const float CardInset = 16;
    public const float PreviewHeight = 280;
    public const float PinSize = 110;
    /// <summary>Where the title and the search field begin: after the back button.</summary>
    public const float HeaderInset = 380;
    /// <summary>
    /// The title's right margin is worked out from this width, so a wider search button shortens
    /// the title instead of running into it.
    /// </summary>
    public const float SearchWidth = 260;

    /// <summary>
    /// Makes the layers from back to front. The sheet has to come before the category strip and the
    /// header, or it would cover them when raised.
    /// </summary>
    public static void Build(Scene scene)
    {
        var k = new MapKit();
        var canvas = UiKit.Canvas("CanvasMap");
        canvas.tag = MapTags.UIRoot;
        var root = canvas.transform;
        UiKit.Fill(root, "Background", Look.Night);
        // Both scripts go on the canvas before any helper runs, since Status, Sheet and Header are
        // handed them to fill in.
        var helper = canvas.AddComponent<MapHelper>();
        var screen = canvas.AddComponent<MapScreen>();
        // Kept inactive so the templates parented to it don't show or run on the screen
        // themselves; it must exist before MapView, Sheet and CategoryStrip, which build into it.
        var templates = GameObject.CreateUI("Templates", root);
        templates.SetActive(false);

        screen.pins = MapView(root, k, templates.transform);
        Status(root, k, screen);
        Sheet(root, k, templates.transform, canvas, screen);
        // Made after the sheet, so it is drawn above it. It starts hidden, and the screen script
        // gets the object through buttonShowPlaces to switch it.
        var showPlaces = UiKit.Button(root, "ShowPlaces", LanguageManager.GetString(MapScreen.ShowPlacesLabel), new Vector2(0.5f, 0), new Vector2(0, 80),
            new Vector2(700, 150), Look.Amber, Look.Ink, k.Pill);
        LabelBinding.Bind(showPlaces, MapScreen.ShowPlacesLabel);
        showPlaces.onClick.AddListener(screen, s => s.ShowPlaces());
        showPlaces.gameObject.SetActive(false);
        screen.buttonShowPlaces = showPlaces.gameObject;
        // The strip needs the inactive templates object for its button, and is made here, after
        // the sheet, for the sake of the drawing order.
        screen.categoryStrip = CategoryStrip(root, k, templates.transform, canvas);
        Header(root, k, helper, screen);
    }

    /// <summary>
    /// The map drawn in the app's colours, and its pins with their template. The pins keep to
    /// the part of the map above the sheet at its usual half height, where they can be seen.
    /// </summary>
    private static MapPins MapView(Transform root, MapKit k, Transform templates)
    {
        var view = UiKit.Fill(root, "mapView", Color.white);
        view.rectTransform.Stretch(0, 0, 0, HeaderHeight + StripHeight);
        view.sprite = new Sprite(k.MapPicture, "mapPicture");
        // The pin area is a sibling of the picture with the same top margin, made later so that
        // pins are drawn over the map.
        var area = GameObject.CreateUI("mapPins", root).rectTransform;
        area.Stretch(0, 0, 0, HeaderHeight + StripHeight);
        // Raises the lower edge to the share of the window where the sheet's top rests. Sheet uses
        // the same constant, so the two edges meet. This must follow Stretch, which lays out the
        // whole rectangle.
        area.anchorMin = new Vector2(0, ParentScrollRect.Half);
        var pins = area.gameObject.AddComponent<MapPins>();
        var pin = UiKit.Box(templates, "pin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PinSize, PinSize), Look.Paper, k.Round);
        // Neither the pin nor its icon catches touches, so a pin never takes a press from what
        // lies beneath it.
        pin.raycastTarget = false;
        // The icon is 110 - 24 = 86 across and centred, which leaves a 12 unit rim of the pin's
        // paper colour around it.
        var icon = UiKit.Box(pin.transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PinSize - 24, PinSize - 24), Color.white, k.Round);
        icon.raycastTarget = false;
        pins.pin_template = pin.gameObject;
        return pins;
    }

    /// <summary>
    /// Makes the message box and the reload button in one group, so the screen script can show or
    /// hide both through statusPanel and the button alone through buttonReload. Made before the
    /// sheet, the group passes under it.
    /// </summary>
    private static void Status(Transform root, MapKit k, MapScreen screen)
    {
        var area = UiKit.Group(root, "statusArea", new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight - StripHeight - 120), new Vector2(1300, 520));
        var text = UiKit.Box(area.transform, "statusBox", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1300, 300), Look.Night.WithAlpha(0.85f), k.Card);
        text.raycastTarget = false;
        // The loading text stands here from the start, so the screen has something to say before
        // its script sets another message.
        screen.statusText = UiKit.FillLabel(text.transform, "statusText", LanguageManager.GetString(MapScreen.LoadingLabel), Look.Body, Look.Paper, TextAnchor.MiddleCenter, 40);
        var reload = UiKit.Button(area.transform, "buttonReload", "Обновить", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(560, 150), Look.Amber, Look.Ink, k.Pill);
        LabelBinding.Bind(reload, 109);
        reload.onClick.AddListener(screen, s => s.Reload());
        // Hidden at first: while the loading text shows there is nothing to reload yet.
        reload.gameObject.SetActive(false);
        screen.buttonReload = reload.gameObject;
        screen.statusPanel = area;
    }

    /// <summary>The sliding sheet: its title, the column of place strips in a scroll view, and the row and card templates.</summary>
    private static void Sheet(Transform root, MapKit k, Transform templates, GameObject canvas, MapScreen screen)
    {
        // With its pivot at the bottom, the sheet starts 60 units below the window and is 60 units
        // taller than its anchors span. Its top therefore lies exactly at the Half share of the
        // window, whatever SheetTuck is.
        var sheet = UiKit.Box(root, "sheet", new Vector2(0.5f, 0), new Vector2(0, -SheetTuck), new Vector2(0, SheetTuck), Look.Paper, k.Card);
        var rt = sheet.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, ParentScrollRect.Half);
        rt.pivot = new Vector2(0.5f, 0);
        UiKit.Box(sheet.transform, "grip", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(180, 18), Look.Muted.WithAlpha(0.5f), k.Pill).raycastTarget = false;
        var title = UiKit.Label(sheet.transform, "sheetTitle", "", Look.Heading, Look.Ink, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(60, -70), new Vector2(1300, 110), FontStyle.Bold);
        // Makes (60, -70) the label's top left corner. At 110 high it ends 180 below the sheet's
        // top, inside the 190 of SheetTitleHeight.
        title.rectTransform.pivot = new Vector2(0, 1);

        var viewport = GameObject.CreateUI("viewport", sheet.transform).rectTransform;
        // The bottom margin equals the tucked part, so the list ends at the window's edge and its
        // last row can't stop out of sight below it.
        viewport.Stretch(0, SheetTuck, 0, SheetTitleHeight);
        var content = GameObject.CreateUI("content", viewport).rectTransform;
        // Pinned to the top edge with the pivot there too, so the content grows downwards as rows
        // are added; its height starts at zero.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;

        // The scroll component sits on the sheet itself, not on the viewport, and is told which
        // inner rectangles are its content and its window.
        var list = sheet.gameObject.AddComponent<ParentScrollRect>();
        list.content = content;
        list.viewport = viewport;
        // The bar and the list each need a reference to the other, so both exist before the links
        // are set. The bar covers the same rectangle as the viewport.
        var bar = GameObject.CreateUI("vScroll", sheet.transform).AddComponent<Scrollbar>();
        bar.gameObject.rectTransform.Stretch(0, SheetTuck, 0, SheetTitleHeight);
        bar.target = list;
        list.vScroll = bar;

        // This script fills the list: it gets the content to fill, the bar, the canvas and the two
        // templates, a row and a card.
        var column = sheet.gameObject.AddComponent<VerticalScrollScript>();
        column.ContentObj = content.gameObject;
        column.sb = bar;
        column.UIRoot = canvas;
        column.horizontal_scroll_template = Row(templates);
        column.horizontal_menuItem_template = Card(templates, k);
        (screen.sheet, screen.column, screen.sheetTitle) = (list, column, title);
    }

    /// <summary>A row: a sideways scroll view whose first child is the strip of cards.</summary>
    private static GameObject Row(Transform templates)
    {
        var row = GameObject.CreateUI("row", templates);
        var scroll = row.AddComponent<NestedChildScrollRect>();
        (scroll.horizontal, scroll.vertical) = (true, false);
        // Pinned to the left edge at full height with zero width, so the strip of cards grows to
        // the right.
        var content = GameObject.CreateUI("content", row.transform).rectTransform;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        // The category strip runs on the same script type, so a change to that script touches both
        // the rows and the strip.
        row.AddComponent<HorizontalScrollScript>();
        return row;
    }

    /// <summary>A place card: its preview picture, then its category, name and address (the strip fills the texts in that order).</summary>
    private static GameObject Card(Transform templates, MapKit k)
    {
        // The card's own box is clear but still catches touches; the frame and the picture have
        // theirs switched off, so a press on them reaches the card and its button.
        var card = UiKit.Box(templates, "card", Vector2.Zero, Vector2.Zero, new Vector2(500, 0), Color.clear);
        var frame = UiKit.Fill(card.transform, "Frame", Look.PaperDim, k.Card, CardInset);
        frame.raycastTarget = false;
        var preview = GameObject.CreateUI("preview", frame.transform);
        var pr = preview.rectTransform;
        pr.anchorMin = new Vector2(0, 1);
        pr.anchorMax = new Vector2(1, 1);
        pr.pivot = new Vector2(0.5f, 1);
        // Across a stretched axis this is the difference from the parent's width: the picture is
        // 32 narrower than the frame, 16 on each side.
        pr.sizeDelta = new Vector2(-2 * CardInset, PreviewHeight);
        pr.anchoredPosition = new Vector2(0, -CardInset);
        var raw = preview.AddComponent<RawImage>();
        // The small plain texture fills the picture area until a place's own picture is set. One
        // texture serves the whole kit.
        raw.texture = k.PreviewPlaceholder;
        raw.raycastTarget = false;
        // Offsets run downwards as negative numbers: -16 - 280 - 14 = -310, which puts the first
        // text 14 below the picture. The three calls then move y to -368, -440 and -498.
        float y = -CardInset - PreviewHeight - 14;
        CardText(frame.transform, "category", Look.Small - 4, Look.AmberDark, ref y, 58, FontStyle.Bold);
        CardText(frame.transform, "name", Look.Body, Look.Ink, ref y, 72, FontStyle.Bold);
        CardText(frame.transform, "address", Look.Small - 4, Look.Muted, ref y, 58);

        var picture = card.gameObject.AddComponent<AllMenuItemScript>();
        picture.ri = raw;
        var link = card.gameObject.AddComponent<PlaceLink>();
        var button = card.gameObject.AddComponent<Button>();
        // The frame shows the pressed state, because the card's own picture is clear and a tint on
        // it would not be seen.
        button.targetGraphic = frame;
        button.onClick.AddListener(link, l => l.OpenPlace());
        return card.gameObject;
    }

    /// <summary>
    /// Adds one line of text at y, then lowers y by the line's height, so successive calls stack
    /// without the caller adding up offsets. The order of calls is the order of the texts in the
    /// card.
    /// </summary>
    private static void CardText(Transform frame, string name, int size, Color color, ref float y, float height, FontStyle style = FontStyle.Normal)
    {
        var text = UiKit.Label(frame, name, "", size, color, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(30, y), new Vector2(0, height), style);
        var rt = text.rectTransform;
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0, 1);
        // Width relative to the frame: starting at 30 and 60 narrower, the text keeps 30 free on
        // both sides. In a frame 468 wide it runs from 30 to 438.
        rt.sizeDelta = new Vector2(-60, height);
        // A long text shrinks to fit its line, but not below the shared fraction of its normal
        // size; the cast drops any decimals.
        text.bestFit = true;
        text.minFontSize = (int)(size * LabelBinding.MinFontShare);
        y -= height;
    }

    /// <summary>The strip of category buttons under the header, and the button's template.</summary>
    private static HorizontalScrollScript CategoryStrip(Transform root, MapKit k, Transform templates, GameObject canvas)
    {
        var strip = UiKit.Box(root, "categories", new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight), new Vector2(0, StripHeight), Look.Night);
        var rt = strip.rectTransform;
        // Anchored across the whole top edge, so the zero width given above means the full width
        // of the window. The pivot puts the strip's top right at the header's lower edge.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var scroll = strip.gameObject.AddComponent<ScrollRect>();
        (scroll.horizontal, scroll.vertical) = (true, false);
        var content = GameObject.CreateUI("content", strip.transform).rectTransform;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        var script = strip.gameObject.AddComponent<HorizontalScrollScript>();
        script.ContentObj = content.gameObject;
        script.UIRoot = canvas;
        script.button_template = CategoryButton(templates, k);
        return script;
    }

    /// <summary>A category button: its own picture, a pill (the second picture) and the icon (the third), then its text.</summary>
    private static GameObject CategoryButton(Transform templates, MapKit k)
    {
        var button = UiKit.Box(templates, "category", Vector2.Zero, Vector2.Zero, new Vector2(CategoryWidth, 0), Color.clear);
        // The order of creation matters here, as the pictures are told apart by position: the pill
        // has to stay second and the icon third.
        var pill = UiKit.Fill(button.transform, "Frame", Look.NightLight, k.Pill, 24);
        pill.raycastTarget = false;
        var icon = UiKit.Box(pill.transform, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(120, 120), Color.white);
        icon.raycastTarget = false;
        var text = UiKit.FillLabel(pill.transform, "Text", "", Look.Small, Look.Paper, TextAnchor.MiddleLeft, 0, FontStyle.Bold);
        // Replaces the even margin from FillLabel: 160 on the left keeps the text clear of the
        // icon, 24 on the right keeps it off the pill's rounded end.
        text.rectTransform.Stretch(160, 0, 24, 0);
        text.bestFit = true;
        text.minFontSize = (int)(Look.Small * LabelBinding.MinFontShare);
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = pill;
        return button.gameObject;
    }

    /// <summary>The header: back, the title (or, in its place, the search field) and the search button.</summary>
    private static void Header(Transform root, MapKit k, MapHelper helper, MapScreen screen)
    {
        var header = UiKit.Box(root, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight), Look.Night);
        var rt = header.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var back = UiKit.Button(header.transform, "OnMenuBack", "Назад", new Vector2(0, 0.5f), new Vector2(50, -10), new Vector2(300, 130), Look.Amber, Look.Ink, k.Pill);
        // With the pivot on the left edge the button runs from 50 to 350, so HeaderInset at 380
        // leaves a gap of 30.
        back.gameObject.rectTransform.pivot = new Vector2(0, 0.5f);
        LabelBinding.Bind(back, 301);
        back.onClick.AddListener(helper, h => h.OnMenuBack());

        var titleGroup = UiKit.Group(header.transform, "imageHeader", new Vector2(0, 0.5f), new Vector2(HeaderInset, -10), new Vector2(0, 150));
        // The right margin is 260 + 80 = 340. The search button takes 50 to 310 from that edge,
        // which again leaves 30 between them.
        Between(titleGroup.rectTransform, HeaderInset, SearchWidth + 80);
        var title = UiKit.FillLabel(titleGroup.transform, "Title", LanguageManager.GetString(MapScreen.TitleLabel), Look.Heading + 10, Look.Paper, TextAnchor.MiddleCenter, 0, FontStyle.Bold);
        title.bestFit = true;
        title.minFontSize = (int)(Look.Heading * LabelBinding.MinFontShare);
        LabelBinding.Bind(title, MapScreen.TitleLabel);
        var search = UiKit.Button(header.transform, "searthBtn", "Поиск", new Vector2(1, 0.5f), new Vector2(-50, -10), new Vector2(SearchWidth, 130), Look.NightLight, Look.Paper, k.Pill);
        search.gameObject.rectTransform.pivot = new Vector2(1, 0.5f);
        // The lookup includes inactive children. It counts on the button holding a Text and would
        // throw here without one.
        search.GetComponentInChildren<Text>(true)!.fontSize = Look.Small;
        LabelBinding.Bind(search, 202);
        search.onClick.AddListener(helper, h => h.OnSearthBook());

        // The field takes the title's place and reaches on to 50 from the right edge, across the
        // search button. Made after that button, it is drawn over it.
        var box = UiKit.Box(header.transform, "inputField", new Vector2(0, 0.5f), new Vector2(HeaderInset, -10), new Vector2(0, 130), Look.Paper, k.Pill);
        Between(box.rectTransform, HeaderInset, 50);
        var input = box.gameObject.AddComponent<InputField>();
        input.targetGraphic = box;
        input.characterLimit = 60;
        input.textComponent = UiKit.FillLabel(box.transform, "Text", "", Look.Body, Look.Ink, TextAnchor.MiddleLeft, 0);
        // The right margin of 150 clears the close button, which takes the last 120 units. The
        // hint below uses the same margins, so typed text starts where the hint did.
        input.textComponent.rectTransform.Stretch(50, 0, 150, 0);
        var hint = UiKit.FillLabel(box.transform, "Placeholder", LanguageManager.GetString(MapScreen.SearchHintLabel), Look.Body, Look.Muted, TextAnchor.MiddleLeft, 0);
        hint.rectTransform.Stretch(50, 0, 150, 0);
        LabelBinding.Bind(hint, MapScreen.SearchHintLabel);
        input.placeholder = hint;
        var close = UiKit.Button(box.transform, "CloseSearch", "×", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(110, 110), Look.PaperDim, Look.Ink, k.Pill);
        close.gameObject.rectTransform.pivot = new Vector2(1, 0.5f);
        // Closing calls the same method as the search button, so OnSearthBook has to serve both
        // ways: showing the field and putting the title back.
        close.onClick.AddListener(helper, h => h.OnSearthBook());
        // Runs the search on each change of the text, with no separate confirm button.
        input.onValueChanged.AddListener(screen, s => s.Search());
        // The header opens with the title showing; the helper gets the field, the title group and
        // the search button to swap them.
        box.gameObject.SetActive(false);
        (helper.inputField, helper.imageHeader, helper.searthBtn, screen.searchField) = (box.gameObject, titleGroup, search, input);
    }

    /// <summary>Stretches a header element from <paramref name="left"/> to <paramref name="right"/> units short of the header's right edge.</summary>
    private static void Between(RectTransform rt, float left, float right)
    {
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        // Keeps the height set when the element was made and changes only the width. In a header
        // 1440 wide, margins of 380 and 340 give -720, so the title is 720 wide.
        rt.sizeDelta = new Vector2(-left - right, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(left, -10);
    }

    /// <summary>The map screen's shapes and its drawn map.</summary>
    private sealed class MapKit
    {
        /// <summary>
        /// Field initialisers run once for each kit, and Build makes one kit, so all elements of a
        /// screen share these sprites.
        /// </summary>
        public readonly Sprite Pill = Sprites.Rounded(48, "pill");
        public readonly Sprite Card = Sprites.Rounded(40, "card");
        public readonly Sprite Round = Sprites.Rounded(36, "round");
        public readonly Texture2D PreviewPlaceholder = Texture2D.Solid(4, 4, Look.PaperDim);
        /// <summary>
        /// Drawn pixel by pixel when the kit is made, 256 × 256 = 65,536 steps for each Build; a
        /// larger size costs its square.
        /// </summary>
        public readonly Texture2D MapPicture = MapArt.Draw(256);
    }
}
