/*
 * Hooks two tracker callbacks in Start and removes them in OnDestroy; both set continuous focus,
 * while TriggerAutoFocus runs a timed switch of its own.
 */
using System.Collections;
using Kovra.Engine;
using Kovra.Engine.AR;

namespace Kovra.App.Ar;

/// <summary>Keeps the AR camera in continuous autofocus: when the tracker starts, when it resumes, and after a focus trigger.</summary>
public sealed class Autofocus : Component
{
    /// <summary>
    /// Kept so OnDestroy unregisters from the same tracker Start used; null when there was none.
    /// </summary>
    private ImageTracker? _tracker;

    protected override void Start()
    {
        _tracker = TrackerManager.Instance;
        if (_tracker is null) return;
        _tracker.RegisterTrackerStartedCallback(OnTrackerStarted);
        _tracker.RegisterOnPauseCallback(OnPaused);
    }

    protected override void OnDestroy()
    {
        _tracker?.UnregisterTrackerStartedCallback(OnTrackerStarted);
        _tracker?.UnregisterOnPauseCallback(OnPaused);
    }

    private void OnTrackerStarted() => CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);

    private void OnPaused(bool paused)
    {
        // The callback also fires with true on pausing, which is ignored.
        if (!paused) CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
    }

    public void TriggerAutoFocus() => StartCoroutine(TriggerThenContinuous());

    private static IEnumerator TriggerThenContinuous()
    {
        CameraDevice.SetFocusMode(FocusMode.TriggerAuto);
        // Leaves the trigger mode in force for a second before continuous focus replaces it.
        yield return new WaitForSeconds(1f);
        CameraDevice.SetFocusMode(FocusMode.ContinuousAuto);
    }
}
