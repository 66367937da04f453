using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// A card on the screen, lent to one book card at a time. The book card (<see cref="JournalContainer"/>)
/// keeps its state in its own elements, which are never drawn; the view shows them: its
/// elements take the book card's texts, pictures, colours, bar and which controls show, and a
/// press on one of its controls is a press on the book card's control. So a book's download,
/// its error and its look go on while no view shows it, and show again on whichever view it
/// gets next.
/// </summary>
public sealed class CardView : Component
{
    public Text? nameBook;
    public Text? sizeBook;
    public Text? progressBarText;
    public Text? reasonText;
    public Image? backgroundImage;
    public Image? ImageJournal;
    public Image? imageNotActive;
    public Image? progressBarImage;
    public Button? btnLoad;
    public Button? btnUpdate;
    public Button? btnDelete;
    public Button? btnPlay;
    public Button? btnClose;
    public GameObject? reasonPanel;

    /// <summary>The book card shown, or none while the view waits in the pool.</summary>
    public JournalContainer? Card { get; private set; }

    /// <summary>Shows <paramref name="card"/> from now on (none: shows nothing).</summary>
    public void Bind(JournalContainer? card)
    {
        Card = card;
        Sync();
    }

    /// <summary>A press on one of the view's controls: the same control of the book card is pressed.</summary>
    public void Press(Func<JournalContainer, Button?> control)
    {
        if (Card is { } card && card && control(card) is { } b) b.Press();
    }

    /// <summary>Opens the book shown (the cover is a control of its own).</summary>
    public void OpenBook()
    {
        if (Card is { } card && card) card.OpenUIBook();
    }

    /// <summary>Takes over what the book card shows; a value that did not change is not set again.</summary>
    public void Sync()
    {
        var c = Card;
        if (c is null || !c) return;
        Mirror(c.nameBook, nameBook);
        Mirror(c.sizeBook, sizeBook);
        Mirror(c.progressBarText, progressBarText);
        Mirror(c.reasonText, reasonText);
        Mirror(c.backgroundImage, backgroundImage, kind: false);
        Mirror(c.ImageJournal, ImageJournal, kind: true);
        Mirror(c.imageNotActive, imageNotActive, kind: false);
        Mirror(c.progressBarImage, progressBarImage, kind: true);
        // The bar's horizontal scale is its progress (the download sets it on the card's bar).
        if (c.progressBarImage is { } bar && progressBarImage is { } shownBar && shownBar.transform.localScale != bar.transform.localScale)
            shownBar.transform.localScale = bar.transform.localScale;
        Mirror(c.btnLoad, btnLoad);
        Mirror(c.btnUpdate, btnUpdate);
        Mirror(c.btnDelete, btnDelete);
        Mirror(c.btnPlay, btnPlay);
        Mirror(c.btnClose, btnClose);
        if (c.reasonPanel is { } panel && reasonPanel is { } shown && shown.activeSelf != panel.activeSelf) shown.SetActive(panel.activeSelf);
    }

    private static void Active(Component from, Component to)
    {
        bool on = from.gameObject.activeSelf;
        if (to.gameObject.activeSelf != on) to.gameObject.SetActive(on);
    }

    private static void Mirror(Text? from, Text? to)
    {
        if (from is null || to is null) return;
        Active(from, to);
        if (!ReferenceEquals(to.text, from.text)) to.text = from.text;
    }

    /// <summary>Picture and colour; with <paramref name="kind"/> also how it is drawn, for the two the card changes (the cover, the bar).</summary>
    private static void Mirror(Image? from, Image? to, bool kind)
    {
        if (from is null || to is null) return;
        Active(from, to);
        if (!ReferenceEquals(to.sprite, from.sprite)) to.sprite = from.sprite;
        if (to.color != from.color) to.color = from.color;
        if (kind && to.type != from.type) to.type = from.type;
        if (to.preserveAspect != from.preserveAspect) to.preserveAspect = from.preserveAspect;
    }

    private static void Mirror(Button? from, Button? to)
    {
        if (from is null || to is null) return;
        Active(from, to);
        if (to.interactable != from.interactable) to.interactable = from.interactable;
    }
}
