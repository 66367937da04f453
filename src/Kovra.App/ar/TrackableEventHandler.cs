using System.Collections;
using System.Numerics;
using ArLib;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>
/// A page object's state handler: turns the tracker's status changes into "found" (the page's
/// content loader loads its effect) and "lost" (the loader keeps or drops it, the screen goes
/// back to the frame asking for a page). Only one page shows content at a time.
/// </summary>
public sealed class TrackableEventHandler : Component, ITrackableEventHandler
{
    public MiniGameLoader? gameLoader;
    /// <summary>The page's last status; the content loader, the delete and switch actions and the screen's replay read and write it.</summary>
    public TrackableStatus status = TrackableStatus.NoPose;
    public TrackableBehaviour? mTrackableBehaviour;

    /// <summary>Found while a full-screen video held the screen: the page takes the screen when the view closes, if still in view.</summary>
    private bool _foundWhileHeld;

    private string TargetName => mTrackableBehaviour?.TrackableName ?? name;

    public static bool IsFound(TrackableStatus s) => s is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    protected override void Start()
    {
        gameLoader = GetComponent<MiniGameLoader>();
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        if (mTrackableBehaviour is null) return;
        mTrackableBehaviour.RegisterTrackableEventHandler(this);
        // Pages are set up one by one while the tracker runs: one already in view has told nobody yet.
        if (mTrackableBehaviour.CurrentStatus != TrackableStatus.NoPose) StartCoroutine(ReplayWhenLoaderStarted());
    }

    /// <summary>The page's loader is added after this handler and starts after it; the replay waits a frame for it.</summary>
    private IEnumerator ReplayWhenLoaderStarted()
    {
        yield return null;
        if (mTrackableBehaviour is { } page && page && status == TrackableStatus.NoPose && page.CurrentStatus != TrackableStatus.NoPose)
            OnTrackableStateChanged(TrackableStatus.NoPose, page.CurrentStatus);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        status = newStatus;
        if (IsFound(newStatus))
        {
            Debug.Log("Trackable " + TargetName + " found");
            OnTrackingFound();
            if (gameLoader) gameLoader!.loadGame = true;
        }
        else if (previousStatus == TrackableStatus.Tracked && newStatus == TrackableStatus.NoPose)
        {
            Debug.Log("Trackable " + TargetName + " lost");
            OnTrackingLost();
        }
        else
        {
            OnTrackingLost();
            status = newStatus;
            if (gameLoader) gameLoader!.loadGame = false;
        }
    }

    public void OnTrackingFound()
    {
        var journal = JournalManager.instance;
        if (journal is not null)
        {
            journal.onTrackingBundle = true;
            if (journal.onTracking)
            {
                _foundWhileHeld = true;
                return;
            }
        }
        _foundWhileHeld = false;
        if (!AppManager.appStarted) return;
        // A screen that is leaving has let go of its lock; a page found now must not load again.
        if (MarkerManager.Instance is { theLockMarker: true } or { isLeaving: true }) return;
        foreach (var other in FindObjectsOfType<TrackableEventHandler>())
        {
            if (other == this || other.name == name || other.status != TrackableStatus.Tracked) continue;
            // Another page keeps the screen.
            if (AppManager.LoaderImage is { } loader && loader) loader.SetActive(false);
            if (AppManager.BorderImage is { } border && border) border.SetActive(true);
            return;
        }
        EnableContent();
        if (gameLoader) gameLoader!.LoadAssets();
        Debug.Log("Trackable " + TargetName + " found");
        if (journal is not null) journal.IsHelp = false;
    }

    protected override void Update()
    {
        if (!_foundWhileHeld || JournalManager.instance is { onTracking: true }) return;
        _foundWhileHeld = false;
        if (IsFound(status)) OnTrackingFound();
    }

    public void OnTrackingLost()
    {
        _foundWhileHeld = false;
        var journal = JournalManager.instance;
        if (journal is not null) journal.onTrackingBundle = false;
        // Content is never switched off on a loss: the loader decides what survives, and what it keeps stays visible.
        EnableContent();
        if (gameLoader) gameLoader!.UnloadAll();
        TrackableEventHandler? stillInView = null;
        foreach (var handler in FindObjectsOfType<TrackableEventHandler>())
        {
            if (handler == this)
            {
                if (status == TrackableStatus.Tracked) status = TrackableStatus.NoPose;
                else ParkAtOrigin(handler);
            }
            else if (handler.status is TrackableStatus.Tracked or TrackableStatus.Detected)
            {
                // A page still in view keeps its status: it takes the screen over below.
                stillInView ??= handler;
            }
            else
            {
                ParkAtOrigin(handler);
            }
        }
        if (!AppManager.appStarted) return;
        if (AppManager.BorderImage is { } border && border)
            border.SetActive(!(MarkerManager.Instance?.stabilizationGO));
        if (AppManager.LoaderImage is { } loader && loader) loader.SetActive(false);
        if (journal is not null) journal.IsHelp = true;
        if (stillInView is not null && stillInView != this) stillInView.OnTrackingFound();
    }

    private static void ParkAtOrigin(TrackableEventHandler handler)
    {
        handler.transform.position = Vector3.Zero;
        handler.transform.rotation = Quaternion.Identity;
    }

    /// <summary>Every renderer and collider under the page object, inactive children included.</summary>
    private void EnableContent()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = true;
        foreach (var c in GetComponentsInChildren<BoxCollider>(true)) c.enabled = true;
    }
}
