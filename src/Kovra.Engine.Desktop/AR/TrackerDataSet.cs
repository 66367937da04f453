/*
 * Forwards the engine's data set calls to one tracker data set and caches nothing, so state is
 * read afresh each time; TrackerAdapter matches active tracker sets back to their wrappers through
 * Inner.
 */
using Tracking = Kovra.Tracking;

namespace Kovra.Engine.Desktop.AR;

/// <summary>An engine-side data set over one of the image tracker's data sets.</summary>
internal sealed class TrackerDataSet : Kovra.Engine.AR.DataSet
{
    public TrackerDataSet(Tracking.DataSet inner) => Inner = inner;

    public Tracking.DataSet Inner { get; }
    public override string? Path => Inner.Path;
    public override string? LastError => Inner.LastError;
    /// <summary>
    /// Builds a new array on every read.
    /// </summary>
    public override IReadOnlyList<string> TargetNames => Inner.Targets.Select(t => t.Name).ToArray();
    public override bool IsActive => Inner.IsActive;
    public override bool Load(string absoluteXmlPath) => Inner.Load(absoluteXmlPath);
    public override void BeginLoad(string absoluteXmlPath) => Inner.BeginLoad(absoluteXmlPath);
    public override bool IsLoading => Inner.IsLoading;
    /// <summary>
    /// A set with no path counts as not loaded, even when it has no error.
    /// </summary>
    public override bool Loaded => !Inner.IsLoading && Inner.Path is not null && Inner.LastError is null;
    public override bool Contains(string targetName) => Inner.Contains(targetName);
    public override string ToString() => Path ?? "(empty data set)";
}
