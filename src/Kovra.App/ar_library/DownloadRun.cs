namespace ArLib;

/// <summary>
/// One download run and its outcome. A caller that starts several downloads at once (one book
/// card each) gives every run its own, so one run's failure or stop never decides another's:
/// <see cref="isError"/> and <see cref="isStop"/> here are what the run's routines test. The
/// content manager's shared flags are still written (a failure sets its <c>isError</c>), so a
/// single caller that reads them sees what it always did; they report, they do not decide.
/// A routine started without a run gets a fresh one that also follows the shared flags.
/// </summary>
public sealed class DownloadRun
{
    /// <summary>A step of this run failed; the run ends at its next wait.</summary>
    public bool isError;

    /// <summary>The run was asked to stop; it ends at its next wait and writes nothing in flight.</summary>
    public bool isStop;

    /// <summary>The progress value (0..1 of the whole bar) the run has reached.</summary>
    public float ratio;

    /// <summary>Why the run failed, in words a user can act on; empty while nothing failed.</summary>
    public string reason = "";

    internal float jointPercent;

    /// <summary>The last error text of a resource file of the current effect.</summary>
    internal string errorMessageResources = "null";

    /// <summary>Whether the content manager's shared flags also end this run (a run nobody handed in).</summary>
    internal bool followsShared;

    /// <summary>The effects' files sent ahead of the run's effects' step, until that step takes them.</summary>
    internal EffectsAhead? ahead;

    private SemaphoreSlim? _slots;

    /// <summary>The transfer places every step of the run shares: the run as a whole moves eight files at a time.</summary>
    internal SemaphoreSlim Slots => _slots ??= FileBatch.NewSlots();

    public bool IsError => isError;
    public bool IsStop => isStop;

    /// <summary>Asks the run to end at its next wait.</summary>
    public void Stop() => isStop = true;

    /// <summary>Records a failure; the first reason given is the one kept.</summary>
    internal void Fail(string why)
    {
        isError = true;
        if (reason.Length == 0) reason = why;
    }
}
