using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;

namespace Kovra.Tracking.Processing;

/// <summary>Immutable snapshot of the targets of all active data sets with their search index.</summary>
internal sealed class ActiveTargets
{
    public static readonly ActiveTargets None = new([]);

    public ActiveTargets(IReadOnlyList<ImageTarget> targets)
    {
        Targets = targets.ToArray();
        Data = Targets.Select(t => t.Data).ToArray();
        Index = new LshIndex(Data);
    }

    public ImageTarget[] Targets { get; }
    public TargetData[] Data { get; }
    public LshIndex Index { get; }
}
