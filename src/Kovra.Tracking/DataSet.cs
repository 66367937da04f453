using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;

namespace Kovra.Tracking;

/// <summary>
/// A marker database loaded into the tracker. Created empty by <see cref="ImageTracker.CreateDataSet"/>,
/// filled by <see cref="Load(string)"/>, then activated on the tracker.
/// </summary>
public sealed class DataSet
{
    private List<ImageTarget> _targets = [];
    private Task<(List<ImageTarget>? Targets, ActiveTargets? Index, string? Error)>? _loading;
    private string? _loadingPath;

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
        if (Refusal(absoluteXmlPath) is { } why)
        {
            error = LastError = why;
            return false;
        }
        try
        {
            var targets = ReadTargets(absoluteXmlPath);
            foreach (var old in _targets) old.Data.DisposeImages();
            _targets = targets;
            Prepared = null;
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

    /// <summary>
    /// Starts loading like <see cref="Load(string)"/>, reading the pair and building its search index on a worker
    /// thread, so that a book of a thousand pages does not hold up the frame. Poll <see cref="IsLoading"/> on this
    /// data set's thread until it is false; the pages arrive there. A load that cannot start fails at once
    /// (<see cref="LastError"/>).
    /// </summary>
    public void BeginLoad(string absoluteXmlPath)
    {
        if ((_loading is not null ? "The data set is already loading." : Refusal(absoluteXmlPath)) is { } why)
        {
            LastError = why;
            return;
        }
        _loadingPath = absoluteXmlPath;
        _loading = Task.Run<(List<ImageTarget>? Targets, ActiveTargets? Index, string? Error)>(() =>
        {
            try
            {
                var targets = ReadTargets(absoluteXmlPath);
                return (targets, new ActiveTargets(targets), null);
            }
            catch (Exception e) when (e is MarkerDatabaseException or IOException or OpenCvSharp.OpenCVException or ArgumentException)
            {
                return (null, null, e.Message);
            }
        });
    }

    /// <summary>Why a load of this path cannot start, or null.</summary>
    private string? Refusal(string absoluteXmlPath)
        => IsDestroyed ? "The data set was destroyed."
            : IsActive ? "An active data set cannot be reloaded; deactivate it first."
            : !System.IO.Path.IsPathRooted(absoluteXmlPath) ? $"The marker database path must be absolute: '{absoluteXmlPath}'."
            : null;

    /// <summary>Reads the pair and readies its pages for tracking; a page already read is let go when a later one fails.</summary>
    private List<ImageTarget> ReadTargets(string absoluteXmlPath)
    {
        var data = MarkerDatabaseIo.Read(absoluteXmlPath);
        try
        {
            foreach (var d in data) d.PrepareForTracking();
        }
        catch
        {
            foreach (var d in data) d.DisposeImages();
            throw;
        }
        return data.Select((d, i) => new ImageTarget(this, i, d)).ToList();
    }

    /// <summary>
    /// True while a load begun with <see cref="BeginLoad"/> runs. The first call after it has finished takes its
    /// pages in (or its error into <see cref="LastError"/>) and says false.
    /// </summary>
    public bool IsLoading
    {
        get
        {
            if (_loading is not { } task) return false;
            if (!task.IsCompleted) return true;
            _loading = null;
            var (targets, index, error) = task.Result;
            if (targets is null)
            {
                LastError = error;
                return false;
            }
            if (IsDestroyed)
            {
                foreach (var t in targets) t.Data.DisposeImages();
                LastError = "The data set was destroyed.";
                return false;
            }
            foreach (var old in _targets) old.Data.DisposeImages();
            _targets = targets;
            Prepared = index;
            Path = _loadingPath;
            LastError = null;
            return false;
        }
    }

    /// <summary>The search index built with a background load, until the tracker takes it when the set is activated alone.</summary>
    internal ActiveTargets? Prepared { get; set; }

    public bool Contains(string targetName)
    {
        // Leaving a thousand-page book asks once for each of its pages.
        if (_names is not { } names || !ReferenceEquals(_namesOf, _targets))
        {
            _names = names = _targets.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
            _namesOf = _targets;
        }
        return names.Contains(targetName);
    }

    private HashSet<string>? _names;
    private List<ImageTarget>? _namesOf;

    public ImageTarget? Find(string targetName) => _targets.FirstOrDefault(t => t.Name == targetName);

    internal void Release()
    {
        foreach (var t in _targets) t.Data.DisposeImages();
        _targets = [];
        Prepared = null;
        IsDestroyed = true;
    }
}
