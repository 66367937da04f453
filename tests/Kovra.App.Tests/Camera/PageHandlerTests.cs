/*
 * Feeds status changes straight into page handlers, with no tracker or camera, and watches what
 * they do to loaders, the frame and the loading indicator. Page builds a handler with a counting
 * loader, and Change moves it from its current status to the next. The handlers share state
 * through AppManager, JournalManager and MarkerManager, which is how one page's change affects
 * another's. The last tests cover the hint panels of MarkerManager and the plain handler that only
 * shows and hides children.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;

namespace Kovra.App.Tests.Camera;

/// <summary>Page handlers told of status changes directly: which page loads, what a loss does, who takes the screen over.</summary>
public sealed class PageHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one gets a fresh world.
    /// </summary>
    private readonly TestWorld _world = new TestWorld("http://127.0.0.1:9").Launch();
    private readonly GameObject _border;
    private readonly GameObject _loader;
    private readonly MarkerManager _manager;

    /// <summary>
    /// Sets the shared AppManager values again before each test. With appStarted true, a found page
    /// may load at once; the start panel test turns it off.
    /// </summary>
    public PageHandlerTests()
    {
        _border = new GameObject("border");
        _loader = new GameObject("loader");
        AppManager.BorderImage = _border;
        AppManager.LoaderImage = _loader;
        AppManager.appStarted = true;
        _manager = new GameObject("MarkerManager").AddComponent<MarkerManager>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The position is non-zero so that a later move to the origin can be seen. The loader is added
    /// before the handler, and a frame passes so that the handler can pick it up. Without a loader,
    /// gameLoader must be null, and so is the returned Loader.
    /// </summary>
    private (TrackableEventHandler Handler, RecordingLoader Loader) Page(string name, bool withLoader = true)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0.1f, 0.2f, 0.5f);
        var loader = withLoader ? go.AddComponent<RecordingLoader>() : null;
        var handler = go.AddComponent<TrackableEventHandler>();
        _world.Host.Step();
        Assert.Equal(loader, handler.gameLoader);
        return (handler, loader!);
    }

    /// <summary>
    /// Passes the handler's own status as the previous one, so a series of calls forms an unbroken
    /// chain of changes.
    /// </summary>
    private static void Change(TrackableEventHandler h, TrackableStatus to) => h.OnTrackableStateChanged(h.status, to);

    [Fact]
    public void A_page_found_while_another_is_tracked_loads_nothing_and_leaves_the_frame_up()
    {
        var (a, aLoader) = Page("page_a");
        var (b, bLoader) = Page("page_b");
        Change(a, TrackableStatus.Tracked);
        Assert.Equal(1, aLoader.Loads);
        Assert.False(JournalManager.instance!.IsHelp);
        // Both objects are put into the opposite of the expected state, so the checks below prove
        // that the handler changed them.
        _loader.SetActive(true);
        _border.SetActive(false);

        Change(b, TrackableStatus.Detected);
        Assert.Equal(0, bLoader.Loads);
        // The second page is marked with loadGame although LoadAssets was not called, because
        // page_a still holds the screen.
        Assert.True(bLoader.loadGame);
        Assert.False(_loader.activeSelf);
        Assert.True(_border.activeSelf);
    }

    /// <summary>
    /// All three changes count as a loss and unload the page, but the "lost" line is expected only
    /// when Tracked goes to NoPose.
    /// </summary>
    [Theory]
    [InlineData(TrackableStatus.Tracked, TrackableStatus.NoPose, true)]
    [InlineData(TrackableStatus.ExtendedTracked, TrackableStatus.NoPose, false)]
    [InlineData(TrackableStatus.Tracked, TrackableStatus.Limited, false)]
    public void A_loss_unloads_parks_the_page_at_the_origin_and_clears_the_load_flag(TrackableStatus from, TrackableStatus to, bool lostLine)
    {
        var (a, loader) = Page("page_a");
        Change(a, from);
        _border.SetActive(false);
        Change(a, to);

        Assert.Equal(1, loader.Unloads);
        Assert.Equal(to, a.status);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(lostLine, _world.Log.Contains("Trackable page_a lost"));
        // loadGame stays true only in the Tracked to NoPose case. The flag cleared in all three is
        // onTrackingBundle, checked below.
        Assert.Equal(lostLine, loader.loadGame);
        Assert.True(_border.activeSelf);
        Assert.True(JournalManager.instance!.IsHelp);
        Assert.False(JournalManager.instance.onTrackingBundle);
    }

    [Fact]
    public void An_effect_kept_in_front_of_the_camera_keeps_the_frame_down_after_a_loss()
    {
        var (a, _) = Page("page_a");
        Change(a, TrackableStatus.Tracked);
        // With an effect object set here, the loss must not bring the frame back, unlike in the
        // test above.
        _manager.stabilizationGO = new GameObject("container_kept");
        Change(a, TrackableStatus.NoPose);
        Assert.False(_border.activeSelf);
    }

    [Fact]
    public void Losing_one_page_hands_the_screen_to_a_page_still_tracked_without_marking_it_lost()
    {
        var (a, aLoader) = Page("page_a");
        var (b, bLoader) = Page("page_b");
        Change(a, TrackableStatus.Tracked);
        Change(b, TrackableStatus.Tracked);
        // Being tracked is not enough to load while page_a came first.
        Assert.Equal(0, bLoader.Loads);

        // The loss of page_a triggers the load of page_b, with no new status change for page_b.
        // Its status and position must stay as they were.
        Change(a, TrackableStatus.NoPose);
        Assert.Equal(TrackableStatus.Tracked, b.status);
        Assert.NotEqual(Vector3.Zero, b.transform.position);
        Assert.Equal(1, bLoader.Loads);
        Assert.False(JournalManager.instance!.IsHelp);
        Assert.Equal(1, aLoader.Unloads);
    }

    [Fact]
    public void While_a_full_screen_view_is_open_or_an_effect_loads_a_found_page_only_records_itself()
    {
        var (a, loader) = Page("page_a");
        // Stands for an open full-screen view: the find is kept in onTrackingBundle and nothing is
        // loaded.
        JournalManager.instance!.onTracking = true;
        Change(a, TrackableStatus.Tracked);
        Assert.True(JournalManager.instance.onTrackingBundle);
        Assert.Equal(0, loader.Loads);

        JournalManager.instance.onTracking = false;
        // With onTracking off again, the lock alone must hold the load back.
        _manager.theLockMarker = true;
        Change(a, TrackableStatus.Detected);
        Assert.Equal(0, loader.Loads);
    }

    [Fact]
    public void A_page_found_before_the_start_panel_closes_is_loaded_when_the_screen_replays_it()
    {
        AppManager.appStarted = false;
        var (a, loader) = Page("page_a");
        Change(a, TrackableStatus.Tracked);
        Assert.Equal(0, loader.Loads);

        // The screen object is created after the page was found, so it has to pick the page up
        // without having seen the change. CloseScreen then sets appStarted and loads it.
        var help = new GameObject("HelpScreenScript").AddComponent<HelpScreenScript>();
        help.CloseScreen();
        Assert.True(AppManager.appStarted);
        Assert.Equal(1, loader.Loads);
        Assert.Contains(a, help.markers);
    }

    [Fact]
    public void A_page_without_a_loader_border_or_indicator_still_follows_its_status()
    {
        // With all three collaborators null, a find and a loss must still update the status and
        // log no exception.
        AppManager.BorderImage = null;
        AppManager.LoaderImage = null;
        var (a, _) = Page("page_a", withLoader: false);
        Change(a, TrackableStatus.Tracked);
        Change(a, TrackableStatus.NoPose);
        Assert.Equal(TrackableStatus.NoPose, a.status);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Hints_play_once_and_the_missing_page_hint_waits_for_the_statistics_hint()
    {
        _manager.instructionMarker = new GameObject("instructionMarker");
        _manager.statisticsPanel = new GameObject("statisticsMarkerPanel");
        _manager.magnetNotPanel = new GameObject("magnetNotPanel");
        // Attach gives each panel the Animator whose fired triggers are read below.
        foreach (var panel in new[] { _manager.instructionMarker, _manager.statisticsPanel, _manager.magnetNotPanel })
            HintPanelLook.Attach(panel);
        var magnet = _manager.magnetNotPanel.GetComponent<Kovra.Engine.Rendering.Animator>()!;

        // Asked for before the statistics hint has run, this one must fire nothing, even after two
        // seconds.
        _manager.ShowAndHideNotmagnet();
        _world.Host.RunFor(2);
        Assert.Empty(magnet.firedTriggers);

        // Once this hint has run its course, isStatistics is set and the missing-page hint is free
        // to play.
        _manager.ShowAndHideStatisticsMarker();
        _world.Host.RunFor(3);
        Assert.True(_manager.isStatistics);
        Assert.False(_manager.statisticsPanel.activeSelf);
        // Two calls in a row must give just one Show and one Hide.
        _manager.ShowAndHideNotmagnet();
        _manager.ShowAndHideNotmagnet();
        _world.Host.RunFor(2);
        Assert.Equal(["Show", "Hide"], magnet.firedTriggers);

        var instruction = _manager.instructionMarker.GetComponent<Kovra.Engine.Rendering.Animator>()!;
        // This hint may play again: the second call comes after the first has ended and adds
        // another Show and Hide, though isInstruction is already set.
        _manager.ShowAndHideInstructionMarker();
        _world.Host.RunFor(4);
        Assert.True(_manager.isInstruction);
        _manager.ShowAndHideInstructionMarker();
        _world.Host.RunFor(4);
        Assert.Equal(["Show", "Hide", "Show", "Hide"], instruction.firedTriggers);
    }

    [Theory]
    [InlineData(TrackableStatus.Detected, true)]
    [InlineData(TrackableStatus.ExtendedTracked, true)]
    [InlineData(TrackableStatus.Limited, false)]
    [InlineData(TrackableStatus.NoPose, false)]
    public void The_plain_handler_shows_what_lies_under_its_page_exactly_while_the_page_is_found(TrackableStatus to, bool shown)
    {
        var page = new GameObject("prepared_page");
        var handler = page.AddComponent<DefaultTrackableEventHandler>();
        var child = new GameObject("model");
        child.transform.SetParent(page.transform, false);
        var renderer = child.AddComponent<Kovra.Engine.Rendering.MeshRenderer>();
        var collider = child.AddComponent<Kovra.Engine.Rendering.BoxCollider>();
        var canvas = child.AddComponent<Kovra.Engine.UI.Canvas>();
        // The child is inactive, so the handler must also find components on inactive objects.
        child.SetActive(false);
        _world.Host.Step();

        handler.OnTrackableStateChanged(TrackableStatus.Tracked, to);
        // Renderer, collider and canvas switch together. Limited hides them just as NoPose does,
        // but only NoPose writes the "lost" line.
        Assert.Equal((shown, shown, shown), (renderer.enabled, collider.enabled, canvas.enabled));
        Assert.Equal(to == TrackableStatus.NoPose, _world.Log.Contains("Trackable prepared_page lost"));
    }

    /// <summary>
    /// Counts the calls and overrides both methods without calling the base, so no effect files are
    /// needed.
    /// </summary>
    private sealed class RecordingLoader : MiniGameLoader
    {
        public int Loads, Unloads;
        public override void LoadAssets() => Loads++;
        public override void UnloadAll() => Unloads++;
    }
}
