/*
 * Runs the AR screen from opening to page recognition without a real camera. Each test builds an
 * ArWorld, opens its screen and hands RunScript a text script, which steps the world until the
 * attached driver has finished and then turns a recorded failure into a failed assertion. Script
 * lines run in order, so a check depends on the state left by the lines before it. The two
 * download tests also start a TestServer, and have to delete the local dat and redirect
 * AppManager.base_url before the screen is opened.
 */
using ArLib;
using Kovra.App.Tests.Support;
using Kovra.Engine.Automation;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// What a reader must see on the AR screen, each as an automation script run by the script
/// driver against the app with the desk simulator and the sample book.
/// </summary>
public sealed class UserChecksTests
{
    /// <summary>
    /// Steps the world until the driver reports it is finished or the limit in seconds is reached.
    /// Both outcomes are asserted here, so callers need no check of their own for the script
    /// itself.
    /// </summary>
    private static void RunScript(ArWorld ar, string script, double seconds = 60)
    {
        var report = new List<string>();
        var driver = ScriptDriver.Attach(ar.Runtime, ScriptParser.Parse(script), report.Add);
        // Completion is asserted before Failure, because a script still running has no failure yet
        // and would otherwise pass. The last three report lines show where it got stuck.
        Assert.True(ar.RunUntil(() => driver.Finished, seconds), "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
        Assert.True(driver.Failure is null, driver.Failure);
    }

    /// <summary>
    /// The percentages are awaited in rising order, so a line that jumped straight to 100% would
    /// fail at 50%. Seeing textInit just before its absence is checked proves that it was removed,
    /// not that it never existed.
    /// </summary>
    [Fact]
    public void The_initialisation_line_rises_to_100_and_goes_2_s_later()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        RunScript(ar, """
            wait-text "ИДЕТ ИНИЦИАЛИЗАЦИЯ 0%" 5
            wait-text "ИДЕТ ИНИЦИАЛИЗАЦИЯ 50%" 30
            wait-text "ИДЕТ ИНИЦИАЛИЗАЦИЯ 100%" 30
            wait-object textInit 0.05
            wait 0.5
            expect-no-object textInit
            """);
    }

