using System.Collections;

namespace Kovra.Engine;

/// <summary>
/// A resumable routine stepped on the main thread. Yield null for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
/// another routine or enumerator (waits for its end), or any <see cref="AsyncOperation"/>.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    internal Exception? Fault { get; private set; }

    internal object? Waiting { get; private set; }
    internal int ResumeAfterFrame { get; set; }
    internal double WaitUntilTime { get; set; }

    internal void Stop()
    {
        IsDone = true;
        Waiting = null;
        // Disposing runs the routines' finally blocks, so a stopped download releases its request.
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    EngineRuntime.CurrentOrNull?.Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance(EngineRuntime runtime)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
                Fault = e;
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested && y is not Routine)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = y;
            ResumeAfterFrame = runtime.Time.FrameCount;
            if (y is WaitForSeconds w) WaitUntilTime = runtime.Time.Time + w.Seconds;
            else if (y is WaitForSecondsRealtime wr) WaitUntilTime = runtime.Time.RealTime + wr.Seconds;
            return;
        }
    }

    /// <summary>Whether the thing it waits on lets it go on in the update phase.</summary>
    internal bool ReadyInUpdatePhase(EngineRuntime runtime) => Waiting switch
    {
        null => runtime.Time.FrameCount > ResumeAfterFrame,
        WaitForEndOfFrame => false,
        WaitForSeconds => runtime.Time.Time >= WaitUntilTime,
        WaitForSecondsRealtime => runtime.Time.RealTime >= WaitUntilTime,
        Routine r => r.IsDone,
        AsyncOperation op => op.IsDone,
        IWaitCondition c => !c.KeepWaiting,
        _ => runtime.Time.FrameCount > ResumeAfterFrame,
    };
}
