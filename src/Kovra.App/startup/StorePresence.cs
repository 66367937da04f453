using ArLib;
using Kovra.App.Catalogue;

namespace Kovra.App.Startup;

/// <summary>
/// Which covers and content point files of a book list are on disk, found on a worker from one
/// listing of "img" and one of "content_points" rather than a File.Exists per file (45,000 of
/// them for 1,000 books of 30 effects, all on the start-up frame). The routines then walk the
/// catalogue as before and look only at the answers here. Items are numbered in walk order:
/// book by book, effect by effect, item by item.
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
    private readonly State[] _items;

    private StorePresence(State[] covers, State[] items)
    {
        _covers = covers;
        _items = items;
    }

    public State Cover(int book) => _covers[book];

    public State Item(int index) => _items[index];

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
        var items = new List<State>();
        for (int b = 0; b < books.Count; b++)
        {
            var book = books[b];
            coverStates[b] = !ContentStore.IsSafeName(book.namePath) ? State.NotPlain
                : covers.Contains("Image_" + book.namePath + ".jpg") ? State.Present : State.Missing;
            foreach (var effect in book.Bundles)
            {
                bool plain = ContentStore.IsSafeName(effect.alias);
                foreach (var item in effect.Item)
                {
                    if (ContentStore.ContentPointKind(item.type) is not { } kind) items.Add(State.Present);
                    else if (!plain) items.Add(State.NotPlain);
                    else
                    {
                        var name = kind.Prefix + effect.alias + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + kind.Extension;
                        items.Add(points.Contains(name) ? State.Present : State.Missing);
                    }
                }
            }
        }
        return new StorePresence(coverStates, items.ToArray());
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
