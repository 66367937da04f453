using ArLib;

namespace Kovra.App.Catalogue;

/// <summary>What the app takes of a catalogue's books.</summary>
public static class CatalogueBooks
{
    /// <summary>
    /// Removes the books whose namePath cannot be a folder, a cover name and a record key (not a
    /// plain file name, too long, or one of the app's own preference names), each with a log
    /// line, so one bad entry leaves that book out instead of stopping every start. Returns how
    /// many were left out.
    /// </summary>
    public static int LeaveOutUnsafe(MapJournal? catalogue)
    {
        if (catalogue is null) return 0;
        return catalogue.Journals.RemoveAll(b => b is null || !ContentStore.IsBookKey(b.namePath));
    }
}
