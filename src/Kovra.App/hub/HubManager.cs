using System.Collections;
using System.Globalization;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Localisation;
using Kovra.App.Map;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The hub's controller: one card per catalogue book in a two-column grid, the search filter,
/// the opened-book panel, the hand-over to the AR screen and the clear-all action. It reads
/// the catalogue from the content manager and never goes to the network itself.
/// </summary>
public sealed class HubManager : Component
{
    public const float RowHeight = 1100f;

    public XmlManager<MapJournal>? xmlManager;
    /// <summary>
    /// Grid cards in catalogue order. An entry may refer to a destroyed card, so loops test each
    /// one before using it.
    /// </summary>
    public List<JournalContainer> journalContainers = new();
    /// <summary>
    /// Megabytes of the book last laid out or opened, overwritten each time; it is not a total over
    /// the books.
    /// </summary>
    public float bookSize;
    public GameObject? journalContainer;
    public RectTransform? journalList;
    public InputField? input;
    public GameObject? journalContainerOpened;
    public GameObject? journalListOpened;
    public GameObject? panelScene;
    public GameObject? textLoad;
    public Text? textNothingFound;

    /// <summary>Where the book cards live: outside the canvas, so they are never laid out, drawn or hit; the grid's views show them.</summary>
    public Transform? journalRecords;

    private CoverLoader? _covers;
    private List<JournalContainer> _shown = new();

    public static HubManager? Instance
    {
        get
        {
            // The second test uses the engine's own truth value, so a hub that is already
            // destroyed reads as null.
            var h = WorldStatics.Get<HubManager>("HubManager.Instance");
            return h is not null && h ? h : null;
        }
        private set => WorldStatics.Set("HubManager.Instance", value);
    }

