/*
 * Update counts presses into a short series, and a full series flips isActiveButton on the loader
 * whose object bears the journal's NameBundleLast. While that flag is set, the loader takes its
 * record from the journal's bundleNumber instead of from its own page. NextBundle and
 * PreviousBundle both go through Step, which clears the shown effect, moves bundleNumber and asks
 * that loader to load again.
 */
using ArLib;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.AR;

namespace Kovra.App.Ar;

/// <summary>
/// The hidden effect switcher: ten presses within two seconds show (or hide) a next and a
/// previous button, which cycle the page in view through every effect of the book.
/// </summary>
public sealed class NextBundleButton : Component
{
    public const int Presses = 10;
    public const float SeriesSeconds = 2f;

    public MiniGameLoaderHelper[] gameLoader = [];
    public GameObject? nextButton;
    public GameObject? previosButton;
    public float timer;
    public bool isTouch;
    public int click;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            if (!isTouch)
            {
                timer = 0;
                isTouch = true;
                click = 1;
            }
            else if (timer <= SeriesSeconds) click++;
            if (click >= Presses)
            {
                EndSeries();
                Toggle(nextButton);
                Toggle(previosButton);
                gameLoader = FindObjectsOfType<MiniGameLoaderHelper>();
                foreach (var l in gameLoader)
                    if (l.gameObject.name == JournalManager.instance?.NameBundleLast) l.isActiveButton = !l.isActiveButton;
            }
        }
        if (!isTouch) return;
        timer += Time.deltaTime;
        // Time runs from the first press, not the latest, so nine presses lapse after two seconds
        // and the next one counts as 1.
        if (timer >= SeriesSeconds) EndSeries();
    }

    public void NextBundle() => Step(+1);

    public void PreviousBundle() => Step(-1);

    private void Step(int by)
    {
        var journal = JournalManager.instance;
        int count = journal?.JrnlSerialezed?.Bundles.Count ?? 0;
        if (journal is null || count == 0) return;
        ClickDeleteButton();
        // Adding count keeps the index in range when stepping back: with 5 effects, 0 - 1 gives -1
        // % 5 + 5 = 4, while 4 + 1 wraps to 0.
        journal.bundleNumber = ((journal.bundleNumber + by) % count + count) % count;
        foreach (var h in FindObjectsOfType<TrackableEventHandler>()) h.status = TrackableStatus.NoPose;
        gameLoader = FindObjectsOfType<MiniGameLoaderHelper>();
        foreach (var l in gameLoader)
        {
            if (l.gameObject.name != journal.NameBundleLast) continue;
            // The loader drops a loaded template unless its page is in view, so the status cleared
            // above must be found again before loading.
            if (l.tracableEH is not null) l.tracableEH.status = TrackableStatus.Tracked;
            l.LoadAssets();
        }
    }

    public void ClickDeleteButton()
    {
        if (AppManager.BorderImage is { } border && border) border.SetActive(true);
        foreach (var l in FindObjectsOfType<MiniGameLoaderHelper>())
        {
            if (l.bundleSerialized is null || l.assetBundle is null) continue;
            // Passing true also destroys what was loaded from the bundle; the null below makes the
            // next load read the file again.
            l.assetBundle.Unload(true);
            l.assetBundle = null;
            Debug.Log("Unload " + l.gameObject.name);
        }
        if (MarkerManager.Instance is { } m)
        {
            if (m.stabilizationGO) Destroy(m.stabilizationGO);
            m.stabilizationGO = null;
            if (m.uiDeleteGO is { } d && d) d.SetActive(false);
        }
    }

    private void EndSeries()
    {
        isTouch = false;
        timer = 0;
        click = 0;
    }

    private static void Toggle(GameObject? go)
    {
        if (go) go!.SetActive(!go.activeSelf);
    }
}
