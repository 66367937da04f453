/*
 * Feeds pointer and key events into the engine's input queue and steps frames to see how the app
 * reads them. A press and its release are queued for separate frames, because the code under test
 * looks at changes from one frame to the next. BootstrapTests covers taps, the back key and the
 * start-up script with frames of 0.01 s. ServerJsonHelperTests starts a content server and checks
 * from its storage folder and the log whether an upload took place.
 */
using System.Numerics;
using Kovra.App.Hub;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;
using Kovra.Server;

namespace Kovra.App.Tests.Startup;

/// <summary>Taps and the back key through the engine's input model, the quit on a second press, the start-up services.</summary>
public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// Short frames keep the timing error small against the limits tested here, which are tenths of
    /// a second and more.
    /// </summary>
    private const float Frame = 0.01f;
    private readonly TestWorld _world = new("http://127.0.0.1:9/");
    private readonly ApplicationQuitScript _quit;

    public BootstrapTests()
    {
        _world.Host.FrameSeconds = Frame;
        _world.Runtime.MakeCurrent();
        _quit = new GameObject("ApplicationQuitScript").AddComponent<ApplicationQuitScript>();
        // Gives the new component one frame before the first input arrives.
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes two frames, one for the press and one for the release; callers that measure time have
    /// to allow for them.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _world.Runtime.Input.Enqueue(i =>
        {
            i.SetPointer(at);
            i.PressButton(0);
        });
        _world.Host.Step();
        _world.Runtime.Input.Enqueue(i => i.ReleaseButton(0));
        _world.Host.Step();
    }

    private void Wait(float seconds) => _world.Host.RunFor(seconds);

    /// <summary>A press of the back key, a while after the one before (a person cannot press twice within 0.2 s).</summary>
    private void PressBack()
    {
        Wait(0.3f);
        _world.Runtime.Input.Enqueue(i => i.PressKey(Key.Escape));
        _world.Host.Step();
        _world.Runtime.Input.Enqueue(i => i.ReleaseKey(Key.Escape));
        _world.Host.Step();
    }

    [Theory]
    [InlineData(0.4f, 10f, 1, 0)]
    [InlineData(0.6f, 10f, 0, 2)]
    // Far apart, the second tap takes the first one's place as the tap that waits for a partner.
    [InlineData(0.4f, 200f, 0, 1)]
    public void Two_taps_are_one_double_tap_when_quick_and_close_else_two_single_taps(float gap, float apart, int doubles, int singles)
    {
        int d = 0, s = 0;
        // The handlers are static, so assigning them also replaces whatever an earlier test left
        // there.
        InputController.DoubleTapped = () => d++;
        InputController.SingleTapped = () => s++;
        Tap(new Vector2(200, 400));
        // The first tap has already used two frames. Taking them off makes the gap run from press
        // to press: 0.02 s + 0.38 s = 0.4 s.
        Wait(gap - 2 * Frame);
        Tap(new Vector2(200 + apart, 400));
        // A single tap is reported only once no partner can follow, so the test has to wait for
        // that before it counts.
        Wait(1.5f);
        Assert.Equal((doubles, singles), (d, s));
    }

    [Fact]
    public void A_tap_while_the_interface_takes_the_pointer_is_not_seen()
    {
        int s = 0;
        InputController.SingleTapped = () => s++;
        _world.Runtime.Input.Enqueue(i => i.PressButton(0));
        _world.Host.Step();
        _world.Runtime.Input.Enqueue(i => i.ReleaseButton(0));
        // Set between press and release, so it is the frame of the release that finds the pointer
        // taken.
        InputController.GUIInput = true;
        _world.Host.Step();
        Wait(1);
        Assert.Equal(0, s);
        // The flag holds for a short time only and is cleared again without the test's help.
        Assert.False(InputController.GUIInput);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void A_second_back_press_within_two_seconds_quits_with_code_zero(float later, bool quits)
    {
        PressBack();
        Assert.False(_world.Runtime.QuitRequested);
        Assert.Equal(1, _quit.taps);
        // PressBack itself waits 0.3 s first, so that much is taken off. For 1.5 the wait is 1.2 s
        // here and 0.3 s there.
        Wait(later - 0.3f);
        PressBack();
        Assert.Equal(quits, _world.Runtime.QuitRequested);
        if (quits) Assert.Equal(0, _world.Runtime.QuitCode);
        else Assert.Equal(1, _quit.taps);
    }

    [Fact]
    public void Holding_the_back_key_is_one_press_however_long_it_is_held()
    {
        _world.Runtime.Input.Enqueue(i => i.PressKey(Key.Escape));
        // Longer than the two seconds allowed between presses, so a held key read as repeated
        // presses would have quit by now.
        Wait(3);
        Assert.False(_world.Runtime.QuitRequested);
        _world.Runtime.Input.Enqueue(i => i.ReleaseKey(Key.Escape));
        _world.Host.Step();
        // The held press is too old to pair with this one, so it takes two fresh presses to quit.
        PressBack();
        Assert.False(_world.Runtime.QuitRequested);
        PressBack();
        Assert.True(_world.Runtime.QuitRequested);
    }

    [Fact]
    public void A_back_press_that_closes_a_panel_does_not_count_towards_quitting()
    {
        var panel = GameObject.CreateUI("panel");
        var close = GameObject.CreateUI("Close", panel.transform).AddComponent<Button>();
        close.onClick.AddListener(() => panel.SetActive(false));
        var back = new GameObject("back").AddComponent<BackKeyPanels>();
        // Each entry joins a panel to the name of the button inside it that the back key presses.
        back.panels = [(panel, "Close")];
        PressBack();
        Assert.False(panel.activeSelf);
        // The first press went to the panel, so this one is only the first towards quitting.
        PressBack();
        Assert.False(_world.Runtime.QuitRequested);
        PressBack();
        Assert.True(_world.Runtime.QuitRequested);
    }

    [Fact]
    public void The_start_up_script_starts_analytics_asks_for_the_permissions_and_lives_across_scenes()
    {
        var init = new GameObject("InitScript").AddComponent<InitScript>();
        _world.Host.Step();
        Assert.Contains("tallyApp_init", _world.Analytics.Events);
        Assert.Same(_world.Analytics, init.fapp);
        // The desktop grants both, so nothing is asked.
        Assert.Empty(_world.Platform.Requested);
        _world.Runtime.Scenes.Register("next", _ => { });
        _world.Runtime.Scenes.LoadScene("next");
        _world.Host.RunFrames(2);
        // Still true after the scene change, so the object was not destroyed with the old scene.
        Assert.True(init);
    }
}

