/*
 * Checks fades frame by frame with the frame length fixed at 0.1 s, so that durations turn into
 * step counts. FadeTests gives the manager a panel of the test's own, while FadeRulesTests leaves
 * it with its built-in cover and sets the scene fade to half a second. A fade in takes the opacity
 * from 1 to 0 and a fade out from 0 to 1, and the action passed along runs at the end. Each test
 * builds its own world and disposes of it.
 */
using System.Numerics;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Shell;

public sealed class FadeTests : IDisposable
{
    private readonly TestWorld _world = new("http://127.0.0.1:9/");
    private readonly FadeManager _fade;
    private readonly CanvasGroup _group;
    private readonly Image _image;

    public FadeTests()
    {
        _world.Host.FrameSeconds = 0.1f;
        _world.Runtime.MakeCurrent();
        _fade = new GameObject("FadeManager").AddComponent<FadeManager>();
        var panel = GameObject.CreateUI("panel");
        _group = panel.AddComponent<CanvasGroup>();
        _image = panel.AddComponent<Image>();
        // From here on the manager fades this panel and not its own cover.
        _fade.FadeGroup = _group;
        _fade.FadeImage = _image;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_one_second_fade_at_ten_frames_a_second_takes_about_ten_frames_and_ends_exactly(bool fadeIn, float end)
    {
        int calls = 0;
        if (fadeIn) _fade.FadeIn(1f, Color.red, () => calls++);
        else _fade.FadeOut(1f, Color.red, () => calls++);
        Assert.Equal(Color.red, _image.color);
        // The starting opacity is set by the call itself, before any frame has run.
        Assert.Equal(fadeIn ? 1f : 0f, _group.alpha);
        var alphas = new List<float>();
        // Fourteen steps go past the ten that are needed, so overshooting or a second run of the
        // action would show.
        for (int i = 0; i < 14; i++)
        {
            _world.Host.Step();
            alphas.Add(_group.alpha);
        }
        // Looks for the exact end value. If it is never reached, IndexOf gives -1 and the range
        // check fails. Indexes 8 to 11 are the 9th to 12th step, which leaves room for rounding
        // when 0.1 is added up.
        int done = alphas.IndexOf(end);
        Assert.InRange(done, 8, 11);
        Assert.Equal(end, alphas[^1]);
        Assert.Equal(1, calls);
        // Monotonic on the way.
        for (int i = 1; i <= done; i++) Assert.True(fadeIn ? alphas[i] <= alphas[i - 1] : alphas[i] >= alphas[i - 1]);
    }

    [Fact]
    public void The_manager_survives_a_scene_load_and_is_the_instance()
    {
        Assert.Same(_fade, FadeManager.Instance);
        _world.Runtime.Scenes.Register("other", _ => { });
        _world.Runtime.Scenes.LoadScene("other");
        _world.Host.RunFrames(3);
        // An engine object converts to true only while it has not been destroyed.
        Assert.True(_fade);
        Assert.Same(_fade, FadeManager.Instance);
    }

    [Fact]
    public void The_spinner_turns_about_its_z_axis_at_its_speed()
    {
        var spinner = new GameObject("spinner").AddComponent<LoadingAnimation>();
        spinner.speed = 90;
        // Ten frames of 0.1 s turn it 90 degrees.
        _world.Host.RunFrames(10);
        // A quarter turn anticlockwise about z takes the up vector (0, 1) to (-1, 0), so this
        // checks the direction as well as the speed.
        var up = Vector3.Transform(Vector3.UnitY, spinner.transform.rotation);
        Assert.Equal(-1f, up.X, 3);
        Assert.Equal(0f, up.Y, 3);
    }
}

/// <summary>What a second fade, a fade of no length and a scene change do.</summary>
public sealed class FadeRulesTests : IDisposable
{
    /// <summary>
    /// Half a second is five frames here; the scene change tests below count on it.
    /// </summary>
    private readonly TestWorld _world = new("http://127.0.0.1:9/", settings: new Dictionary<string, string?> { [FadeManager.SceneFadeKey] = "0.5" });
    private readonly FadeManager _fade;

    public FadeRulesTests()
    {
        _world.Host.FrameSeconds = 0.1f;
        _world.Runtime.MakeCurrent();
        _fade = new GameObject("FadeManager").AddComponent<FadeManager>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_new_fade_stops_the_running_one_and_only_its_own_action_runs()
    {
        var done = new List<string>();
        _fade.FadeOut(1f, Color.black, () => done.Add("out"));
        // After three of ten frames the fade out still has about 0.7 s to go when the next fade
        // starts.
        _world.Host.RunFrames(3);
        _fade.FadeIn(0.5f, Color.black, () => done.Add("in"));
        var alphas = new List<float>();
        // Twelve steps outlast both the new fade's 0.5 s and the rest of the old one. An old fade
        // still running would push the opacity up or add \"out\" to the list.
        for (int i = 0; i < 12; i++)
        {
            _world.Host.Step();
            alphas.Add(_fade.FadeGroup!.alpha);
        }
        // Only the later fade moves the opacity: it goes down and stays at 0.
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], string.Join(", ", alphas));
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(["in"], done);
    }

    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(-1f, false, 1f)]
    public void A_fade_of_no_length_ends_at_once_with_its_action(float time, bool fadeIn, float end)
    {
        int calls = 0;
        if (fadeIn) _fade.FadeIn(time, Color.red, () => calls++);
        else _fade.FadeOut(time, Color.red, () => calls++);
        // No frame is stepped before these checks, so the end value and the action must come from
        // the call itself. A negative time is treated like zero.
        Assert.Equal(end, _fade.FadeGroup!.alpha);
        Assert.Equal(1, calls);
        Assert.Equal(Color.red, _fade.FadeImage!.color);
    }

    [Fact]
    public void Every_scene_change_fades_in_from_black_on_a_cover_that_takes_no_clicks()
    {
        var cover = _fade.Cover!;
        Assert.Same(cover, _fade.FadeGroup);
        // The cover stays over the whole screen even at opacity 0, so it must let clicks through
        // to what lies below.
        Assert.False(cover.blocksRaycasts);
        Assert.Equal(0f, cover.alpha);
        _world.Runtime.Scenes.Register("next", _ => { });
        // The second round loads the same scene again, which must fade just like the first.
        foreach (var round in new[] { 1, 2 })
        {
            _world.Runtime.Scenes.LoadScene("next");
            _world.Host.Step();
            // One frame of 0.1 s takes a fifth off the opacity, leaving about 0.8.
            Assert.True(cover.alpha > 0.7f, $"round {round}: the cover is at {cover.alpha} just after the load");
            Assert.Equal(Color.black, cover.GetComponentInChildren<Image>()!.color);
            // Seven more frames are longer than the rest of the fade.
            _world.Host.RunFrames(7);
            Assert.Equal(0f, cover.alpha);
        }
    }

    [Fact]
    public void A_caller_s_own_panel_is_left_alone_by_scene_changes()
    {
        var panel = GameObject.CreateUI("saved");
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.25f;
        _fade.FadeGroup = group;
        _world.Runtime.Scenes.Register("next", _ => { });
        _world.Runtime.Scenes.LoadScene("next");
        _world.Host.RunFrames(3);
        Assert.Equal(0.25f, group.alpha);
        // Three frames into a five-frame fade the cover is still part of the way, which shows that
        // the scene change used it and not the caller's panel.
        Assert.True(_fade.Cover!.alpha is > 0 and < 1);
    }
}
