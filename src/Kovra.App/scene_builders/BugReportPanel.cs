/*
 * Builds the bug report form as interface objects and ties them to one BugReportController, which
 * is returned to the caller. Build makes the card and puts the controller on it, then creates the
 * controls from top to bottom and stores those the controller works with in its fields. Field and
 * Consent make the inputs, and ResultPopup makes the answer panel under its own layer parent
 * instead of under the card. The e-mail hint, the spinner and the popup start inactive.
 */
using System.Numerics;
using Kovra.App.BugReport;
using Kovra.App.Hub;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The bug report form on a card: e-mail, message, consent box, send button with its spinner, and
/// the result popup. The log collector sits on the form, so it listens while the form is shown.
/// </summary>
public static class BugReportPanel
{
    /// <summary>
    /// Title, fields and consent row are placed from the card's top edge, the send button and the
    /// note above it from the bottom edge. Changing the height of 1500 therefore only widens or
    /// closes the gap between the two groups.
    /// </summary>
    public static readonly Vector2 CardSize = new(1280, 1500);
    /// <summary>
    /// Also the threshold in Field: a box taller than this is laid out for text that starts at the
    /// top.
    /// </summary>
    public const float FieldHeight = 150;
    public const float MessageHeight = 420;

    /// <summary>Builds the form into <paramref name="parent"/>, its result popup over <paramref name="popupLayer"/>.</summary>
    public static BugReportController Build(Transform parent, Transform popupLayer, Sprite pill, Sprite card)
    {
        var box = UiKit.Box(parent, "BugReport", new Vector2(0.5f, 0.5f), new Vector2(0, -200), CardSize, Look.Paper, card);
        LabelBinding.Bind(UiKit.Label(box.transform, "Title", "Сообщить об ошибке", Look.Heading, Look.Ink, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1200, 110), FontStyle.Bold), 401);
        var form = box.gameObject.AddComponent<BugReportController>();
        form.bugReportScript = box.gameObject.AddComponent<DiscordBugReportScript>();
        form.InpF_Email = Field(box.transform, pill, "InpF_Email", "Ваш e-mail", new Vector2(0, -230), FieldHeight, 254, 403);
        // Placed at -400, in the strip between the inputs: the e-mail box ends at -230 - 150 =
        // -380 and the message box starts at -450.
        form.emailHint = UiKit.Label(box.transform, "emailHint", BugReportController.BadEmailText, Look.Small, Look.Error, TextAnchor.MiddleLeft,
            new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(1120, 60));
        LabelBinding.Bind(form.emailHint, 422);
        form.emailHint.gameObject.SetActive(false);
        form.InpF_Message = Field(box.transform, pill, "InpF_Message", "Что случилось?", new Vector2(0, -450), MessageHeight, 1500, 402);
        form.toogle = Consent(box.transform);

