namespace ArLib;

/// <summary>What the walk does at one place of the book's order.</summary>
internal enum StepKind
{
    /// <summary>An effect kept on disk: its whole slice at once.</summary>
    Keep,
    /// <summary>The one-second wait after the last effect kept on disk without a comparable record.</summary>
    WaitSecond,
    /// <summary>A sound already on disk in its version: its share, nothing fetched.</summary>
    SoundKept,
    /// <summary>A resource file fetched by the batch.</summary>
    Resource,
    /// <summary>An effect's asset bundle fetched by the batch.</summary>
    Bundle,
}

/// <summary>
/// One step of a book's walk. The steps are taken in the book's order, so the bar moves and
/// the files take their real names exactly as when they came one after another.
/// </summary>
internal sealed record WalkStep(StepKind Kind, int Index, float Share, EffectView Effect, string Alias = "", string Name = "",
    FileBatch.Entry? File = null, bool OfKeptEffect = false);
