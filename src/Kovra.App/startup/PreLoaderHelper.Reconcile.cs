using System.Collections;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Startup;

public sealed partial class PreLoaderHelper
{
    /// <summary>
    /// The item types that count towards the bar and that NewerCatalogue downloads. A type added
    /// here also needs its own arm in ContentPoint's switch, or it is fetched as audio.
    /// </summary>
    private static readonly string[] FileItemTypes = ["video", "photo", "audio"];

    /// <summary>
    /// The catalogue arrived: read it, set the content address, show the update notice when asked,
    /// and bring the covers and content point files up to date; a newer fetched catalogue replaces
    /// the stored one.
    /// </summary>
    public override IEnumerator XmlVersionController()
    {
        var manager = xmlManager!;
        manager.isError = false;
        MapJournal? stored = null;
        yield return ReadCatalogue(manager, path, d => stored = d);
        manager.xmlSet = stored;
        if (manager.xmlSet is null)
        {
            DeleteIfThere(path);
            ShowFailure();
            yield break;
        }
        string defaultUrl = ContentAddress.Prod(catalogueAddress, manager.xmlSet.prod);
        AppManager.base_url = defaultUrl + "android/";

        if (isNewGame)
        {
            yield return StartCoroutine(FirstCatalogue(defaultUrl));
            yield break;
        }

        MapJournal? fetchedRead = null;
        yield return ReadCatalogue(manager, pathTemp, d => fetchedRead = d);
        manager.xmlSetTemp = fetchedRead;
        if (manager.xmlSetTemp is null)
        {
            ShowFailure();
            yield break;
        }
        journal = manager.xmlSet.Journals;
        journalTemp = manager.xmlSetTemp.Journals;

        var fetched = manager.xmlSetTemp;
        if (fetched.isTables && CheckedUpdateApp())
        {
            ShowUpdateNotice(fetched.textsUpdate);
            if (fetched.isCriticalUpdate)
            {
                if (UpdateAppSkipBtn is not null) Destroy(UpdateAppSkipBtn.gameObject);
                DeleteIfThere(pathTemp);
                yield break;
            }
            if (fetched.isInfoTable && UpdateAppBtn is not null) Destroy(UpdateAppBtn.gameObject);
            isPaused = true;
            while (isPaused) yield return null;
        }

        // The fetched catalogue tells where the content is now (a server may have moved, or
        // taken another port): its files come from its own content area.
        string fetchedUrl = ContentAddress.Prod(catalogueAddress, fetched.prod);
        AppManager.base_url = fetchedUrl + "android/";
        if (manager.xmlSet.version < fetched.version) yield return StartCoroutine(NewerCatalogue(fetchedUrl));
        else if (fetchedUrl != defaultUrl)
        {
            // Same revision, other content area: the stored copy's addresses no longer lead
            // anywhere, so the fetched copy takes its place before the files are checked.
            Debug.Log("PreLoaderHelper: the content area moved from " + defaultUrl + " to " + fetchedUrl);
            File.Move(pathTemp, path, overwrite: true);
            manager.xmlSet = fetched;
            journal = fetched.Journals;
            yield return StartCoroutine(SameCatalogue(fetchedUrl));
        }
        else yield return StartCoroutine(SameCatalogue(defaultUrl));
    }

    /// <summary>Puts the fetched catalogue's message into the update notice and shows it.</summary>
    private void ShowUpdateNotice(string message)
    {
        if (imageUpdateApp is null) return;
        imageUpdateApp.SetActive(true);
        // The message goes into the Text on the second child of the notice's first child, so the
        // order of the children matters. Without that Text the notice still shows, with its own
        // wording.
        if (imageUpdateApp.transform.childCount > 0 && imageUpdateApp.transform.GetChild(0) is { childCount: > 1 } card
            && card.GetChild(1).gameObject.GetComponent<Text>() is { } line)
            line.text = message;
    }

    /// <summary>The first catalogue: every cover and content point file is fetched.</summary>
    private IEnumerator FirstCatalogue(string defaultUrl) => FetchStoreFiles(defaultUrl, onlyMissing: false);

    /// <summary>The same catalogue again: the fetched copy is dropped and only missing files are fetched.</summary>
    private IEnumerator SameCatalogue(string defaultUrl)
    {
        // This method is no iterator itself: the delete and the reset run as soon as it is called,
        // before the returned routine takes its first step.
        DeleteIfThere(pathTemp);
        xmlManager!.xmlSetTemp = null;
        return FetchStoreFiles(defaultUrl, onlyMissing: true);
    }

