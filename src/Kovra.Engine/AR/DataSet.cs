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

    public virtual bool Contains(string targetName) => TargetNames.Contains(targetName, StringComparer.Ordinal);
}
