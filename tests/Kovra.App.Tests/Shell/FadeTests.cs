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
        Assert.Equal(fadeIn ? 1f : 0f, _group.alpha);
        var alphas = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            _world.Host.Step();
            alphas.Add(_group.alpha);
        }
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
        var up = Vector3.Transform(Vector3.UnitY, spinner.transform.rotation);
        Assert.Equal(-1f, up.X, 3);
        Assert.Equal(0f, up.Y, 3);
    }
}
