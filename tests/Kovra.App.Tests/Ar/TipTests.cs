/*
 * Checks the behaviour that the owl's six kinds of tips share: opening, closing, their looks,
 * facing the camera, and the panel and screen controls that go with them. The constructor finds
 * the owl and puts the camera over the page, so each test starts with all tips present and closed.
 * Tests click a tip or its control directly, or tap through the pointer where hit testing matters.
 * Open and Closed then judge a tip by its flag, its look and its content together, so a tip left
 * halfway satisfies neither.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>
/// Content point tips on the owl of the sample book "forest", with the AR screen's own tip
/// templates: which tip a tap opens, one open tip at a time, the screen controls of sound and
/// animation tips, the tip panel's text, and what each tip opens.
/// </summary>
public sealed class TipTests : IDisposable
{
    private readonly ArStage _s = new("forest", screenTips: true);

    /// <summary>
    /// The frames at the end let the tips turn to the new camera position before a test measures or
    /// taps them.
    /// </summary>
    public TipTests()
    {
        _s.Find("forest_owl");
        // A reader over the page, looking down at the owl from in front of it.
        _s.CameraTransform.position = new Vector3(0, 0.45f, -0.15f);
        _s.CameraTransform.LookAt(new Vector3(0, 0.06f, 0));
        _s.World.Host.RunFrames(2);
    }

    public void Dispose() => _s.Dispose();

    private static TipsObject Tip(TypeTips type) => EngineObject.FindObjectsOfType<TipsObject>().Single(t => t.type == type);

    /// <summary>
    /// Only sound and animation tips have a screen control here; asking for another type throws.
    /// </summary>
    private static TipsUI Control(TypeTips type) => EngineObject.FindObjectsOfType<TipsUI>().Single(u => u.obj!.type == type);

    /// <summary>
    /// The last arm serves plain text tips, and would also take any kind added later, so a new kind
    /// needs an arm of its own.
    /// </summary>
    private static GameObject? Content(TipsObject t) => t.type switch
    {
        TypeTips.PHOTO => t.photo,
        TypeTips.VIDEO => t.video,
        TypeTips.AUDIO => t.audio,
        TypeTips.ANIMATION => t.animation,
        TypeTips.TEXT => t.text,
        _ => t.textMono,
    };

    /// <summary>
    /// All three signs must agree, so a tip with its panel shown but its old look fails.
    /// </summary>
    private static bool Open(TipsObject t) => t.isActive && t.IsShowingOpenLook && Content(t)!.activeSelf;

    /// <summary>
    /// Not simply the opposite of Open: each of the three signs has to be off, which catches a tip
    /// that closed only in part.
    /// </summary>
    private static bool Closed(TipsObject t) => !t.isActive && !t.IsShowingOpenLook && !Content(t)!.activeSelf;

    private TipsHelper Panel => TipsHelper.Instance!;

    /// <summary>A press of the primary pointer at a window point, and its release.</summary>
    private void Tap(Vector2 at)
    {
        // Position and press are queued as one action and the release as another, with a frame
        // between, so the press is seen at the right point before it ends.
        _s.World.Runtime.Input.Enqueue(i => { i.SetPointer(at); i.PressButton(0); });
        _s.World.Host.Step();
        _s.World.Runtime.Input.Enqueue(i => i.ReleaseButton(0));
        _s.World.Host.RunFrames(2);
    }

    /// <summary>
    /// Aims at the middle of the tip's collider, which can lie away from the tip's own origin. The
    /// centre goes from local to world to screen space.
    /// </summary>
    private static Vector2 OnScreen(TipsObject t)
    {
        var box = t.GetComponentInChildren<BoxCollider>()!;
        var p = Kovra.Engine.Rendering.Camera.main!.WorldToScreenPoint(box.transform.TransformPoint(box.center));
        // A point behind the camera can also project onto the window, so the depth is checked
        // before x and y are used.
        Assert.True(p.Z > 0, "the tip is in front of the camera");
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_owl_carries_one_tip_of_each_kind_closed_with_its_own_look_and_a_screen_control_for_sound_and_animation()
    {
        var tips = EngineObject.FindObjectsOfType<TipsObject>();
        // Both lists are sorted before comparing, so the order of the search does not matter,
        // while a missing or doubled kind still fails.
        Assert.Equal(Enum.GetValues<TypeTips>().Order(), tips.Select(t => t.type).Order());
        foreach (var t in tips)
        {
            Assert.True(Closed(t), $"{t.type} starts closed");
            Assert.Same(t.spriteImage[t.spriteIndex], t.image!.sprite);
        }
        // Each kind has a look of its own, and none is the open look.
        Assert.Equal(5, tips.Select(t => t.image!.sprite!.name).Distinct().Count());
        var controls = _s.TipPanel.GetComponentsInChildren<TipsUI>();
        Assert.Equal([TypeTips.AUDIO, TypeTips.ANIMATION], controls.Select(c => c.obj!.type).Order());
        Assert.All(controls, c => Assert.Same(c.spriteImage[c.spriteIndex], c.image!.sprite));
    }

    [Fact]
    public void A_tap_through_the_pointer_opens_the_tip_under_it_and_one_on_the_interface_does_not()
    {
        var photo = Tip(TypeTips.PHOTO);
        // Taken once and used for both taps, so the covering panel is the only difference between
        // them.
        var at = OnScreen(photo);

        // A panel over the tip takes the tap.
        var cover = GameObject.CreateUI("cover");
        cover.AddComponent<Canvas>().sortingOrder = 5;
        var shade = GameObject.CreateUI("shade", cover.transform);
        shade.rectTransform.Stretch();
        shade.AddComponent<Image>();
        _s.World.Host.Step();
        Tap(at);
        // The tip must stay closed here; together with the successful tap below, this shows that
        // the panel and not a bad aim stopped the first one.
        Assert.True(Closed(photo));

        EngineObject.Destroy(cover);
        // A frame passes so that the destroyed panel is gone before the second tap.
        _s.World.Host.Step();
        Tap(at);
        Assert.True(Open(photo), "the tap on the tip opened it");
        Assert.Contains(_s.World.Log.Lines, l => l.Message == "plate");
    }

    [Fact]
    public void Opening_a_tip_closes_the_open_one_and_closing_it_puts_the_panel_to_rest()
    {
        var photo = Tip(TypeTips.PHOTO);
        var text = Tip(TypeTips.TEXT);
        // A recognisable resting text, to tell whether the panel goes back to it once no tip is
        // open.
        Panel.textString = "resting";
        photo.OnClick();
        Assert.True(Open(photo));
        Assert.Equal(photo.textTip, Panel.textPanel!.text);

        text.OnClick();
        // The new tip closes the old one itself; the test does not click the photo a second time.
        Assert.True(Closed(photo), "the photo closed before the text opened");
        Assert.True(Open(text));
        Assert.Equal(("The owl", "Owls hunt at night and sleep during the day."), (text.textName!.text, text.textFull!.text));
        Assert.Equal(text.textTip, Panel.textPanel.text);
        Assert.Single(EngineObject.FindObjectsOfType<TipsObject>(), t => t.isActive);

        text.OnClick();
        Assert.True(Closed(text));
        Assert.Equal("resting", Panel.textPanel.text);
        Assert.False(Panel.BgImage!.enabled);
        Assert.False(Panel.textPanel.enabled);
        Assert.False(Panel.SaHImage!.enabled);
        Assert.Same(Panel.spritePanel[1], Panel.SaHImage.sprite);
        // Three clicks but two events: the photo and the text were opened, and closing the text is
        // not counted.
        Assert.Equal(2, _s.World.Analytics.Events.Count(e => e == TipsHelper.ClickTipEvent));
    }

    [Theory]
    [InlineData("no bar in it", "title", "body")]
    [InlineData("Owl|Hunts at night|and more", "Owl", "Hunts at night")]
    public void A_text_tip_takes_its_title_and_body_from_the_two_parts_of_its_text(string textTip, string title, string body)
    {
        var text = Tip(TypeTips.TEXT);
        text.textTip = textTip;
        // Both labels are filled beforehand, so the row without a bar can show that they were left
        // untouched.
        text.textName!.text = "title";
        text.textFull!.text = "body";
        text.OnClick();
        Assert.True(Open(text));
        Assert.Equal((title, body), (text.textName.text, text.textFull.text));
    }

    [Fact]
    public void A_plain_text_tip_shows_its_whole_text()
    {
        var mono = Tip(TypeTips.TEXTMONO);
        mono.OnClick();
        Assert.True(Open(mono));
        Assert.Equal("An owl turns its whole head to look around.", mono.textMonoText!.text);
    }

    [Fact]
    public void A_screen_control_opens_its_tip_flips_its_look_and_falls_back_when_another_tip_opens()
    {
        var control = Control(TypeTips.AUDIO);
        control.OnClick();
        Assert.True(control.isActive);
        // Entry 0 is the open look; spriteIndex points to the closed look of the control's own
        // kind.
        Assert.Same(control.spriteImage[0], control.image!.sprite);
        Assert.True(Open(control.obj!));

        // The photo closes the sound tip, and the control has to follow although it was not
        // clicked itself.
        Tip(TypeTips.PHOTO).OnClick();
        Assert.False(control.isActive);
        Assert.Same(control.spriteImage[control.spriteIndex], control.image.sprite);
        Assert.True(Closed(control.obj!));

        // Two clicks in a row open and close again, so the earlier forced closing must not have
        // left the control out of step.
        control.OnClick();
        control.OnClick();
        Assert.False(control.isActive);
        Assert.True(Closed(control.obj!));
    }

    [Fact]
    public void A_tip_whose_button_shows_another_open_look_stays_open()
    {
        var photo = Tip(TypeTips.PHOTO);
        var mono = Tip(TypeTips.TEXTMONO);
        photo.OnClick();
        // A tip of another look set (its open sprite of another name) is not closed by this one.
        var other = new Kovra.Engine.Media.Sprite(photo.spriteImage[0].texture, "other_open");
        // Replaces just the open look; the closed looks after it keep their places, so the indexes
        // into the array still hold.
        mono.spriteImage = [other, .. mono.spriteImage.Skip(1)];
        mono.OnClick();
        Assert.True(photo.isActive && mono.isActive);
        Assert.True(Open(photo));
    }

    [Fact]
    public void Tips_but_sound_and_animation_ones_face_the_camera_as_it_moves()
    {
        var tips = EngineObject.FindObjectsOfType<TipsObject>();
        // Rotations are values, so the dictionary keeps the old ones while the tips turn.
        var before = tips.ToDictionary(t => t, t => t.transform.rotation);
        _s.CameraTransform.position = new Vector3(0.3f, 0.3f, -0.3f);
        _s.CameraTransform.LookAt(new Vector3(0, 0.06f, 0));
        _s.World.Host.RunFrames(3);
        var camera = MathUtil.ToEuler(_s.CameraTransform.rotation);
        foreach (var t in tips)
        {
            if (t.type is TypeTips.AUDIO or TypeTips.ANIMATION)
            {
                // A quaternion and its negative describe the same rotation, hence the absolute
                // value; a product close to 1 means that the tip has not turned.
                Assert.True(Math.Abs(Quaternion.Dot(before[t], t.transform.rotation)) > 0.9999f, $"{t.type} keeps its own turn");
                continue;
            }
            var e = MathUtil.ToEuler(t.transform.rotation);
            Assert.Equal(camera.X, e.X, 1);
            Assert.Equal(camera.Z, e.Z, 1);
            // Brings the difference into -180 to 180, so angles on either side of zero count as
            // close. For 359.8 against 0.2: 359.6 + 540 = 899.6, modulo 360 is 179.6, minus 180 is
            // -0.4, which passes.
            Assert.True(Math.Abs(((e.Y - camera.Y) % 360 + 540) % 360 - 180) < 1, $"{t.type} turned to the camera: {e} against {camera}");
        }
    }

    [Fact]
    public void An_open_animation_tip_hides_the_buttons_of_all_tips_and_closing_it_shows_them_again()
    {
        var animation = Control(TypeTips.ANIMATION);
        animation.OnClick();
        // The opened tip's own buttons are hidden too, so it is closed here through its screen
        // control, which stands outside the tips.
        Assert.All(EngineObject.FindObjectsOfType<TipsObject>(), t => Assert.False(t.canvas!.activeSelf));
        animation.OnClick();
        Assert.All(EngineObject.FindObjectsOfType<TipsObject>(), t => Assert.True(t.canvas!.activeSelf));
        // Any other tip brings them back too.
        animation.OnClick();
        Tip(TypeTips.TEXT).OnClick();
        Assert.All(EngineObject.FindObjectsOfType<TipsObject>(), t => Assert.True(t.canvas!.activeSelf));
    }
    [Fact]
    public void The_close_button_of_an_open_panel_closes_its_tip_and_its_screen_control()
    {
        var photo = Tip(TypeTips.PHOTO);
        photo.OnClick();
        var close = photo.photo!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == Kovra.App.SceneBuilders.ArContentPieces.CloseTipName);
        // Runs the button's listeners directly, without the pointer, so what lies over the button
        // plays no part.
        close.onClick.Invoke();
        Assert.True(Closed(photo));

        var control = Control(TypeTips.AUDIO);
        control.OnClick();
        control.obj!.audio!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == Kovra.App.SceneBuilders.ArContentPieces.CloseTipName).onClick.Invoke();
        Assert.True(Closed(control.obj));
        // The control was opened by its own click but closed from the panel, so the closing has to
        // reach back to it.
        Assert.False(control.isActive);
        Assert.Same(control.spriteImage[control.spriteIndex], control.image!.sprite);
    }
    [Fact]
    public void The_panel_starts_hidden_and_its_show_and_hide_and_video_operations_hide_and_bring_back_its_tips()
    {
        var p = Panel;
        Assert.True(p.isShow);
        // The panel counts as shown although its three parts are still disabled, so the first
        // toggle below hides.
        Assert.False(p.BgImage!.enabled || p.textPanel!.enabled || p.SaHImage!.enabled);
        var text = Tip(TypeTips.TEXT);
        // Narrows the panel's list to one tip, so that hiding and showing can be read from that
        // tip alone.
        p.tipsObject = [text];

        p.OnShowAndHide();
        Assert.False(p.isShow);
        Assert.False(text.gameObject.activeSelf);
        // Entry 1 is the button's look while the tips are hidden, entry 0 its look while they are
        // shown.
        Assert.Same(p.spritePanel[1], p.SaHImage.sprite);
        p.OnShowAndHide();
        Assert.True(p.isShow && p.BgImage.enabled && p.textPanel.enabled);
        Assert.True(text.gameObject.activeSelf);
        Assert.Same(p.spritePanel[0], p.SaHImage.sprite);

        // Another toggle, acting through the canvas group: the group turns invisible and also
        // stops taking input, so it cannot block what lies beneath.
        p.OnTipsVideo();
        Assert.Equal((0f, false, false), (p.canvasGroupTip!.alpha, p.canvasGroupTip.blocksRaycasts, p.canvasGroupTip.interactable));
        Assert.False(text.gameObject.activeSelf);
        p.OnTipsVideo();
        Assert.Equal((1f, true, true), (p.canvasGroupTip.alpha, p.canvasGroupTip.blocksRaycasts, p.canvasGroupTip.interactable));
        Assert.True(text.gameObject.activeSelf, "shown again with the panel's background on");

        // Hides the panel first, so the next call has something to restore: losing the object must
        // always leave the panel shown.
        p.OnShowAndHide();
        p.LoseObject();
        Assert.True(p.isShow && p.BgImage.enabled && p.textPanel.enabled);
        Assert.Same(p.spritePanel[0], p.SaHImage.sprite);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 150f, 40f, 150f, 40f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 150f, 40f, 182f, 12f)]
    [InlineData(ScreenOrientation.LandscapeRight, 150f, 40f, 182f, 12f)]
    public void UpdateHeight_takes_the_landscape_numbers_in_landscape(ScreenOrientation orientation, float line, float panel, float height, float y)
    {
        // Orientation and offset are set before the call, since UpdateHeight works out its result
        // from them at that moment.
        _s.World.Runtime.Screen.Orientation = orientation;
        Panel.positionY = 5;
        Panel.UpdateHeight(line, panel);
        Assert.Equal(height, Panel.height);
        // The offset is added in both cases: 40 + 5 = 45 in portrait and 12 + 5 = 17 in landscape.
        Assert.Equal(y + 5, Panel.BgImage!.rectTransform.anchoredPosition.Y);
        // The message carries the numbers passed in, not the landscape values that replaced them.
        Assert.Contains(_s.World.Log.Lines, l => l.Message == $"HeightLine {line} HeightPanel {panel} orientaion {orientation}");
    }
    [Fact]
    public void A_screen_control_goes_with_its_tip_when_the_effect_is_destroyed()
    {
        // A second stage beside the one from the constructor, so controls are looked up under this
        // stage's own panel and not in a search over all objects.
        using var s = new ArStage("kosmos", screenTips: true);
        s.Find("kosmos_rocket");
        var control = Assert.Single(s.TipPanel.GetComponentsInChildren<TipsUI>());
        Assert.Equal(TypeTips.AUDIO, control.obj!.type);
        // A video effect does not outlive its page, nor do its tips.
        s.Lose("kosmos_rocket");
        // The control sits on the screen panel and not under the effect, so it has to be removed
        // separately; the frames give that time to happen.
        s.World.Host.RunFrames(2);
        Assert.Empty(s.TipPanel.GetComponentsInChildren<TipsUI>());
    }
}
