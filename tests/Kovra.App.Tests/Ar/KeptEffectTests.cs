/*
 * Drives an ArStage through finding and losing pages and checks what becomes of the effect that
 * stood on each one. A test finds a page by its alias, takes the effect from the manager's
 * stabilizationGO, loses the page or deletes the effect, and then looks at that same reference
 * again. Asserting the reference itself tells a living object from a destroyed one, which is why
 * it is taken before the loss. Where an effect has to glide or be destroyed, frames are run before
 * the result is read.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Bundles;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>What a lost page leaves: a model glides in front of the camera and back, a video with chapters waits there, the rest goes; the delete control removes what stays.</summary>
public sealed class KeptEffectTests
{
    /// <summary>
    /// Compares by distance, so the three axes share one tolerance: at the default, a gap of 0.0005
    /// on one axis passes and a gap of 0.002 fails.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Assert.True(Vector3.Distance(a, b) < tolerance, $"expected {a}, got {b}");

    [Fact]
    public void A_lost_model_glides_in_front_of_the_camera_and_back_onto_its_page_when_found_again()
    {
        using var s = new ArStage();
        var page = s.Page("kosmos_planet");
        var record = page.bundleSerialized!;
        s.Find("kosmos_planet");
        var container = s.Manager.stabilizationGO!;
        Assert.Equal("container_kosmos_planet", container.name);
        var turn = container.GetComponentInChildren<RotationAndScaleObject>()!;

        s.Lose("kosmos_planet");
        Assert.True(container);
        Assert.Same(s.CameraTransform, container.transform.parent);
        Assert.True(s.Delete.activeSelf);
        Assert.False(s.Manager.theLockMarker);
        var mover = container.GetComponent<MoveScripts>()!;
        // Read before any frame has run, so losing the page must itself set the targets and start
        // the glide.
        Assert.Equal((record.positionCamera, record.rotationCamera, true, true), (mover.PositionMagnet, mover.RotationMagnet, mover.IsMover, mover.isNotMarker));
        Assert.Equal((0.1f, 1f), (mover.ChaseLenght, mover.Speed));   // entries 4 and 5 of "0.3|1|2|0.5|0.1|1|..."
        Assert.True(turn.isNotMarker);
        // Turning by hand is off while the model still turns towards the camera (the planet faces it already).
        Assert.True(turn.isRotation != mover.IsRotate);
        // Movement and rotation end separately, so both flags must drop before the resting
        // position and the hand-turning switch can be checked.
        Assert.True(s.World.RunUntil(() => !mover.IsMover && !mover.IsRotate, 20), "the glide did not end");
        // Exact equality: the glide has to land on the recorded point, not stop close to it.
        Assert.Equal(record.positionCamera, container.transform.localPosition);
        Assert.True(turn.isRotation, "turning comes back once the rotation has settled");

        // The delete control's only action is this loader's delete.
        Assert.Equal(1, s.Delete.GetComponent<Button>()!.onClick.ListenerCount);

        s.Find("kosmos_planet");
        // The second find must take up the kept container; building a new one would leave two
        // models.
        Assert.Same(container, s.Manager.stabilizationGO);
        Assert.Same(page.transform, container.transform.parent);
        Assert.False(s.Delete.activeSelf);
        Assert.False(turn.isNotMarker);
        // Only the movement flag is awaited, because only the position is compared afterwards.
        Assert.True(s.World.RunUntil(() => !mover.IsMover, 20));
        Near(record.position, container.transform.localPosition);
        // No second set of tips on the way back.
        Assert.Equal(record.Item.Count, container.GetComponentsInChildren<TipsObject>(true).Length);
    }

    [Fact]
    public void A_lost_video_with_chapters_waits_in_front_of_the_camera_and_returns_to_its_place()
    {
        using var s = new ArStage("forest");
        var record = s.Page("forest_fox").bundleSerialized!;
        s.Find("forest_fox");
        var effect = s.Manager.stabilizationGO!;
        s.Lose("forest_fox");
        Assert.Same(s.CameraTransform, effect.transform.parent);
        // No frame runs between the loss and this check, so the video is placed at once where the
        // model glides.
        Assert.Equal(record.positionCamera, effect.transform.localPosition);
        Assert.True(s.Delete.activeSelf);

        // Changing the record after the loss shows that the place is read when the page is found
        // again: a position remembered from the first find would fail the check below.
        record.position = new Vector3(0, 0.01f, 0);
        s.Find("forest_fox");
        Assert.Same(s.Page("forest_fox").transform, effect.transform.parent);
        Assert.False(s.Delete.activeSelf);
        Near(record.position, effect.transform.localPosition);
        Assert.Equal(MiniGameLoaderHelper.PlayerTag, effect.tag);
        Assert.Single(effect.GetComponentsInChildren<TipsObject>(true));

        // The chapter controls live beside the page, and go with their video.
        var controls = effect.GetComponentInChildren<VideoPlayerHelper>(true)!.uiRootVideo!;
        Assert.True(controls.activeInHierarchy);
        s.Page("forest_fox").ClickDeleteButton();
        // The controls are not children of the effect, so this checks that destroying the video
        // takes them along; the frames let that happen.
        s.World.Host.RunFrames(2);
        Assert.False(controls);
    }

    [Theory]
    [InlineData("kosmos", "kosmos_moon")]
    [InlineData("kosmos", "kosmos_stars")]
    [InlineData("kosmos", "kosmos_rocket")]
    public void Other_effects_go_with_their_page(string book, string alias)
    {
        using var s = new ArStage(book);
        s.Find(alias);
        var effect = s.Manager.stabilizationGO!;
        s.Lose(alias);
        s.World.Host.Step();
        Assert.False(effect);
        Assert.False(s.Delete.activeSelf);
    }

    [Fact]
    public void A_chroma_video_open_full_screen_outlives_its_page()
    {
        using var s = new ArStage();
        s.Find("kosmos_rocket");
        var effect = s.Manager.stabilizationGO!;
        // Set directly in place of pressing the full-screen button, since this flag decides
        // whether the loss destroys the video.
        s.Journal.onTracking = true;
        s.Lose("kosmos_rocket");
        Assert.True(effect);
        Assert.Null(effect.transform.parent);
        var play = effect.GetComponentInChildren<PlayTheVideo>(true)!;
        // The loss is only noted here. The player still refers to its page and can finish the
        // removal when full screen closes.
        Assert.True(play.isUnload);
        Assert.Same(s.Page("kosmos_rocket"), play.miniGame);
    }

    [Fact]
    public void Delete_removes_the_kept_effect_unloads_the_bundles_and_shows_the_border()
    {
        using var s = new ArStage();
        s.Find("kosmos_planet");
        s.Lose("kosmos_planet");
        var kept = s.Manager.stabilizationGO!;
        s.Delete.GetComponent<Button>()!.Press();
        s.World.Host.Step();
        Assert.False(kept);
        Assert.Null(s.Manager.stabilizationGO);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(s.Border.activeSelf);
        Assert.False(s.Delete.activeSelf);
        Assert.True(s.World.Log.Contains("Unload kosmos_planet"));

        // Found again: the template went with its bundle, so the bundle is read again.
        s.Find("kosmos_planet");
        // Exactly one child: the effect was built anew, and nothing of the deleted one was left on
        // the page.
        Assert.Single(s.Page("kosmos_planet").transform.Children);
    }

    [Fact]
    public void Delete_while_the_page_is_in_view_leaves_the_lock_so_the_effect_returns_only_after_a_loss()
    {
        using var s = new ArStage();
        var page = s.Find("kosmos_moon");
        // The page was not lost first, so the lock set by finding it is still held and no new
        // effect takes the empty place.
        page.ClickDeleteButton();
        s.World.Host.Step();
        Assert.Empty(page.transform.Children);
        Assert.True(s.Manager.theLockMarker);
    }
}