/// <summary>The developer upload against the real content server on 127.0.0.1.</summary>
public sealed class ServerJsonHelperTests : IAsyncLifetime
{
    private const string Token = "dev-token-1f2e3d";
    private readonly TempDir _root = new();
    private readonly TempDir _store = new();
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root.Path, "upload"));
        File.WriteAllText(Path.Combine(_root.Path, "upload", "kovra.json"), "{}");
        // Uploads go to a folder apart from the served one, so a file found there can only have
        // come from an upload.
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Path, Port = 0, UploadToken = Token, UploadDirectory = _store.Path });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _root.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Null leaves out the setting or the file altogether, which is a different case from an
    /// enabled value of false.
    /// </summary>
    private TestWorld World(bool? enabled, string? token, string? file)
    {
        var settings = new Dictionary<string, string?>();
        if (enabled is { } e) settings[ServerJsonHelper.EnabledKey] = e ? "true" : "false";
        if (token is not null) settings[ServerJsonHelper.TokenKey] = token;
        // Keeps only scheme, host and port of the server's address.
        var w = new TestWorld(_server.BaseAddress.GetLeftPart(UriPartial.Authority), settings: settings);
        w.Runtime.MakeCurrent();
        // The file has to be in place before the component is added, as the component looks for it
        // once it runs.
        if (file is not null) File.WriteAllText(w.Data("kovra.json"), file);
        new GameObject("ServerJsonHelper").AddComponent<ServerJsonHelper>();
        return w;
    }

    private string[] Stored() => Directory.GetFiles(_store.Path).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Turned_on_with_the_token_it_uploads_the_file_and_never_logs_the_token()
    {
        const string catalogue = "{\"Journals\":[{\"name\":\"Космос\"}]}";
        using var w = World(true, Token, catalogue);
        // Waits for either outcome, so a failed upload ends the wait at once and the next line can
        // show the log.
        Assert.True(w.RunUntil(() => w.Log.Contains("Form upload complete!") || w.Log.Contains("upload failed")));
        Assert.True(w.Log.Contains("Form upload complete!"), string.Join("\n", w.Log.Lines));
        Assert.Equal(catalogue, File.ReadAllText(Path.Combine(_store.Path, "kovra.json")));
        Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, Token)]
    [InlineData(false, Token)]
    public void It_is_off_unless_a_setting_turns_it_on(bool? enabled, string token)
    {
        using var w = World(enabled, token, "{}");
        // There is no message to wait for when nothing happens, so the test gives the component
        // thirty frames in which it could have acted.
        w.Host.RunFrames(30);
        Assert.Empty(Stored());
        Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains("ServerJsonHelper", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "{}", "no upload token is set")]
    [InlineData(Token, null, "there is no kovra.json to upload")]
    [InlineData("wrong-token", "{}", "upload failed: HTTP/1.1 401")]
    public void Without_a_token_the_file_or_the_server_s_consent_it_says_why_and_stores_nothing(string? token, string? file, string message)
    {
        using var w = World(true, token, file);
        Assert.True(w.RunUntil(() => w.Log.Contains(message)), string.Join("\n", w.Log.Lines));
        // Checked after the message has appeared, when the component has already made up its mind.
        Assert.Empty(Stored());
        Assert.False(w.Log.Contains("Form upload complete!"));
        // Even a refused token must stay out of the log. Without a token there is nothing to
        // search for.
        if (token is not null) Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }
}
