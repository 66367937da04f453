namespace Kovra.App.Catalogue;

/// <summary>
/// The catalogue document: app-wide switches, outside links, the books and the touch tuning.
/// Parsed from the JSON the content server publishes; the app only reads it.
/// </summary>
public class MapJournal
{
    /// <summary>Revision of the catalogue; a fresh document without the key counts as revision 1.</summary>
    public int version = 1;

    /// <summary>Newest published app version, dotted decimal integers (see <see cref="AppVersion"/>).</summary>
    public string appVersion = string.Empty;

    public bool isCriticalUpdate;

    public bool isTables;

    public bool isSupport;

    public string textsUpdate = string.Empty;

    public string zimo = string.Empty;

    public string test = string.Empty;

    /// <summary>Base address of the content area, ending in "/".</summary>
    public string prod = string.Empty;

    public bool isInfoTable;

    public bool isLoadScene;

    public InfoSerialized Info = new InfoSerialized();

    /// <summary>The books, in the order the hub lists them.</summary>
    public List<JournalSerialized> Journals = new List<JournalSerialized>();

    public SettingsSerialized Settings = new SettingsSerialized();


    public int Version
    {
        get => version;
        set => version = value;
    }

    public string AppVersion
    {
        get => appVersion;
        set => appVersion = value;
    }

    public bool IsCriticalUpdate
    {
        get => isCriticalUpdate;
        set => isCriticalUpdate = value;
    }

    public bool IsTables
    {
        get => isTables;
        set => isTables = value;
    }

    public bool IsSupport
    {
        get => isSupport;
        set => isSupport = value;
    }

    public string TextsUpdate
    {
        get => textsUpdate;
        set => textsUpdate = value;
    }

    public string Zimo
    {
        get => zimo;
        set => zimo = value;
    }

    public string Test
    {
        get => test;
        set => test = value;
    }

    public string Prod
    {
        get => prod;
        set => prod = value;
    }

    public bool IsInfoTable
    {
        get => isInfoTable;
        set => isInfoTable = value;
    }

    public bool IsLoadScene
    {
        get => isLoadScene;
        set => isLoadScene = value;
    }
}
