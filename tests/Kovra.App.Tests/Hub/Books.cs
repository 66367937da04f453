/*
 * Builds catalogue entries for the hub tests and puts the matching files where a test needs them.
 * Effect and Book make the entries, and Catalogue wraps them; Publish then serves the files from
 * the addresses that Book filled in, while LayDown and Cover write straight into a data directory.
 * A test that changes an address must do so before Publish, which reads the addresses when it is
 * called.
 */
using System.Text;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Tests.Support;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Hub;

/// <summary>Catalogue entries for hub tests, with the files the server publishes for them.</summary>
public static class Books
{
    /// <summary>
    /// The addresses stay unset until Book fills them in, since they depend on the book's namePath.
    /// A null audio becomes an empty alias, which the methods below take as "no audio".
    /// </summary>
    public static BundleSerializedJson Effect(string alias, int version = 1, float size = 1f, string? audio = null, int versionAudio = 0, string type = "bundle")
        => new()
        {
            alias = alias, version = version, size = size, typeContent = type,
            aliasAudio = audio ?? "", versionAudio = versionAudio,
        };

    public static JournalSerialized Book(string name, string namePath, int version = 1, int markerVersion = 1, float markerSize = 0.5f, params BundleSerializedJson[] effects)
    {
        // Changes the passed objects themselves, so an effect belongs to one book: used for a
        // second, it would take that book's addresses. For namePath "k", the effect "cat" gets
        // "k/cat.pack3d".
        foreach (var e in effects)
        {
            e.bundleurl = namePath + "/" + e.alias + ".pack3d";
            if (e.aliasAudio.Length > 0) e.urlAudio = namePath + "/" + e.aliasAudio + ".mp3";
        }
        return new JournalSerialized
        {
            name = name, namePath = namePath, version = version,
            Marker = new MarkerSerialized
            {
                name = namePath, urlXmlMarker = namePath + "/" + namePath + ".xml", urlDataMarker = namePath + "/" + namePath + ".dat",
                versionMarkers = markerVersion, sizeMarker = markerSize,
            },
            Bundles = effects.ToList(),
        };
    }

    public static MapJournal Catalogue(params JournalSerialized[] books) => new() { Journals = books.ToList(), Info = new InfoSerialized { textLoad = "Подождите..." } };

    /// <summary>A file that passes the download's checks: by the extension of <paramref name="what"/>, else a bundle.</summary>
    public static byte[] Body(string what) => ValidContent.For(what);

    /// <summary>Every file of the book on the server, under "/c/android/".</summary>
    public static void Publish(TestServer server, JournalSerialized book)
    {
        server.Bytes("/c/android/" + book.Marker.urlXmlMarker, Body(book.Marker.urlXmlMarker));
        server.Bytes("/c/android/" + book.Marker.urlDataMarker, Body(book.Marker.urlDataMarker));
        foreach (var e in book.Bundles)
        {
            server.Bytes("/c/android/" + e.bundleurl, Body(e.bundleurl));
            if (e.urlAudio.Length > 0) server.Bytes("/c/android/" + e.urlAudio, Body(e.urlAudio));
        }
    }

    /// <summary>Lays a downloaded book into the data directory as a finished download would.</summary>
    public static void LayDown(string dataDir, JournalSerialized book, bool markerXml = true, bool markerDat = true, params string[] skip)
    {
        var f = Path.Combine(dataDir, "journal", book.namePath);
        Directory.CreateDirectory(f);
        // One byte is enough, because the card's file check accepts it. Only published files need
        // a body that passes the download's checks.
        if (markerXml) File.WriteAllBytes(Path.Combine(f, book.Marker.name + ".xml"), [1]);
        if (markerDat) File.WriteAllBytes(Path.Combine(f, book.Marker.name + ".dat"), [1]);
        foreach (var e in book.Bundles)
        {
            // Names in skip carry their extension and cover effect and audio files only; the
            // marker files have their own flags. Each effect gets a .pack3d whatever its type, so
            // a test with an image effect must write the picture itself.
            if (!skip.Contains(e.alias + ".pack3d")) File.WriteAllBytes(Path.Combine(f, e.alias + ".pack3d"), [1]);
            if (e.aliasAudio.Length > 0 && !skip.Contains(e.aliasAudio + ".mp3")) File.WriteAllBytes(Path.Combine(f, e.aliasAudio + ".mp3"), [1]);
        }
    }

    public static void Cover(string dataDir, string namePath, int w = 300, int h = 420)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "img"));
        // Covers lie in "img", outside the book's folder under "journal", and are named by
        // namePath.
        File.WriteAllBytes(Path.Combine(dataDir, "img", "Image_" + namePath + ".jpg"), Texture2D.Solid(w, h, new Color(0.2f, 0.5f, 0.8f)).EncodeToJPG());
    }
}