    /// <summary>
    /// Covers take the bar up to 0.4, content point files the rest. Each download is followed by
    /// the download check: a failure runs the offline check to its end, and a failure state there
    /// ends this routine. Which files are already there is found on a worker first; the bar's
    /// value is logged once a tenth or a second, not once a file.
    /// </summary>
    private IEnumerator FetchStoreFiles(string defaultUrl, bool onlyMissing)
    {
        var books = xmlManager!.xmlSet!.Journals;
        SetStatus(LabelCovers);
        StorePresence? present = null;
        if (onlyMissing)
        {
            var look = StorePresence.OfAsync(books);
            while (!look.IsCompleted) yield return null;
            present = look.Result;
        }
        var ratioLog = new ProgressLog("Ratio");
        float coverShare = (0.4f - ratio) / Math.Max(1, books.Count);
        for (int b = 0; b < books.Count; b++)
        {
            var book = books[b];
            if (present?.Cover(b) == StorePresence.State.Present) continue;
            var cover = ContentStore.CoverPath(book.namePath);
            if (onlyMissing && (cover is null || File.Exists(cover))) continue;
            yield return StartCoroutine(Cover(defaultUrl, book, coverShare));
            ratioLog.Report(ratio);
            if (xmlManager!.isError) yield return StartCoroutine(ErrorWWWLoad());
            if (isErrorLoader) yield break;
        }
        float itemShare = (1.0f - ratio) / Math.Max(1, present?.FileItems ?? CountFileItems(books));
        // With the look at the disk, only the items it did not find are visited (the walk of
        // 90,000 items and their count took 15-30 ms of one frame); in the catalogue's order either way.
        var items = present?.NotPresent ?? AllItems(books);
        foreach (var place in items)
        {
            var effect = books[place.Book].Bundles[place.Effect];
            var item = effect.Item[place.Item];
            var file = ContentStore.ContentPointPath(item.type, effect.alias, item.id);
            if (file is not null && (!onlyMissing || !File.Exists(file))) yield return StartCoroutine(ContentPoint(defaultUrl, effect, item, itemShare));
            if (onlyMissing) ratioLog.Report(ratio);
            if (xmlManager!.isError) yield return StartCoroutine(ErrorWWWLoad());
            if (isErrorLoader) yield break;
        }
        isComplete = true;
        UpdateContainer();
    }

    private IEnumerator NewerCatalogue(string defaultUrl)
    {
        var manager = xmlManager!;
        var fetchedBooks = manager.xmlSetTemp!.Journals;
        var storedBooks = manager.xmlSet!.Journals;
        SetStatus(LabelCoversUpdate);
        // The stored books by name and by namePath, each in catalogue order: the same matches, in
        // the same order, as walking the whole stored list for every fetched book and item.
        var storedByName = storedBooks.ToLookup(b => b.name, StringComparer.Ordinal);
        var storedByPath = storedBooks.ToLookup(b => b.namePath, StringComparer.Ordinal);
        var ratioLog = new ProgressLog("Ratio");
        float coverShare = (0.4f - ratio) / Math.Max(1, fetchedBooks.Count);
        foreach (var jsTemp in fetchedBooks)
        {
            bool isFound = false;
            foreach (var stored in storedByName[jsTemp.name])
            {
                isFound = true;
                if (stored.versionImage < jsTemp.versionImage)
                {
                    yield return StartCoroutine(Cover(defaultUrl, jsTemp, coverShare));
                    if (xmlManager!.isError) yield return StartCoroutine(ErrorWWWLoad());
                    if (isErrorLoader) yield break;
                }
            }
            if (!isFound)
            {
                yield return StartCoroutine(Cover(defaultUrl, jsTemp, coverShare));
                if (xmlManager!.isError) yield return StartCoroutine(ErrorWWWLoad());
                if (isErrorLoader) yield break;
            }
        }

        float itemShare = (1.0f - ratio) / Math.Max(1, CountFileItems(fetchedBooks));
        foreach (var jsTemp in fetchedBooks)
            foreach (var bundle in jsTemp.Bundles)
                foreach (var itemBundle in bundle.Item)
                {
                    bool isFound = false;
                    bool download = false;
                    foreach (var bsTemp in storedByPath[jsTemp.namePath])
                    {
                        foreach (var storedEffect in bsTemp.Bundles)
                        {
                            if (storedEffect.alias != bundle.alias) continue;
                            foreach (var storedItem in storedEffect.Item)
                            {
                                if (storedItem.id != itemBundle.id) continue;
                                isFound = true;
                                if (itemBundle.versionItem > storedItem.versionItem) download = true;
                            }
                            if (isFound) break;
                        }
                        if (isFound) break;
                    }
                    if (isFound && !download) continue;
                    if (isFound && ratio + itemShare > 1.0f) itemShare = 0;
                    if (IsFileItem(itemBundle.type)) yield return StartCoroutine(ContentPoint(defaultUrl, bundle, itemBundle, itemShare));
                    ratioLog.Report(ratio);
                    if (xmlManager!.isError) yield return StartCoroutine(ErrorWWWLoad());
                    if (isErrorLoader) yield break;
                }

        Debug.Log("Replace");
        // One rename puts the fetched catalogue in place of the stored one; there is never a
        // moment without a whole "android.json".
        File.Move(pathTemp, path, overwrite: true);
        DeleteIfThere(pathTemp);
        manager.xmlSet = manager.xmlSetTemp;
        manager.xmlSetTemp = null;
        isComplete = true;
        UpdateContainer();
    }