    /// <summary>Decodes the covers off the main thread and shares them between grid and opened card.</summary>
    public CoverLoader Covers => _covers ??= new CoverLoader();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        EngineRuntime.Current.Services.Analytics.SetCurrentScreen("HUB", "HubManager");
        xmlManager = XmlManager<MapJournal>.Instance;
        journalContainers = new List<JournalContainer>();
        GenerateBookContainer();
    }

    /// <summary>The cards the search lets through, in catalogue order: the ones the grid shows.</summary>
    public IReadOnlyList<JournalContainer> ShownCards => _shown;

    /// <summary>The cells the grid lays out: the shown cards, and every book while cards are still being made (no search runs then).</summary>
    public int GridCells => AllCardsMade ? _shown.Count : Books.Count;

    /// <summary>Moves on whenever <see cref="ShownCards"/> changes.</summary>
    public int ShownVersion { get; private set; }

    protected override void OnDestroy()
    {
        _covers?.ReleaseAll();
        if (ReferenceEquals(WorldStatics.Get<HubManager>("HubManager.Instance"), this)) Instance = null;
    }

    private static readonly List<JournalSerialized> NoBooks = new();

    private List<JournalSerialized> Books => xmlManager?.xmlSet?.Journals ?? NoBooks;

    /// <summary>Grid height for n books: two cards a row, one book still takes a whole row.</summary>
    public static float GridHeight(int n)
    {
        // With rows of 1100 units, 0 books give 0, 1 gives 1100, 4 give 2200 and 5 give (5 + 1) *
        // 0.5 * 1100 = 3300.
        if (n <= 1) return n * RowHeight;
        if (n % 2 == 0) return n * 0.5f * RowHeight;
        return (n + 1) * 0.5f * RowHeight;
    }

    /// <summary>Sum of the book's effect sizes in megabytes.</summary>
    public static float SizeOf(JournalSerialized book)
    {
        // Adds up the sizes the catalogue states, whether or not the effects are on the phone; a
        // book without effects gives 0.
        float size = 0;
        foreach (var b in book.Bundles) size += b.size;
        return size;
    }

    public static string FormatSize(float megabytes) => SizeText.Megabytes(megabytes);

    // Labels of the texts the hub composes.
    private const int LabelOpenedSize = 231, LabelEffectsSize = 232, LabelNoMatch = 235;

    /// <summary>A label's text in the interface language with the values put in its places ({0}, {1}).</summary>
    internal static string Format(int labelID, params object[] values)
        => string.Format(CultureInfo.InvariantCulture, LanguageManager.GetString(labelID), values);

    /// <summary>Cards made in the hub's first frame: more than a landscape screen shows, so the first screens are whole at once.</summary>
    public const int FirstCards = 120;

    /// <summary>Main-thread time a later frame spends making cards, so the frames go on at their rate meanwhile.</summary>
    public const double CardsPerFrameMs = 4;

    private int _made;

    /// <summary>Whether every book of the catalogue has its card (a large catalogue's cards are made over the first frames).</summary>
    public bool AllCardsMade => _made >= Books.Count;

    /// <summary>
    /// Makes a card per catalogue book, in catalogue order. The first <see cref="FirstCards"/> come
    /// at once; the rest follow a few milliseconds a frame (5,000 cards take some 300 ms of
    /// making and starting, which in one frame would hold the hub's first picture back), and a
    /// search first makes the rest at once, so it looks through the whole catalogue.
    /// </summary>
    public void GenerateBookContainer()
    {
        if (journalContainer is null || journalList is null)
        {
            Debug.LogError("HubManager: the card template or the grid is missing");
            return;
        }
        var books = Books;
        journalList.sizeDelta = new System.Numerics.Vector2(journalList.sizeDelta.X, GridHeight(books.Count));
        MakeCards(books, Math.Min(books.Count, FirstCards), double.PositiveInfinity);
        if (!AllCardsMade) StartCoroutine(MakeRemainingCards());
        FindObjectOfType<ScrollContent>(true)?.Init();
    }

    private IEnumerator MakeRemainingCards()
    {
        while (!AllCardsMade)
        {
            yield return null;
            MakeCards(Books, Books.Count, CardsPerFrameMs);
        }
    }

    /// <summary>Makes the cards that are still to come, all of them now.</summary>
    public void MakeAllCards()
    {
        if (journalContainer is not null && journalList is not null && !AllCardsMade) MakeCards(Books, Books.Count, double.PositiveInfinity);
    }

    /// <summary>Makes cards up to book <paramref name="upTo"/> (excluded), or until <paramref name="budgetMs"/> is spent.</summary>
    private void MakeCards(List<JournalSerialized> books, int upTo, double budgetMs)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int before = _made;
        while (_made < upTo && clock.Elapsed.TotalMilliseconds < budgetMs)
        {
            var book = books[_made++];
            var go = Instantiate(journalContainer!);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.SetActive(true);
            var card = go.GetComponent<JournalContainer>();
            if (card is null)
            {
                Debug.LogError("HubManager: the card template carries no JournalContainer");
                Destroy(go);
                continue;
            }
            journalContainers.Add(card);
            if (card.nameBook is not null) card.nameBook.text = book.name;
            card.journalSerialized = book;
            bookSize = SizeOf(book);
            var size = bookSize;
            MultiLangComposedText.Show(card.sizeBook, () => Format(LabelEffectsSize, FormatSize(size)));
            // The cover is read when the card comes near the view (CardGrid), not for every book at once.
            go.transform.SetParent(journalRecords ?? journalList, false);
            if (card.gameObject.activeSelf) _shown.Add(card);
        }
        if (_made != before) ShownVersion++;
    }

    /// <summary>Shows the book's cover on an image once it is decoded; with <paramref name="fit"/> made small enough to fit those pixels.</summary>
    public void SetCover(Image image, JournalSerialized? book, (int Width, int Height)? fit = null)
    {
        if (book is null) return;
        var path = ContentStore.CoverPath(book.namePath);
        if (path is null) return;
        Covers.LoadInto(image, path, fit);
    }

    private void SetCover(JournalContainer card, JournalSerialized book)
    {
        if (card.ImageJournal is not null) SetCover(card.ImageJournal, book);
    }

    private void Reshow()
    {
        _shown = journalContainers.Where(c => c && c.gameObject.activeSelf).ToList();
        ShownVersion++;
    }

    /// <summary>Shows only the cards whose name holds the search text, ignoring case; all when it is empty.</summary>
    public void SortContainerByName()
    {
        MakeAllCards();
        var search = input?.text ?? "";
        foreach (var card in journalContainers)
        {
            if (!card) continue;
            bool show = search.Length == 0
                || (card.nameBook?.text ?? "").ToLower(CultureInfo.InvariantCulture).Contains(search.ToLower(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            card.gameObject.SetActive(show);
        }
        Reshow();
        // A search that matches no book says so instead of leaving an empty screen.
        bool none = search.Length > 0 && _shown.Count == 0;
        if (textNothingFound is not null)
        {
            if (none) MultiLangComposedText.Show(textNothingFound, () => Format(LabelNoMatch, search));
            else MultiLangComposedText.ShowPlain(textNothingFound, "");
            textNothingFound.gameObject.SetActive(none);
        }
    }

    public IEnumerator OpenBook(string name)
    {
        var book = Books.FirstOrDefault(b => b.name == name);
        if (book is null || journalContainerOpened is null || journalListOpened is null)
        {
            yield return null;
            yield break;
        }
        var go = Instantiate(journalContainerOpened);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.SetActive(true);
        var card = go.GetComponent<JournalContainer>()!;
        if (card.nameBook is not null) card.nameBook.text = name;
        card.journalSerialized = book;
        bookSize = SizeOf(book);
        var size = bookSize;
        MultiLangComposedText.Show(card.sizeBook, () => Format(LabelOpenedSize, FormatSize(size)));
        if (card.textDescription is not null) card.textDescription.text = book.text;
        SetCover(card, book);
        foreach (var child in journalListOpened.transform.Children.ToArray())
        {
            ReleaseCover(child.gameObject);
            Destroy(child.gameObject);
        }
        go.transform.SetParent(journalListOpened.transform, false);
        journalListOpened.SetActive(true);
        card.isDonwloadStart = true;
        yield return null;
    }

    public void CloseBook()
    {
        if (journalListOpened is not null)
        {
            if (journalListOpened.transform.childCount > 0)
            {
                ReleaseCover(journalListOpened.transform.GetChild(0).gameObject);
                Destroy(journalListOpened.transform.GetChild(0).gameObject);
            }
            journalListOpened.SetActive(false);
        }
        foreach (var card in journalContainers)
        {
            // A card whose own download is running keeps drawing its progress.
            if (!card || card.IsDownloading) continue;
            card.UpdateContainer();
            card.OnUpdateContainer();
        }
    }

    private void ReleaseCover(GameObject opened)
    {
        if (opened.GetComponent<JournalContainer>()?.ImageJournal is { } cover) Covers.Release(cover);
    }

    public void LoadScene() => StartCoroutine(ToLoadScene());

    public IEnumerator ToLoadScene()
    {
        yield return new WaitForSeconds(0.1f);
        var op = EngineRuntime.Current.Scenes.LoadSceneAsync("main");
        op.Completed += _ =>
        {
            Debug.Log("loaded");
            // The hub is usually gone once "main" is active; the turn only matters while both exist.
            if (!this || panelScene is null || !panelScene) return;
            // Both levels need at least two children before index 1 is read; otherwise there is no
            // spinner and nothing turns.
            var spinner = panelScene.transform.childCount > 1 && panelScene.transform.GetChild(1).childCount > 1
                ? panelScene.transform.GetChild(1).GetChild(1) : null;
            spinner?.Rotate(new System.Numerics.Vector3(0, 0, 100 * Time.deltaTime));
        };
    }

    /// <summary>Deletes every book's files, every preference and the stored catalogue, then starts the app over.</summary>
    public void ClearBookContainer()
    {
        foreach (var book in Books)
        {
            var folder = ContentStore.BookFolder(book.namePath);
            if (folder is null) continue;
            foreach (var effect in book.Bundles)
            {
                var alias = ContentStore.Checked(effect.alias, "effect alias");
                if (alias is not null && !string.IsNullOrEmpty(effect.contenturl))
                {
                    var file = JournalContainer.ContentFile(folder, alias, effect);
                    if (file is not null && File.Exists(file)) File.Delete(file);
                    else Debug.Log("Not found gif file!");
                }
                if (alias is not null)
                {
                    var bundle = folder + alias + ".pack3d";
                    Debug.Log(bundle);
                    if (File.Exists(bundle)) File.Delete(bundle);
                    else Debug.Log("Not found file!");
                }
                var audio = ContentStore.Checked(effect.aliasAudio, "sound name") is { } a ? folder + a + ".mp3" : null;
                if (audio is not null && File.Exists(audio)) File.Delete(audio);
                else Debug.Log("Not found file Audio!");
            }
            if (ContentStore.Checked(book.Marker.name, "marker name") is { } m)
            {
                JournalContainer.DeleteIfThere(folder + m + ".xml");
                JournalContainer.DeleteIfThere(folder + m + ".dat");
            }
        }
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        foreach (var card in FindObjectsOfType<JournalContainer>(true))
        {
            card.OnClearContainer();
            card.UpdateContainer();
        }
        JournalContainer.DeleteIfThere(ContentStore.StoredCataloguePath);
        if (JournalManager.instance is { } jm) Destroy(jm.gameObject);
        if (GameManager.instance is { } gm) Destroy(gm.gameObject);
        if (AudioManager.instance is { } am) Destroy(am.gameObject);
        if (FindObjectOfType<TipsHelper>(true) is { } tips) Destroy(tips.gameObject);
        EngineRuntime.Current.Scenes.LoadScene("LaunchManager");
    }

    /// <summary>
    /// The tap sound plays even when the catalogue gives no test address; only the opening depends
    /// on it.
    /// </summary>
    public void GoTestMarcers()
    {
        AudioManager.PlaySound(0);
        var url = xmlManager?.xmlSet?.Info.urlTest;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }
}
