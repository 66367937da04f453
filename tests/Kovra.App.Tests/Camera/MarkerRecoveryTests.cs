/*
 * Opens the AR screen with a damaged marker pair and a local test server in place of the content
 * server. A missing file leads to a download by itself, and a failed download or an unreadable
 * file leads to the reload control. Each test starts the server, builds the world, spoils the .dat
 * file and only then opens the screen, because the loading begins there. Request counts on the
 * server show whether a download took place.
 */
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Tests.Support;
using Kovra.Engine;

namespace Kovra.App.Tests.Camera;

/// <summary>A book whose marker pair is missing or broken on the AR screen: downloaded again, or the reload control when that fails.</summary>
public sealed class MarkerRecoveryTests
{
    /// <summary>
    /// These paths are the base address set in World followed by the marker addresses in the
    /// journal record, such as kosmos/kosmos.xml.
    /// </summary>
    private const string Xml = "/c/android/kosmos/kosmos.xml";
    private const string Dat = "/c/android/kosmos/kosmos.dat";

    private static void Serve(TestServer server)
    {
        server.Bytes(Xml, File.ReadAllBytes(ArWorld.SampleFile("kosmos.xml")));
        server.Bytes(Dat, File.ReadAllBytes(ArWorld.SampleFile("kosmos.dat")));
    }

    /// <summary>
    /// Points the app at the test server after launch and before the caller opens the screen, so
    /// downloads go there.
    /// </summary>
    private static ArWorld World(TestServer server)
    {
        var ar = new ArWorld();
        AppManager.base_url = server.Address + "/c/android/";
        return ar;
    }

    /// <summary>
    /// The count alone is not enough: a page object counts as set up once it carries its marker's
    /// name.
    /// </summary>
    private static bool PagesReady(ArWorld ar) => ar.Pages.Count == ArWorld.PageCount && ar.Pages.All(p => p.name == p.TrackableName);

    [Fact]
    public async Task A_missing_dat_downloads_both_files_again_and_the_pages_are_set_up()
    {
        await using var server = await TestServer.StartAsync();
        Serve(server);
        using var ar = World(server);
        // Only the .dat is removed, yet both files are requested once below: the pair is replaced
        // as a whole.
        File.Delete(Path.Combine(ar.BookFolder, "kosmos.dat"));
        ar.OpenScreen();

        Assert.True(ar.RunUntil(() => PagesReady(ar), 30), "the pages were not set up after the download");
        Assert.Equal(1, server.RequestCount(Xml));
        Assert.Equal(1, server.RequestCount(Dat));
        Assert.True(File.Exists(Path.Combine(ar.BookFolder, "kosmos.dat")));
        Assert.False(ar.Object("goImageMarker")!.activeSelf);
        Assert.True(ar.Logged("Failed to load dataset"));
        Assert.True(ar.RunUntil(() => !ar.Object("textInit")!.activeSelf, 10), "the progress line stayed");
    }

    [Fact]
    public async Task A_failed_download_asks_for_the_internet_and_the_reload_control_works_once_the_server_is_back()
    {
        await using var server = await TestServer.StartAsync();
        server.Status(Xml, 503).Status(Dat, 503);
        using var ar = World(server);
        File.Delete(Path.Combine(ar.BookFolder, "kosmos.dat"));
        ar.OpenScreen();

        // A delegate, so each use looks the control up again in the current scene.
        var reload = () => ar.Object("ReloadButton")!;
        Assert.True(ar.RunUntil(() => reload().activeInHierarchy, 30), "no reload control");
        Assert.Equal(DynamicMarkerHelper.NoInternetText, ar.Text("textMarker")!.text);
        // The loading animation on this text must be off while the message is shown.
        Assert.False(ar.Object("textMarker")!.GetComponent<Kovra.App.Shell.AnimatorTextLoading>()!.enabled);
        Assert.Empty(ar.Pages);

        // Replaces the 503 answers, so the same addresses now return the real files.
        Serve(server);
        DynamicMarkerHelper.Instance!.ReloadButton();
        Assert.False(reload().activeSelf);
        Assert.True(ar.RunUntil(() => PagesReady(ar), 30), "the pages were not set up after the reload");
        Assert.False(ar.Object("goImageMarker")!.activeSelf);
    }

    [Fact]
    public async Task Files_that_are_there_but_do_not_load_show_an_error_and_the_reload_control_replaces_them()
    {
        await using var server = await TestServer.StartAsync();
        Serve(server);
        using var ar = World(server);
        // The file exists but cannot be read as a database. The screen must show the error without
        // downloading by itself, hence zero requests until the control is used.
        File.WriteAllText(Path.Combine(ar.BookFolder, "kosmos.dat"), "not a marker database");
        ar.OpenScreen();

        Assert.True(ar.RunUntil(() => ar.Object("ReloadButton")!.activeInHierarchy, 30), "no reload control");
        Assert.Equal(DynamicMarkerHelper.BrokenPagesText, ar.Text("textMarker")!.text);
        Assert.Equal(0, server.RequestCount(Dat));

        DynamicMarkerHelper.Instance!.ReloadButton();
        Assert.True(ar.RunUntil(() => PagesReady(ar), 30), "the pages were not set up after the reload");
        Assert.Equal(1, server.RequestCount(Dat));
        // Comparing the bytes proves that the broken file was overwritten, not just that some
        // download ran.
        Assert.Equal(File.ReadAllBytes(ArWorld.SampleFile("kosmos.dat")), File.ReadAllBytes(Path.Combine(ar.BookFolder, "kosmos.dat")));
    }
}
