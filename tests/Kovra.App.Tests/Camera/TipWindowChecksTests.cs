using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Tests.Hub;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using static Kovra.App.Tests.Support.Artifacts;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The owl's content points as a reader meets them, as an automation script in a real window
/// with the desk simulator and the book "forest" downloaded: every tip tapped where the camera
/// sees it, what each opens, the picture full screen, the owl turning its head, and an open tip
/// with the window turned to landscape. The screenshots are kept beside the test binaries as
/// "artifacts/tips-*.png".
/// </summary>
[Collection("window")]
public sealed class TipWindowChecksTests
{
    private static TipsObject Tip(TypeTips type) => EngineObject.FindObjectsOfType<TipsObject>().Single(t => t.type == type);

    private static Transform Head()
        => GameObject.Find("container_forest_owl")!.GetComponentsInChildren<Transform>().Single(t => t.gameObject.name == "head");

    [WindowFact]
    public void Each_tip_on_the_owl_opens_what_it_carries_when_tapped_in_portrait_and_in_landscape()
    {
        string closed = Artifact("tips-closed.png"), text = Artifact("tips-text.png"), photo = Artifact("tips-photo.png"),
            full = Artifact("tips-photo-full.png"), video = Artifact("tips-video.png"), mono = Artifact("tips-textmono.png"),
            audio = Artifact("tips-audio.png"), animation = Artifact("tips-animation.png"), landscape = Artifact("tips-landscape.png");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            s.Run($"""
                sim-page 1
                wait-object container_forest_owl 30
                wait 1.5
                screenshot "{closed}"
                click tip_5
                wait-object textName 5
                wait 0.3
                screenshot "{text}"
                key F8
                wait 1.5
                screenshot "{landscape}"
                key F7
                wait 1.5
                click tip_3
                wait-object imageStart 5
                wait 0.3
                screenshot "{photo}"
                click imageStart
                wait-object fullScreen 5
                wait 0.3
                screenshot "{full}"
                click PlayFullScreen
                wait 0.5
                click CloseTip
                wait 0.3
                click tip_4
                expect-log "PlayTheVideo: playing Video_forest_owl4.mp4" 30
                wait 0.5
                screenshot "{video}"
                click tip_6
                wait 0.3
                screenshot "{mono}"
                click tipControl_2
                wait 1
                screenshot "{audio}"
                click tipControl_1
                wait 2.5
                screenshot "{animation}"
                click tipControl_1
                wait 2.5
                expect-event glo_click_tip
                """,
                ("screenshot \"" + closed, () =>
                {
                    Assert.Equal(6, EngineObject.FindObjectsOfType<TipsObject>().Length);
                    Assert.All(EngineObject.FindObjectsOfType<TipsObject>(), t => Assert.False(t.isActive));
                }),
                ("screenshot \"" + text, () =>
                {
                    var tip = Tip(TypeTips.TEXT);
                    Assert.True(tip.isActive && tip.text!.activeInHierarchy);
                    Assert.Equal(("The owl", "Owls hunt at night and sleep during the day."), (tip.textName!.text, tip.textFull!.text));
                    Assert.Contains(TipsHelper.ClickTipEvent, s.World.Analytics.Events);
                }),
                ("screenshot \"" + photo, () =>
                {
                    Assert.False(Tip(TypeTips.TEXT).isActive, "the text closed when the photo opened");
                    var viewer = Tip(TypeTips.PHOTO).photo!.GetComponent<PhotoController>()!;
                    Assert.Equal(600, viewer.imageStart!.sprite!.texture.width);
                }),
                ("screenshot \"" + full, () =>
                {
                    Assert.True(JournalManager.instance!.onTracking);
                    Assert.Contains("glo_fulskreen", s.World.Analytics.Events);
                }),
                ("click CloseTip", () =>
                {
                    Assert.False(JournalManager.instance!.onTracking, "the full-screen view closed");
                    Assert.Contains("glo_close_fullscreen_view_video", s.World.Analytics.Events);
                }),
                ("screenshot \"" + video, () =>
                {
                    var vp = Tip(TypeTips.VIDEO).video!.GetComponent<VideoPlayer>()!;
                    Assert.True(vp.isPlaying && vp.frame > 0, "the video tip plays");
                    Assert.False(Tip(TypeTips.PHOTO).isActive);
                }),
                ("screenshot \"" + mono, () =>
                {
                    Assert.Equal("An owl turns its whole head to look around.", Tip(TypeTips.TEXTMONO).textMonoText!.text);
                    Assert.False(Tip(TypeTips.VIDEO).video!.GetComponent<VideoPlayer>()!.isPlaying, "the closed video stopped");
                }),
                ("screenshot \"" + audio, () =>
                {
                    var player = Tip(TypeTips.AUDIO).audio!.GetComponentInChildren<AudioController>()!;
                    Assert.True(player.audio!.isPlaying);
                    Assert.True(player.slider!.value > 0.3f, "the slider follows the sound");
                }),
                ("screenshot \"" + animation, () =>
                {
                    Assert.False(Tip(TypeTips.AUDIO).isActive);
                    Assert.InRange(Math.Abs(MathUtil.ToEuler(Head().localRotation).Y), 175, 185);
                }),
                ("expect-event glo_click_tip", () => Assert.InRange(Math.Abs(MathUtil.ToEuler(Head().localRotation).Y), 0, 5)),
                ("screenshot \"" + landscape, () =>
                {
                    Assert.True(s.World.Runtime.Screen.Width > s.World.Runtime.Screen.Height, "the window did not turn");
                    Assert.True(Tip(TypeTips.TEXT).text!.activeInHierarchy);
                }));
        });
        foreach (var shot in new[] { closed, text, photo, full, video, mono, audio, animation, landscape })
            Assert.True(Texture2D.LoadFile(shot) is { width: > 0 }, shot + " was not written");
    }
}