    private IEnumerator Cover(string defaultUrl, JournalSerialized book, float share)
    {
        // A book without a cover name ends here with nothing downloaded and no error raised.
        var name = ContentStore.CoverName(book.namePath);
        if (name is null) yield break;
        // An iterator cannot take ref parameters, so ratio goes in as a value and comes back
        // through the callback. Two downloads at once would overwrite each other's progress.
        yield return StartCoroutine(xmlManager!.LoadResources(ContentAddress.Resolve(defaultUrl, book.urlImage), name, progressBarImage, texts, TypeUrl.Image, ratio,
            r => ratio = r, e => errorMessage = e, share, true, "FBX", null, null, ""));
    }

    private IEnumerator ContentPoint(string defaultUrl, BundleSerializedJson effect, ItemSerializedJson item, float share)
    {
        var name = ContentStore.ContentPointName(item.type, effect.alias, item.id);
        if (name is null) yield break;
        var kind = item.type switch { "video" => TypeUrl.Video, "photo" => TypeUrl.Image, _ => TypeUrl.Audio };
        yield return StartCoroutine(xmlManager!.LoadResources(ContentAddress.Resolve(defaultUrl, item.urlContent), name, progressBarImage, texts, kind, ratio,
            r => ratio = r, e => errorMessage = e, share, true, "FBX", null, null, ""));
    }

    /// <summary>
    /// Reads a catalogue file on a worker (or takes the read the catalogue download started) and
    /// leaves out the books whose names the store refuses; the document is handed over on the
    /// main thread. A read that failed is logged and sets the manager's isError.
    /// </summary>
    private IEnumerator ReadCatalogue(XmlManager<MapJournal> manager, string file, Action<MapJournal?> done)
    {
        if (!_reads.Remove(file, out var read)) read = XmlManager<MapJournal>.ReadJsonAsync(file);
        while (!read.IsCompleted) yield return null;
        var doc = manager.Take(read.Result);
        CatalogueBooks.LeaveOutUnsafe(doc);
        CatalogueLinks.Resolve(doc, catalogueAddress);
        done(doc);
    }

    private static int CountFileItems(List<JournalSerialized> books)
        => books.Sum(b => b.Bundles.Sum(e => e.Item.Count(i => IsFileItem(i.type))));

    /// <summary>Whether a content point of this type has a file of its own (a video, a picture, a sound).</summary>
    internal static bool IsFileItem(string type) => Array.IndexOf(FileItemTypes, type) >= 0;

    /// <summary>Every item of the books, in the catalogue's order (none looked for on disk).</summary>
    private static IEnumerable<StorePresence.ItemPlace> AllItems(List<JournalSerialized> books)
    {
        for (int b = 0; b < books.Count; b++)
            for (int e = 0; e < books[b].Bundles.Count; e++)
                for (int i = 0; i < books[b].Bundles[e].Item.Count; i++)
                    yield return new StorePresence.ItemPlace(b, e, i, StorePresence.State.Missing);
    }

    private static void DeleteIfThere(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>The offline check: goes on only when every cover and content point file is on disk.</summary>
    public override IEnumerator ErrorWWWLoad()
    {
        var manager = xmlManager!;
        if (!File.Exists(path))
        {
            EngineRuntime.Current.Services.Analytics.LogEvent("glo_preloader_error");
            ShowFailure();
            yield break;
        }
        // Both read side by side on workers.
        if (!_reads.ContainsKey(path)) ReadLater(path);
        if (!_reads.ContainsKey(pathTemp)) ReadLater(pathTemp);
        MapJournal? stored = null, fetched = null;
        yield return ReadCatalogue(manager, path, d => stored = d);
        yield return ReadCatalogue(manager, pathTemp, d => fetched = d);
        manager.xmlSet = stored;
        manager.xmlSetTemp = fetched;
        bool storedOk = manager.xmlSet is not null;
        if (!storedOk)
        {
            File.Delete(path);
            ShowFailure();
            yield break;
        }
        journal = (manager.xmlSetTemp ?? manager.xmlSet!).Journals;
        var look = StorePresence.OfAsync(journal);
        while (!look.IsCompleted) yield return null;
        var present = look.Result;
        for (int b = 0; b < journal.Count; b++)
        {
            if (present.Cover(b) == StorePresence.State.Missing)
            {
                ShowFailure();
                yield break;
            }
        }
        foreach (var place in present.NotPresent)
        {
            if (place.State == StorePresence.State.Missing)
            {
                ShowFailure();
                yield break;
            }
        }
        isComplete = true;
        UpdateContainer();
    }
}
