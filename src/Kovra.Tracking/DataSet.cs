using Kovra.Tracking.Database;

namespace Kovra.Tracking;

/// <summary>
/// A marker database loaded into the tracker. Created empty by <see cref="ImageTracker.CreateDataSet"/>,
/// filled by <see cref="Load(string)"/>, then activated on the tracker.
/// </summary>
public sealed class DataSet
{
    private List<ImageTarget> _targets = [];

    internal DataSet(ImageTracker tracker) => Tracker = tracker;

    internal ImageTracker Tracker { get; }
    /// <summary>Absolute path of the loaded .xml, or null before a successful load.</summary>
    public string? Path { get; private set; }
    /// <summary>Why the last load failed, or null.</summary>
    public string? LastError { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsActive => Tracker.ActiveDataSets.Contains(this);
    /// <summary>Page targets in database order (the order of the .xml).</summary>
    public IReadOnlyList<ImageTarget> Targets => _targets;

    /// <summary>Loads "&lt;name&gt;.xml" and the ".dat" beside it. False (and <see cref="LastError"/>) on any failure.</summary>
    public bool Load(string absoluteXmlPath) => Load(absoluteXmlPath, out _);

    public bool Load(string absoluteXmlPath, out string? error)
    {
        if (IsDestroyed) { error = LastError = "The data set was destroyed."; return false; }
        if (IsActive) { error = LastError = "An active data set cannot be reloaded; deactivate it first."; return false; }
        try
        {
            if (!System.IO.Path.IsPathRooted(absoluteXmlPath))
                throw new MarkerDatabaseException($"The marker database path must be absolute: '{absoluteXmlPath}'.");
            var data = MarkerDatabaseIo.Read(absoluteXmlPath);
            foreach (var d in data) d.PrepareForTracking();
            foreach (var old in _targets) old.Data.DisposeImages();
            _targets = data.Select((d, i) => new ImageTarget(this, i, d)).ToList();
            Path = absoluteXmlPath;
            error = LastError = null;
            return true;
        }
        catch (MarkerDatabaseException e)
        {
            error = LastError = e.Message;
            return false;
        }
    }

    public bool Contains(string targetName) => _targets.Any(t => t.Name == targetName);

    public ImageTarget? Find(string targetName) => _targets.FirstOrDefault(t => t.Name == targetName);

    internal void Release()
    {
        foreach (var t in _targets) t.Data.DisposeImages();
        _targets = [];
        IsDestroyed = true;
    }
}