        var send = UiKit.Button(box.transform, "BugReportButton", "Отправить", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(700, 150), Look.Amber, Look.Ink, pill);
        send.onClick.AddListener(form, f => f.BugReportButton());
        LabelBinding.Bind(send, 404);
        form.buttonMessage = send;
        // The height 110 + 75 is the send button's offset plus half of its 150, which puts the
        // spinner level with the button's middle. The pivot is then set to the centre so that a
        // turn does not swing it around an edge.
        var spinner = UiKit.Box(box.transform, "loadImage", new Vector2(0.5f, 0), new Vector2(450, 110 + 75), new Vector2(110, 110), Look.Amber, Sprites.Outline(48, 14, "spinner"));
        spinner.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        spinner.gameObject.AddComponent<LoadBookHelper>().speed = 240;
        spinner.gameObject.SetActive(false);
        form.loadImage = spinner.gameObject;
        var sending = UiKit.Label(box.transform, "popupPanelButton", "Сообщение будет отправлено вместе с журналом приложения",
            Look.Small - 6, Look.Muted, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(1200, 60));
        LabelBinding.Bind(sending, 420);
        form.popupPanelButton = sending.gameObject;
        // Comes after the form exists, because the popup's close button calls back into it.
        form.popupPanel = ResultPopup(popupLayer, pill, card, form);
        return form;
    }

    /// <summary>
    /// Makes one text input whose top edge stays at the given offset, since the pivot is moved to
    /// the top; a taller box grows downwards only. The hint text is both drawn from the argument
    /// and bound to a label number.
    /// </summary>
    private static InputField Field(Transform parent, Sprite pill, string name, string hint, Vector2 top, float height, int limit, int hintLabel)
    {
        var box = UiKit.Box(parent, name, new Vector2(0.5f, 1), top, new Vector2(1120, height), Look.PaperDim, pill);
        box.rectTransform.pivot = new Vector2(0.5f, 1);
        var input = box.gameObject.AddComponent<InputField>();
        input.targetGraphic = box;
        // The message box, 420 high, gets UpperLeft; the e-mail box, exactly 150, is not above the
        // threshold and gets MiddleLeft. Typed text and placeholder share this alignment and the
        // same insets, so the first typed letter appears where the hint stood.
        var anchor = height > FieldHeight ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var typed = UiKit.FillLabel(box.transform, "Text", "", Look.Small, Look.Ink, anchor, 0);
        typed.rectTransform.Stretch(50, 30, 50, 30);
        var placeholder = UiKit.FillLabel(box.transform, "Placeholder", hint, Look.Small, Look.Muted, anchor, 0);
        placeholder.rectTransform.Stretch(50, 30, 50, 30);
        LabelBinding.Bind(placeholder, hintLabel);
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = limit;
        return input;
    }

    /// <summary>
    /// Makes the consent row: the toggle sits on the row, the square shows the pressed state and
    /// the mark inside it shows whether the box is ticked.
    /// </summary>
    private static Toggle Consent(Transform parent)
    {
        var row = UiKit.Group(parent, "toogle", new Vector2(0.5f, 1), new Vector2(0, -930 - 50), new Vector2(1120, 110));
        // The row is a plain group, so this invisible image gives its full 1120 by 110 area a
        // graphic, under the label as well as the square.
        var hit = row.AddComponent<Image>();
        hit.color = Color.clear;
        var square = UiKit.Box(row.transform, "Box", new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(90, 90), Look.PaperDim, Sprites.Rounded(16, "checkbox"));
        var mark = UiKit.Box(square.transform, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54), Look.AmberDark, Sprites.Rounded(10, "mark"));
        LabelBinding.Bind(UiKit.Label(row.transform, "Label", "Согласен(на) отправить журнал и сведения об устройстве", Look.Small - 4, Look.Ink, TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(940, 110)), 419);
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = square;
        toggle.graphic = mark;
        return toggle;
    }

    /// <summary>
    /// Builds the popup hidden and gives its two text groups to a PopupScriptHelper on the same
    /// panel. The close button goes through the controller's ClosePopup, not straight to SetActive,
    /// so the form takes part in closing.
    /// </summary>
    private static GameObject ResultPopup(Transform parent, Sprite pill, Sprite card, BugReportController form)
    {
        var panel = UiKit.Overlay(parent, "popupPanel");
        var box = UiKit.Box(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 640), Look.Paper, card);
        var textPopup = UiKit.Group(box.transform, "textPopup", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1000, 140));
        // The controller sets the result's label (sent or failed) when it shows the popup.
        LabelBinding.Bind(UiKit.FillLabel(textPopup.transform, "Text", "", Look.Heading, Look.Ink, TextAnchor.MiddleCenter, 0, FontStyle.Bold), BugReportController.SentLabel);
        var textDelete = UiKit.Group(box.transform, "textDelete", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1000, 140));
        LabelBinding.Bind(UiKit.FillLabel(textDelete.transform, "Text", "Спасибо! Мы прочитаем его и ответим на ваш e-mail.", Look.Small, Look.Muted, TextAnchor.MiddleCenter), 421);
        var close = UiKit.Button(box.transform, "ClosePopup", "Понятно", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, 130), Look.Amber, Look.Ink, pill);
        close.onClick.AddListener(form, f => f.ClosePopup());
        LabelBinding.Bind(close, 303);
        var helper = panel.AddComponent<PopupScriptHelper>();
        helper.textPopup = textPopup;
        helper.textDelete = textDelete;
        panel.SetActive(false);
        return panel;
    }
}