    /// <summary>
    /// Here sim-page 1 lays the planet's page down and sim-page 0 empties the desk. The found line
    /// has to be logged before the page is taken away, or there would be no tracking to lose.
    /// </summary>
    [Fact]
    public void A_page_laid_on_the_desk_is_found_and_an_empty_desk_brings_the_frame_back()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        RunScript(ar, """
            sim-page 1
            expect-log "Trackable kosmos_planet found" 15
            expect-no-object helpButton
            sim-page 0
            expect-log "Trackable kosmos_planet lost" 15
            wait-object border 5
            """);
    }

    [Fact]
    public void The_planet_stands_on_its_page_and_the_scan_is_recorded()
    {
        // Effects are switched on only where a test needs the model's container; tests that look
        // at recognition alone use the plain world.
        using var ar = new ArWorld(withEffects: true);
        ar.OpenScreenAndWaitForPages();
        RunScript(ar, """
            sim-page 1
            wait-object container_kosmos_planet 10
            expect-log "Trackable kosmos_planet found"
            expect-event glo_load_bundle
            expect-event kosmos_scan_kosmos_planet
            expect-pref DateMagnet
            expect-no-object uiDeleteGO
            """);
        var container = ar.Object("container_kosmos_planet")!;
        // The script can only tell that the container exists. This check adds where it hangs:
        // directly under the object of the recognised page, so it follows that page.
        Assert.Equal("kosmos_planet", container.transform.parent!.gameObject.name);
    }

    /// <summary>
    /// Goes through three states: page lost, where the model stays and uiDeleteGO replaces the
    /// frame; same page back, where the button goes and the model remains; page lost again and the
    /// button clicked, where both go and the border returns. The wait of 2 before the absence check
    /// gives the app time to react to the returning page.
    /// </summary>
    [Fact]
    public void An_empty_desk_keeps_the_model_before_the_camera_the_same_page_takes_it_back_and_delete_removes_it()
    {
        using var ar = new ArWorld(withEffects: true);
        ar.OpenScreenAndWaitForPages();
        RunScript(ar, """
            sim-page 1
            wait-object container_kosmos_planet 10
            sim-page 0
            wait-object uiDeleteGO 10
            expect-no-object border
            sim-page 1
            wait 2
            expect-no-object uiDeleteGO
            wait-object container_kosmos_planet 1
            sim-page 0
            wait-object uiDeleteGO 10
            click uiDeleteGO
            wait 0.5
            expect-no-object container_kosmos_planet
            expect-no-object uiDeleteGO
            wait-object border 2
            """);
    }

    /// <summary>
    /// Server paths of the book's marker pair. They equal the base address the tests set, ending in
    /// /c/android/, followed by kosmos/ and the file name, so a change to one side must be made to
    /// the other.
    /// </summary>
    private const string Xml = "/c/android/kosmos/kosmos.xml";
    private const string Dat = "/c/android/kosmos/kosmos.dat";

    /// <summary>
    /// Registers the sample pair as good answers. It is also called for paths that already answer
    /// 503, and the later registration has to win for the reload test to pass.
    /// </summary>
    private static void Serve(TestServer server)
    {
        server.Bytes(Xml, File.ReadAllBytes(ArWorld.SampleFile("kosmos.xml")));
        server.Bytes(Dat, File.ReadAllBytes(ArWorld.SampleFile("kosmos.dat")));
    }

    [Fact]
    public async Task With_the_dat_deleted_the_pair_is_downloaded_again_and_the_page_works()
    {
        await using var server = await TestServer.StartAsync();
        Serve(server);
        using var ar = new ArWorld();
        // Only the dat is removed and kosmos.xml stays in the folder, so half a pair must be
        // enough to start a download. The script's expect-file then shows the dat is back.
        File.Delete(Path.Combine(ar.BookFolder, "kosmos.dat"));
        AppManager.base_url = server.Address + "/c/android/";
        ar.OpenScreen();
        RunScript(ar, """
            wait-object DynamicMarker
            wait-text "ИДЕТ ИНИЦИАЛИЗАЦИЯ 100%" 30
            expect-file journal/kosmos/kosmos.dat
            sim-page 1
            expect-log "Trackable kosmos_planet found" 15
            """);
    }

    [Fact]
    public async Task With_the_server_down_the_screen_asks_for_the_internet_and_the_reload_works_once_it_is_back()
    {
        await using var server = await TestServer.StartAsync();
        // Both files answer 503, so the first attempt cannot succeed with either of them.
        server.Status(Xml, 503).Status(Dat, 503);
        using var ar = new ArWorld();
        File.Delete(Path.Combine(ar.BookFolder, "kosmos.dat"));
        AppManager.base_url = server.Address + "/c/android/";
        ar.OpenScreen();
        // The server comes back a moment after the first failed request.
        var back = Task.Run(async () =>
        {
            while (server.RequestCount(Xml) == 0) await Task.Delay(20);
            // Keeps the 503 answers in place a little longer, so requests that closely follow the
            // first one fail as well.
            await Task.Delay(300);
            Serve(server);
        });
        RunScript(ar, """
            wait-text "Требуется подключение к интернету." 30
            wait-object ReloadButton 5
            wait 1
            click ReloadButton
            expect-no-object ReloadButton
            wait-text "ИДЕТ ИНИЦИАЛИЗАЦИЯ 100%" 30
            expect-no-object goImageMarker
            sim-page 1
            expect-log "Trackable kosmos_planet found" 15
            """);
        // Surfaces any exception from the background task and makes sure it has ended before the
        // server is disposed.
        await back;
    }

    /// <summary>
    /// The help control is checked as absent first, so its later appearance comes from the time
    /// without a page and its disappearance from the page being found.
    /// </summary>
    [Fact]
    public void After_30_s_without_a_page_the_help_control_shows_and_a_found_page_hides_it()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        // The headless world's clock runs well ahead of real time: 30 s of it pass in a few real seconds.
        RunScript(ar, """
            expect-no-object helpButton
            wait-object helpButton 20
            sim-page 1
            expect-log "Trackable kosmos_planet found" 15
            wait 0.2
            expect-no-object helpButton
            """);
    }
}
