namespace Kovra.Engine.AR;

/// <summary>
/// A marker database inside the tracker: created empty by <see cref="ImageTracker.CreateDataSet"/>,
/// filled from a ".xml" file (with its ".dat" beside it), then activated.
/// </summary>
public abstract class DataSet
{
    /// <summary>Absolute path of the loaded ".xml", or null before a successful load.</summary>
    public abstract string? Path { get; }

    /// <summary>Why the last load failed, or null.</summary>
    public abstract string? LastError { get; }

    /// <summary>Names of the page targets, in database order.</summary>
    public abstract IReadOnlyList<string> TargetNames { get; }

    public abstract bool IsActive { get; }

    /// <summary>Loads the database at an absolute ".xml" path; false (see <see cref="LastError"/>) on any failure.</summary>
    public abstract bool Load(string absoluteXmlPath);

    /// <summary>
    /// Starts loading the database at an absolute ".xml" path on a worker thread where the tracker has one (else it
    /// loads at once). Poll <see cref="IsLoading"/> once a frame; when it is false, <see cref="Loaded"/> tells the outcome.
    /// </summary>
    public virtual void BeginLoad(string absoluteXmlPath) => _loadedAtOnce = Load(absoluteXmlPath);

    /// <summary>True while a load begun with <see cref="BeginLoad"/> runs; the pages arrive on the main thread.</summary>
    public virtual bool IsLoading => false;

    /// <summary>Whether the last load begun with <see cref="BeginLoad"/> succeeded.</summary>
    public virtual bool Loaded => _loadedAtOnce;

    private bool _loadedAtOnce;

    public virtual bool Contains(string targetName) => TargetNames.Contains(targetName, StringComparer.Ordinal);
}
