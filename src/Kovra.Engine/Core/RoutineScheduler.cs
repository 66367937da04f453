/*
 * Runs a routine up to its first wait as soon as it is started, then resumes it from one of two
 * passes, update or end of frame, depending on what it waits for. Finished routines leave both
 * this list and their owner's.
 */
namespace Kovra.Engine;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly List<Routine> _running = new();

    public int Count => _running.Count;

    /// <summary>Whether a running routine waits for the end of this frame.</summary>
    public bool AnyWaitsForEndOfFrame
    {
        get
        {
            foreach (var r in _running)
                if (!r.IsDone && r.Waiting is WaitForEndOfFrame) return true;
            return false;
        }
    }

    public void Start(Routine r)
    {
        _running.Add(r);
        r.Advance(runtime);
        if (r.IsDone) Forget(r);
    }

    public void StepUpdatePhase() => Step(endOfFrame: false);

    public void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        // Iterates a snapshot because a resumed routine may start others, which changes the list;
        // those are first stepped in a later pass.
        foreach (var r in _running.ToArray())
        {
            if (r.IsDone) continue;
            var owner = r.Owner;
            // An inactive owner ends its routines for good; reactivating it does not resume them.
            if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { r.Stop(); continue; }
            bool ready = endOfFrame ? r.Waiting is WaitForEndOfFrame : r.ReadyInUpdatePhase(runtime);
            if (ready) r.Advance(runtime);
        }
        _running.RemoveAll(r =>
        {
            if (!r.IsDone) return false;
            r.Owner.routines.Remove(r);
            return true;
        });
    }

    private void Forget(Routine r)
    {
        _running.Remove(r);
        r.Owner.routines.Remove(r);
    }

    /// <summary>
    /// Stopped routines stay in the running list until the next pass removes them.
    /// </summary>
    public void StopOwnedBy(Component c)
    {
        foreach (var r in c.routines.ToArray()) r.Stop();
        c.routines.Clear();
    }
}
