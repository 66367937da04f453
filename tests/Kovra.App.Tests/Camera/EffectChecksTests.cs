/*
 * Drives the AR screen headlessly, with a simulated desk in place of a camera, and checks what the
 * loaded effects do in the scene. WithEffects copies the sample files into a new world, sets the
 * book's catalogue record and only then opens the screen; each test disposes the world it gets.
 * Pages are shown either by a script line or by a call on the simulator, and RunUntil then steps
 * frames until the scene reaches the expected state. The model is followed by its parent: the
 * page's object while the page is seen, ARCamera while the desk is empty.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Rendering;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// What a reader must see of the effects, as automation scripts against the app with the desk
/// simulator and the sample book "kosmos" downloaded with all its effects: the model on its page,
/// turned and scaled, kept in front of the camera and back, deleted; every effect type on its page.
/// </summary>
public sealed class EffectChecksTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Files and record are put in place
    /// before the screen opens, so that the screen finds them when it sets up its pages.
    /// </summary>
    private static ArWorld WithEffects()
    {
        var ar = new ArWorld();
        // The name "x" serves only to get a path whose directory is the sample's folder; no file
        // of that name is read.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(ArWorld.SampleFile("x"))!))
            File.Copy(f, Path.Combine(ar.BookFolder, Path.GetFileName(f)), true);
        // The point files go into a data folder of their own, beside the book's folder and not in
        // it.
        var points = ar.World.Data("content_points");
        Directory.CreateDirectory(points);
        foreach (var f in Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content", "content_points")))
            File.Copy(f, Path.Combine(points, Path.GetFileName(f)), true);
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        // Single throws when the catalogue has no record for the book or has two, so a broken
        // sample stops the test here and not at a later wait.
        JournalManager.instance!.JrnlSerialezed = catalogue.Journals.Single(j => j.namePath == ArWorld.Book);
        ar.OpenScreenAndWaitForPages();
        return ar;
    }

    /// <summary>
    /// RunUntil steps the world until the driver has finished or the time is up. A script can also
    /// finish by failing, so Failure is checked separately; on a timeout the last three report
    /// lines tell which step hung.
    /// </summary>
    private static void RunScript(ArWorld ar, string script, double seconds = 60)
    {
        var report = new List<string>();
        var driver = ScriptDriver.Attach(ar.Runtime, ScriptParser.Parse(script), report.Add);
        Assert.True(ar.RunUntil(() => driver.Finished, seconds), "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
        Assert.True(driver.Failure is null, driver.Failure);
    }

    /// <summary>
    /// The model is the first child of the container, so it must be looked up after the container
    /// has appeared on its page.
    /// </summary>
    private static Transform Model(ArWorld ar) => ar.Object("container_kosmos_planet")!.transform.GetChild(0);

    // A world runs one script: the driver ends the run when its last step is done.

    [Fact]
    public void The_planet_stands_on_its_page_turns_with_a_drag_and_scales_with_the_wheel_within_its_limits()
    {
        using var ar = WithEffects();
        // The drag stays at height 0.75 and moves only in x, which is why a turn about the
        // vertical axis alone is expected below.
        RunScript(ar, """
            sim-page 1
            wait-object container_kosmos_planet 10
            expect-log "Trackable kosmos_planet found"
            expect-event glo_load_bundle
            expect-event kosmos_scan_kosmos_planet
            expect-pref DateMagnet
            drag 0.2 0.75 0.6 0.75
            wheel 30
            wait 0.2
            """);
        var model = Model(ar);
        // The model's parent is the container and the container's parent is the page's object, so
        // two steps up must give the page's name.
        Assert.Equal("kosmos_planet", model.parent!.parent!.name);
        var e = MathUtil.ToEuler(model.localRotation);
        Assert.True(Math.Abs(e.Y) > 10, $"the drag turned the model: {e}");
        Assert.True(Math.Abs(e.X) < 0.5f && Math.Abs(e.Z) < 0.5f, $"the turn is about the vertical axis only: {e}");
        // Thirty wheel steps are meant to run into the limit, so the expected value is the limit
        // itself and not a product of the steps.
        Assert.Equal(2f, model.localScale.X, 3);          // the effect's largest scale
    }

    // The tracker runs on real time while a headless world's clock runs ahead of it, so the
    // waits for the tracker are real-time waits (RunUntil, wait-object), not "wait".

    [Fact]
    public void On_an_empty_desk_the_model_glides_before_the_camera_comes_back_with_its_page_and_delete_removes_it()
    {
        using var ar = WithEffects();
        var manager = MarkerManager.Instance!;
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is { activeInHierarchy: true }, 30));
        ar.Simulator.ShowEmptyDesk();
        // The delete button shows only once the model has left its page, so it is the signal that
        // the container can be checked under the camera.
        Assert.True(ar.RunUntil(() => manager.uiDeleteGO!.activeSelf, 30));
        var container = ar.Object("container_kosmos_planet")!;
        Assert.Equal("ARCamera", container.transform.parent!.name);
        Assert.False(ar.Object("border")!.activeSelf);

        ar.Simulator.ShowPage(0);
        // The same container object is kept from before, so this proves that it was moved back and
        // not replaced by a new one.
        Assert.True(ar.RunUntil(() => container.transform.parent?.name == "kosmos_planet", 30));
        Assert.False(manager.uiDeleteGO!.activeSelf);

        ar.Simulator.ShowEmptyDesk();
        // The button was hidden when the page came back, so the script has to wait for it again
        // before clicking. Afterwards the container must be gone and the page frame shown again.
        RunScript(ar, """
            wait-object uiDeleteGO 30
            click uiDeleteGO
            wait 0.2
            expect-no-object container_kosmos_planet
            wait-object border 5
            """);
    }

    [Theory]
    [InlineData(2, "kosmos_rocket", typeof(VideoPlayer))]
    [InlineData(3, "kosmos_moon", typeof(MeshRenderer))]
    [InlineData(4, "kosmos_station", typeof(VideoPlayer))]
    [InlineData(5, "kosmos_stars", typeof(TextureAnimation))]
    public void Every_effect_type_of_the_book_shows_on_its_page(int page, string alias, Type part)
    {
        // The theory counts pages from 1 as the script's sim-page does, while ShowPage counts from
        // 0: page 2, the rocket, is ShowPage(1).
        using var ar = WithEffects();
        ar.Simulator.ShowPage(page - 1);
        Assert.True(ar.RunUntil(() => MarkerManager.Instance!.stabilizationGO is { } go && go && go.transform.parent?.name == alias, 30));
        Assert.True(ar.Logged($"Trackable {alias} found"));
        var effect = MarkerManager.Instance!.stabilizationGO!;
        // Inactive children are searched too, and the type must match exactly, so a component of a
        // derived class would not count.
        Assert.NotNull(effect.GetComponentsInChildren<Component>(true).FirstOrDefault(c => c.GetType() == part));
    }

    [Fact]
    public void Back_to_the_hub_leaves_no_bundle_loaded_and_the_effect_shows_again_on_the_next_visit()
    {
        using var ar = WithEffects();
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is { activeInHierarchy: true }, 30));
        ar.Object("HelpScreenScript")!.GetComponent<HelpScreenScript>()!.OnBackHub();
        Assert.True(ar.RunUntil(() => ar.Runtime.Scenes.ActiveScene.name == Kovra.App.SceneBuilders.SceneCatalog.HubJournal));
        Assert.Empty(Kovra.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(ar.Object("container_kosmos_planet"));

        // The desk is emptied before the second visit, so the effect can only come from the page
        // shown after the set-up.
        ar.Simulator.ShowEmptyDesk();
        ar.OpenScreenAndWaitForPages();
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is { activeInHierarchy: true }, 30));
        // One bundle, not two: the second visit loads it again without leaving a copy from the
        // first.
        Assert.Single(Kovra.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        // The tip panel survives the hub; the one this visit built takes over from the first.
        Assert.Single(EngineObject.FindObjectsOfType<TipsHelper>(true));
        Assert.Same(TipsHelper.Instance, EngineObject.FindObjectOfType<TipsHelper>(true));
        Assert.DoesNotContain(ar.World.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_page_without_an_effect_logs_not_bundle_content()
    {
        using var ar = WithEffects();
        ar.Simulator.ShowPage(5);
        // The log line marks the end of the attempt to load; checking for a missing effect before
        // it would pass too early.
        Assert.True(ar.RunUntil(() => ar.Logged("Not bundle content"), 30));
        Assert.True(ar.Logged("Trackable kosmos_notes found"));
        Assert.Null(MarkerManager.Instance!.stabilizationGO);
    }
}
