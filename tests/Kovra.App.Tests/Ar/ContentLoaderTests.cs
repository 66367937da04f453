/*
 * Exercises the effect loader through an ArStage: a test finds or loses a page, lets the stage's
 * world run, then reads the page's children, the manager's flags, the log and the analytics
 * events. A page's bundleSerialized record or the bundle files in BookFolder are changed before
 * Find, because Find starts the load and comes back once it has ended. Where a test needs the
 * moment in between, it sets the tracking status itself, calls LoadAssets and waits for
 * loadingInProcess to fall. The lock, theLockMarker, carries over from one page to the next, so
 * the order of Find and Lose matters.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Bundles;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>
/// The content loader over the sample library's real bundles, laid into a temporary data
/// directory: every effect type built on its page as its type says, the scan recorded, the
/// failures leaving nothing shown and nothing locked.
/// </summary>
public sealed class ContentLoaderTests
{
    /// <summary>
    /// Fetches and checks in one go: Assert.Single fails on an empty page as well as on one holding
    /// two effects, so a caller also proves that the load built exactly one.
    /// </summary>
    private static Transform Effect(ArStage s, string alias) => Assert.Single(s.Page(alias).transform.Children);

    /// <summary>
    /// The last argument is the load event expected for the type. In the row with null the check is
    /// skipped, so that row says nothing about whether some load event was sent.
    /// </summary>
    [Theory]
    [InlineData("kosmos", "kosmos_planet", "glo_load_bundle")]
    [InlineData("kosmos", "kosmos_rocket", "glo_load_video")]
    [InlineData("kosmos", "kosmos_moon", "glo_load_image")]
    [InlineData("kosmos", "kosmos_station", "glo_load_bundlevideo")]
    [InlineData("kosmos", "kosmos_stars", "glo_load_gif")]
    [InlineData("forest", "forest_fox", "glo_load_videoAlpha")]
    [InlineData("forest", "forest_tree", null)]
    [InlineData("akiyan", "akiyan_shell", "glo_load_videoAlpha")]
    public void Every_effect_type_stands_on_its_page_and_the_scan_is_recorded(string book, string alias, string? loadEvent)
    {
        using var s = new ArStage(book);
        var loader = s.Find(alias);
        var record = loader.bundleSerialized!;

        var effect = Effect(s, alias);
        // The manager must hold the very object on the page, not a copy, since losing and deleting
        // an effect are later followed through stabilizationGO.
        Assert.Same(effect.gameObject, s.Manager.stabilizationGO);
        Assert.Equal(record.position, effect.localPosition);
        Near(record.scale, effect.localScale);
        if (loadEvent is not null) Assert.Contains(loadEvent, s.World.Analytics.Events);
        Assert.Contains(book + "_scan_" + alias, s.World.Analytics.Events);
        Assert.Contains(book + "_today_scan_1", s.World.Analytics.Events);
        // The stored text has a fixed day in it, so this holds only while the loader takes the day
        // from the stage's world and not from the machine's clock.
        Assert.Equal("03/14/2026$1", PlayerPrefs.GetString("DateMagnet"));
        Assert.False(loader.loadingInProcess);
        Assert.False(s.Loader.activeSelf);
        Assert.False(s.Border.activeSelf);
        Assert.True(s.Manager.theLockMarker, "the lock stays set while the effect is on show");
        // Tips hang on the built effect (the model inside a bundle's container), one per item.
        var anchor = record.typeContent == "bundle" ? effect.GetChild(0) : effect;
        // Audio and animation items are counted apart because their tips are expected on the
        // screen's tip panel, and those of the other items on the effect itself. With three items
        // of which one is audio, the panel must hold 1 and the anchor 2.
        int onScreen = record.Item.Count(i => i.type is "audio" or "animation");
        // The search runs down the whole hierarchy, inactive objects included, so the parent test
        // keeps only the tips that hang directly on the anchor.
        Assert.Equal(record.Item.Count - onScreen, anchor.gameObject.GetComponentsInChildren<TipsObject>(true).Count(t => t.transform.parent == anchor && t.type is not (TypeTips.AUDIO or TypeTips.ANIMATION)));
        Assert.Equal(onScreen, s.TipPanel.GetComponentsInChildren<TipsUI>(true).Length);
    }

    /// <summary>
    /// Compares by distance because a scale or an angle that went through float arithmetic may
    /// differ in its last digits; the message gives both vectors, which a bare True check would
    /// not.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"expected {a}, got {b}");

    [Fact]
    public void A_bundle_stands_in_its_container_with_the_record_placement_and_the_model_at_its_origin()
    {
        using var s = new ArStage();
        var record = s.Page("kosmos_planet").bundleSerialized!;
        // The record is edited before Find, with values unlike the defaults, so a placement that
        // was dropped or put on the wrong one of the two nodes shows up below.
        record.position = new Vector3(0.01f, 0.02f, -0.03f);
        record.rotation = new Vector3(0, 90, 0);
        record.scale = new Vector3(2, 2, 2);
        s.Find("kosmos_planet");

        var container = Effect(s, "kosmos_planet");
        var model = Assert.Single(container.Children);
        Assert.Equal("container_" + model.gameObject.name, container.gameObject.name);
        Assert.Equal(record.position, container.localPosition);
        // The rotation is held as a quaternion and turned back into degrees here, so 90 may come
        // back slightly off and an exact comparison would be fragile.
        Near(record.rotation, container.localEulerAngles);
        Assert.Equal(record.scale, container.localScale);
        // The placement belongs to the container alone. If the model carried the scale of 2 as
        // well, the effect would stand at 4 times its size.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (model.localPosition, model.localRotation, model.localScale));
        Assert.Equal(Vector3.Zero, model.GetChild(0).localPosition);
        Assert.NotNull(model.gameObject.GetComponent<RotationAndScaleObject>());
        Assert.NotEmpty(model.gameObject.GetComponentsInChildren<MeshRenderer>(true));
    }

    [Fact]
    public void A_chroma_key_video_gets_its_file_and_its_key_numbers_on_its_own_material()
    {
        using var s = new ArStage("akiyan");
        var record = s.Page("akiyan_wave").bundleSerialized!;
        record.type = "0.45|0.08|0.5|0.05|0|1|0|1|7|8";  // numbers past the eighth are ignored
        s.Find("akiyan_wave");

        var effect = Effect(s, "akiyan_wave");
        var player = effect.gameObject.GetComponentInChildren<VideoPlayer>(true)!;
        // Both sides go through GetFullPath, so that only the file counts and not the way its path
        // was put together.
        Assert.Equal(Path.GetFullPath(Path.Combine(s.BookFolder, "akiyan_wave.mp4")), Path.GetFullPath(player.url));
        var renderer = effect.gameObject.GetComponentInChildren<MeshRenderer>(true)!;
        var m = renderer.sharedMaterial!;
        // The list is taken by position: the first four numbers fill these floats in this order,
        // and the next four, 0|1|0|1, become the key colour checked below.
        Assert.Equal([0.45f, 0.08f, 0.5f, 0.05f], new[] { m.GetFloat("_DChroma"), m.GetFloat("_DChromaT"), m.GetFloat("_DLuma"), m.GetFloat("_DLumaT") });
        Assert.Equal(new Kovra.Engine.Media.Color(0, 1, 0, 1), m.GetColor("_KeyColor"));
        // The page's template has to keep its own 0.5. Were the numbers written to the shared
        // material, it would read 0.45 here and the next effect built from it would start with
        // this record's key.
        var template = s.Page("akiyan_wave").objectModel!.GetComponentInChildren<MeshRenderer>(true)!.sharedMaterial!;
        Assert.NotSame(template, m);
        Assert.Equal(0.5f, template.GetFloat("_DChroma"));
        // Turning and scaling belong to models; a video must not get the gesture component.
        Assert.Null(effect.gameObject.GetComponentInChildren<RotationAndScaleObject>(true));
    }

    /// <summary>
    /// Each inner time closes one chapter and opens the next, so n times give n - 1 buttons:
    /// "0|2|4|6" gives 0 to 2, 2 to 4 and 4 to 6, while the single time "5" has no neighbour and
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData("0|12.5|30", new[] { 0f, 12.5f, 12.5f, 30f })]
    [InlineData("0|2|4|6", new[] { 0f, 2f, 2f, 4f, 4f, 6f })]
    [InlineData("5", new float[0])]
    [InlineData("", new float[0])]
    public void A_video_with_chapters_gets_one_button_per_pair_of_neighbouring_times(string times, float[] pairs)
    {
        using var s = new ArStage("forest");
        s.Page("forest_fox").bundleSerialized!.parametrObject = times;
        s.Find("forest_fox");

        var effect = Effect(s, "forest_fox");
        Assert.Equal(MiniGameLoaderHelper.PlayerTag, effect.gameObject.tag);
        var helper = effect.gameObject.GetComponentInChildren<VideoPlayerHelper>(true)!;
        Assert.Null(helper.uiRootVideo!.transform.parent);   // moved out beside the page (a root here)
        // The search also returns inactive buttons, so they are filtered out and only those the
        // reader can press are compared.
        var buttons = helper.panelBtn!.gameObject.GetComponentsInChildren<VideoButtonPlay>(true).Where(b => b.gameObject.activeSelf).ToArray();
        Assert.Equal(pairs, buttons.SelectMany(b => new[] { b.startTime, b.endTime }));
        // Labels count from 1 in the order of the chapters. With no buttons the range is empty
        // too, and this check and the next pass without testing anything.
        Assert.Equal(Enumerable.Range(1, buttons.Length).Select(i => i.ToString()), buttons.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        Assert.All(buttons, b => Assert.Same(helper, b.playerHelper));
        Assert.EndsWith("forest_fox.mp4", helper.videoPlayer!.url);
    }

    [Fact]
    public void An_animated_picture_changes_its_frame_and_a_3d_effect_draws_its_model_file()
    {
        using var s = new ArStage("forest");
        s.Find("forest_leaf");
        var gif = Effect(s, "forest_leaf").gameObject.GetComponentInChildren<TextureAnimation>(true)!;
        // A picture of one frame could not change, so this guards the comparison that follows.
        Assert.True(gif.frames.Length > 1);
        var first = gif.frame;
        // The run has to outlast one frame of the picture without ending on the first frame again
        // after a full loop.
        s.World.Host.RunFor(0.3f);
        Assert.NotEqual(first, gif.frame);

        // The lock is held while an effect is on show, so the leaf has to be lost before the tree
        // can load.
        s.Lose("forest_leaf");
        s.Find("forest_tree");
        var tree = Effect(s, "forest_tree");
        Assert.NotEmpty(tree.gameObject.GetComponentsInChildren<MeshFilter>(true));
    }

    [Theory]
    [InlineData("forest", "forest_map")]   // text
    [InlineData("kosmos", "kosmos_notes")] // none
    public void Other_types_build_nothing_and_log_not_bundle_content(string book, string alias)
    {
        using var s = new ArStage(book);
        var page = s.Page(alias);
        // Without a bundle under this alias the load would end for another reason. A copy of some
        // other bundle from the folder leaves the record's type as the only cause; its contents
        // play no part.
        if (!File.Exists(Path.Combine(s.BookFolder, alias + ".pack3d")))
            File.Copy(Directory.GetFiles(s.BookFolder, "*.pack3d")[0], Path.Combine(s.BookFolder, alias + ".pack3d"));
        s.Find(alias);
        Assert.Empty(page.transform.Children);
        Assert.True(s.World.Log.Contains(EffectKind.NotBundleContent));
        // The scan counts the finding of the page, so it is recorded even though nothing was
        // built.
        Assert.Contains(book + "_scan_" + alias, s.World.Analytics.Events);
        Assert.False(page.loadingInProcess);
    }

    [Fact]
    public void The_same_page_again_rebuilds_from_the_kept_template_without_reading_the_bundle_again()
    {
        using var s = new ArStage();
        var l = s.Find("kosmos_moon");
        var bundle = l.assetBundle;
        s.Lose("kosmos_moon");
        Assert.Empty(l.transform.Children);
        s.Find("kosmos_moon");
        // The same bundle object, and only one loaded, shows that the second find used what the
        // first had read.
        Assert.Same(bundle, l.assetBundle);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Single(l.transform.Children);
        // Two finds give two scan events but one load event, since the scan belongs to the finding
        // and the load event to the reading of the bundle.
        Assert.Equal(2, s.World.Analytics.Events.Count(e => e == "kosmos_scan_kosmos_moon"));
        Assert.Single(s.World.Analytics.Events, "glo_load_image");
    }

    [Fact]
    public void Another_page_unloads_the_first_bundle_and_destroys_what_stayed_in_front_of_the_camera()
    {
        using var s = new ArStage();
        var planet = s.Find("kosmos_planet");
        s.Lose("kosmos_planet");
        // The reference is taken before the second find, which puts a new effect in the manager's
        // place for it.
        var kept = s.Manager.stabilizationGO!;
        s.Find("kosmos_moon");
        // An engine object converts to false once it has been destroyed, although the C# reference
        // is not null; Assert.Null would not do here.
        Assert.False(kept);
        Assert.Null(planet.assetBundle);
        Assert.True(s.World.Log.Contains("Unload kosmos_planet"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(s.Delete.activeSelf);
    }

    /// <summary>
    /// Each row pairs a label with an action that spoils the stage or the record of kosmos_moon
    /// just before it is found. The rows with lists also change typeContent, because a picture's
    /// load would not read them. In two rows a comma stands where a decimal point belongs: "0,5"
    /// must end the load and not pass as some other volume.
    /// </summary>
    public static TheoryData<string, Action<ArStage, MiniGameLoaderHelper>> Failures => new()
    {
        // The page has no effect record (its name has a capital letter the alias has not).
        { "no record", (_, l) => l.bundleSerialized = null },
        { "bundle missing", (s, _) => File.Delete(Path.Combine(s.BookFolder, "kosmos_moon.pack3d")) },
        { "bundle damaged", (s, _) => File.WriteAllText(Path.Combine(s.BookFolder, "kosmos_moon.pack3d"), "not a zip") },
        { "bad volume", (_, l) => l.bundleSerialized!.paramAudio = "loud" },
        { "volume with a comma", (_, l) => l.bundleSerialized!.paramAudio = "0,5" },
        { "bad chroma list", (s, l) => { l.bundleSerialized!.typeContent = "video"; l.bundleSerialized.type = "0.5|0.05|x|0.05|0|1|0|1"; } },
        { "short chroma list", (s, l) => { l.bundleSerialized!.typeContent = "video"; l.bundleSerialized.type = "0.5|0.05|0.5"; } },
        { "bad chapter list", (s, l) => { l.bundleSerialized!.typeContent = "videoalpha"; l.bundleSerialized.parametrObject = "0|2,5|6"; } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_shows_nothing_and_leaves_neither_the_routine_flag_nor_the_lock_set(string why, Action<ArStage, MiniGameLoaderHelper> spoil)
    {
        using var s = new ArStage();
        var l = s.Page("kosmos_moon");
        spoil(s, l);
        s.Find("kosmos_moon");
        // The count is compared inside Assert.True so that the row's label appears when it fails.
        Assert.True(l.transform.childCount == 0, why);
        Assert.False(l.loadingInProcess, why);
        Assert.False(s.Loader.activeSelf, why);
        Assert.Null(s.Manager.stabilizationGO);
        // A lock left behind by a failed load would hold up the pages found after it.
        Assert.False(s.Manager.theLockMarker, why);
    }

    [Fact]
    public void A_template_the_bundle_lacks_builds_nothing_but_the_scan_is_recorded()
    {
        using var s = new ArStage();
        var l = s.Page("kosmos_moon");
        // The bundle holds a picture's template, so asking for a gif finds none. Unlike the rows
        // in Failures, this case still expects its scan event.
        l.bundleSerialized!.typeContent = "gif";
        s.Find("kosmos_moon");
        Assert.Empty(l.transform.Children);
        Assert.Contains("kosmos_scan_kosmos_moon", s.World.Analytics.Events);
        Assert.False(l.loadingInProcess);
    }

    [Fact]
    public void A_page_found_before_its_loader_has_started_loads_its_own_effect()
    {
        using var s = new ArStage();
        // The stage's own page is removed at once, not at the end of the frame, so that the new
        // object is the only page for this alias.
        EngineObject.DestroyImmediate(s.Page("kosmos_moon").gameObject);
        var page = new GameObject("Kosmos_Moon");
        var handler = page.AddComponent<TrackableEventHandler>();
        var loader = page.AddComponent<MiniGameLoaderHelper>();
        handler.status = TrackableStatus.Tracked;
        // No frame runs between adding the component and this call, so the loader has to prepare
        // itself here. That includes turning "Kosmos_Moon" into the lower-case alias, without
        // which no record would match.
        loader.LoadAssets();
        Assert.True(s.World.RunUntil(() => !loader.loadingInProcess));
        s.World.Host.Step();
        Assert.Equal("kosmos_moon", page.name);
        Assert.Single(page.transform.Children);
    }

    [Fact]
    public void A_page_lost_while_loading_ends_the_load_and_an_extended_tracked_page_still_counts_as_in_view()
    {
        using var s = new ArStage();
        var l = s.Page("kosmos_moon");
        // Setting the status by hand and calling LoadAssets leaves the load still running, which
        // Find would not.
        l.tracableEH!.status = TrackableStatus.Tracked;
        l.LoadAssets();
        l.LoadAssets();   // ignored while the first runs
        s.Lose("kosmos_moon");
        Assert.True(s.World.RunUntil(() => !l.loadingInProcess));
        // A few more frames give an effect built late the chance to appear and fail the check.
        s.World.Host.RunFrames(3);
        Assert.Empty(l.transform.Children);

        s.Find("kosmos_moon", TrackableStatus.ExtendedTracked);
        Assert.Single(l.transform.Children);
    }

    [Fact]
    public void A_template_that_arrives_after_the_page_left_view_hands_the_indicators_to_a_tracked_page()
    {
        using var s = new ArStage();
        var l = s.Page("kosmos_moon");
        var other = s.Page("kosmos_planet");
        l.tracableEH!.status = TrackableStatus.Tracked;
        l.LoadAssets();
        // The page slides out to limited without a loss reaching the loader; another page is tracked.
        l.tracableEH.status = TrackableStatus.Limited;
        other.tracableEH!.status = TrackableStatus.Tracked;
        Assert.True(s.World.RunUntil(() => !l.loadingInProcess));
        Assert.Empty(l.transform.Children);
        // The loading indicator now serves the other page, which is tracked but has nothing on
        // show yet, and so the border stays hidden.
        Assert.True(s.Loader.activeSelf);
        Assert.False(s.Border.activeSelf);
    }

    [Theory]
    [InlineData("kosmos", "kosmos_planet", "0.8", 0.8f)]
    [InlineData("forest", "forest_owl", "0.6|1", 0.6f)]
    public void The_background_sound_plays_the_effects_file_at_the_first_number(string book, string alias, string param, float volume)
    {
        using var s = new ArStage(book);
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.sourceSound = audio.gameObject.AddComponent<Kovra.Engine.Media.AudioSource>();
        // Ties the row to the sample library, so that a changed record fails here and not as a
        // puzzling volume below. Of "0.6|1" only the 0.6 is the volume.
        Assert.Equal(param, s.Page(alias).bundleSerialized!.paramAudio);
        s.Find(alias);
        var record = s.Page(alias).bundleSerialized!;
        Assert.Equal(Path.GetFullPath(Path.Combine(s.BookFolder, record.aliasAudio + ".mp3")), Path.GetFullPath(audio.musicUrl));
        Assert.Equal(volume, audio.sourceSound.volume, 4);
    }

    [Fact]
    public void An_effect_without_sound_stops_the_music_of_the_one_before()
    {
        using var s = new ArStage();
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        s.Find("kosmos_planet");
        // Without this the last check would also pass if no music had ever been set.
        Assert.NotEqual("", audio.musicUrl);
        s.Lose("kosmos_planet");
        s.Find("kosmos_moon");
        Assert.Equal("", audio.musicUrl);
    }

    [Fact]
    public void Paths_from_unsafe_catalogue_names_are_passed_over()
    {
        using var s = new ArStage();
        var l = s.Page("kosmos_moon");
        l.bundleSerialized!.alias = "../kosmos/kosmos_moon";
        s.Find("kosmos_moon");
        Assert.Empty(l.transform.Children);
        // A missing file would leave the page empty too; the log line shows that the name was
        // refused for its form.
        Assert.True(s.World.Log.Contains("is not a plain file name"));

        var planet = s.Page("kosmos_planet");
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        planet.bundleSerialized!.aliasAudio = "/etc/passwd";
        // Clears the lock by hand, so that the planet's load does not depend on what the refused
        // one left behind.
        s.Manager.theLockMarker = false;
        s.Find("kosmos_planet");
        Assert.Equal("", audio.musicUrl);
    }
}
