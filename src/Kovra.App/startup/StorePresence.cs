using ArLib;
using Kovra.App.Catalogue;

namespace Kovra.App.Startup;

/// <summary>
/// Which covers and content point files of a book list are on disk, found on a worker from one
/// listing of "img" and one of "content_points" rather than a File.Exists per file (45,000 of
/// them for 1,000 books of 30 effects, all on the start-up frame). The routines then walk the
/// catalogue's covers as before and visit only the items not found here (in walk order: book
/// by book, effect by effect, item by item), not all 90,000 of them on one frame.
/// </summary>
internal sealed class StorePresence
{
    public enum State : byte
    {
        /// <summary>On disk, or an item with no file.</summary>
        Present,
        Missing,
        /// <summary>The name cannot be a file name; the store's own path helpers say so in the log.</summary>
        NotPlain,
    }

    private readonly State[] _covers;

    private StorePresence(State[] covers, List<ItemPlace> notPresent, int fileItems)
    {
        _covers = covers;
        NotPresent = notPresent;
        FileItems = fileItems;
    }

    public State Cover(int book) => _covers[book];

    /// <summary>Where an item is in the book list (book, effect, item), and what the look found.</summary>
    public readonly record struct ItemPlace(int Book, int Effect, int Item, State State);

    /// <summary>The items not found (missing, or with a name that cannot be a file), in walk order.</summary>
    public IReadOnlyList<ItemPlace> NotPresent { get; }

    /// <summary>How many items are of a type that has a file (whether on disk or not): the bar's share is spread over them.</summary>
    public int FileItems { get; }

    /// <summary>Looks on a worker; the main thread must leave the books alone until the task ends.</summary>
    public static Task<StorePresence> OfAsync(List<JournalSerialized> books)
    {
        var root = ContentStore.Root;
        return Task.Run(() => Of(books, root));
    }

    private static StorePresence Of(List<JournalSerialized> books, string root)
    {
        var covers = Listing(Path.Combine(root, ContentStore.DIRECTORY_IMAGE));
        var points = Listing(Path.Combine(root, ContentStore.DIRECTORY_CONTENT));
        var coverStates = new State[books.Count];
        var notPresent = new List<ItemPlace>();
        int fileItems = 0;
        for (int b = 0; b < books.Count; b++)
        {
            var book = books[b];
            coverStates[b] = !ContentStore.IsSafeName(book.namePath) ? State.NotPlain
                : covers.Contains(ContentStore.CoverFileName(book.namePath)) ? State.Present : State.Missing;
            for (int e = 0; e < book.Bundles.Count; e++)
            {
                var effect = book.Bundles[e];
                bool plain = ContentStore.IsSafeName(effect.alias);
                for (int i = 0; i < effect.Item.Count; i++)
                {
                    var item = effect.Item[i];
                    if (PreLoaderHelper.IsFileItem(item.type)) fileItems++;
                    State state;
                    if (ContentStore.ContentPointKind(item.type) is not { } kind) state = State.Present;
                    else if (!plain) state = State.NotPlain;
                    else state = points.Contains(ContentStore.ContentPointFileName(kind, effect.alias, item.id)) ? State.Present : State.Missing;
                    if (state != State.Present) notPresent.Add(new ItemPlace(b, e, i, state));
                }
            }
        }
        return new StorePresence(coverStates, notPresent, fileItems);
    }

    /// <summary>The names of the files (not folders) in a directory; none when it is not there.</summary>
    private static HashSet<string> Listing(string dir)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return names;
        foreach (var f in new DirectoryInfo(dir).EnumerateFiles()) names.Add(f.Name);
        return names;
    }
}
