using System.Runtime.InteropServices;
using Kovra.Engine;

namespace Kovra.App.Shell;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the app the way closing its window does: the world is asked
/// to quit at its next frame, so it runs its quit handlers, the preferences are written and the
/// embedded content server stops. A second signal while that is under way ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private EngineRuntime? _runtime;
    private int _signals;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: the default handling stays.
            }
        }
    }

    /// <summary>Which signal arrived first; none until one does.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The world a signal asks to quit; a signal that came before it was attached asks at once.</summary>
    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        if (Received is not null) runtime.Post(() => runtime.RequestQuit(0));
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1) return; // the default: the process ends now
        context.Cancel = true;
        Received = context.Signal;
        Console.Error.WriteLine($"Kovra stops ({context.Signal}): saving and shutting down.");
        if (_runtime is { } rt) rt.Post(() => rt.RequestQuit(0));
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
