namespace ArLib;

/// <summary>
/// A book's effect files sent while its marker pair is still coming, so the link does not stand
/// idle between a card's two steps. The effects' step of the same run
/// (<see cref="XmlManager{T}.DownloadBundles(List{BundleSerializedJson}, List{BundleSerializedJson}?, Kovra.Engine.UI.Image?, Kovra.Engine.UI.Text?, float, Action{float}, Action{string}, float, string, bool, DownloadRun?)"/>)
/// takes the plan and its transfers as its own when it starts with the same lists, folder and
/// slice of the bar; only that step gives the files their real names, in the book's order, so a
/// failed marker pair still leaves no effect behind. Disposing it (the run ended, failed or was
/// stopped) aborts what is still in flight and deletes every ".part" nobody took.
/// </summary>
/// <remarks>
/// With the steps one after the other a 22-file book of 21 MB spent four of its six frames (at
/// 60 frames a second) with nothing on the link: the marker pair's end, the step's end, the next
/// step's start and the first effects' transfers each waited for a frame.
/// </remarks>
public sealed class EffectsAhead : IDisposable
{
    private readonly List<BundleSerializedJson> _list;
    private readonly List<BundleSerializedJson>? _stored;
    private readonly float _ratio;
    private readonly float _ratioXmlComplete;
    private readonly string _additionalPath;

    internal EffectsAhead(List<BundleSerializedJson> list, List<BundleSerializedJson>? stored, float ratio, float ratioXmlComplete,
        string additionalPath, FileBatch batch, List<WalkStep> steps, bool isVersion)
    {
        _list = list;
        _stored = stored;
        _ratio = ratio;
        _ratioXmlComplete = ratioXmlComplete;
        _additionalPath = additionalPath;
        Batch = batch;
        Steps = steps;
        IsVersion = isVersion;
    }

    internal FileBatch Batch { get; }

    internal List<WalkStep> Steps { get; }

    /// <summary>Whether the plan found an effect in another version than the stored one.</summary>
    internal bool IsVersion { get; }

    /// <summary>Whether the effects' step asked for exactly what was planned.</summary>
    internal bool Matches(List<BundleSerializedJson> list, List<BundleSerializedJson>? stored, float ratio, float ratioXmlComplete,
        string additionalPath)
        => ReferenceEquals(list, _list) && ReferenceEquals(stored, _stored) && ratio == _ratio && ratioXmlComplete == _ratioXmlComplete
           && additionalPath == _additionalPath;

    public void Dispose() => Batch.Dispose();
}
