/*
 * Pins the arithmetic behind the download progress bar. CheckPercent says how many files an effect
 * counts for, with separate overloads for the JSON and XML records; ExistsBundles moves the shared
 * progress on past one effect; ProgressDisplay.Percent turns a fraction into text. The tests call
 * ManagerArLib directly on a component created inside a TestWorld, without launching the app or
 * downloading anything.
 */
using ArLib;
using ArLib.Xml;
using Kovra.App.Catalogue;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Downloads;

/// <summary>How many files an effect downloads, and how progress moves past an effect.</summary>
public sealed class DownloadChecksTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the world exists by the time the
    /// GameObject for the manager is created.
    /// </summary>
    private readonly TestWorld _world = new("http://127.0.0.1:9");
    private readonly ManagerArLib _manager;

    public DownloadChecksTests() => _manager = new GameObject("M").AddComponent<ManagerArLib>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Content, sound and still accept null because the count tells null from empty text, as the
    /// bundle rows show.
    /// </summary>
    private static BundleSerializedJson Effect(string type, bool autoPlay = false, string typeVideo = "", string? other = "", string? content = "", string? audio = "")
        => new() { typeContent = type, isAutoPlay = autoPlay, typeVideo = typeVideo, otherContent = other!, contenturl = content!, urlAudio = audio! };

    /// <summary>
    /// Every row includes one file for the effect itself. Images, gifs and 3d add their content. A
    /// local video adds its content, and one that doesn't auto-play adds a still: 1 + 1 + 1 = 3. A
    /// bundle adds content and sound unless they are null, so empty texts still give 3. Kinds are
    /// matched by exact case.
    /// </summary>
    public static TheoryData<string, BundleSerializedJson, int> Counts => new()
    {
        { "img", Effect("img"), 2 },
        { "gif", Effect("gif"), 2 },
        { "3d", Effect("3d"), 2 },
        { "video, not auto-play, local, with still", Effect("video", typeVideo: "localVideo", other: "still.jpg"), 3 },
        { "video, auto-play", Effect("video", autoPlay: true, typeVideo: "localVideo"), 2 },
        { "videoalpha, not auto-play, streamed", Effect("videoalpha", typeVideo: "stream"), 2 },
        { "bundle with content and sound", Effect("bundle", content: "v.mp4", audio: "s.mp3"), 3 },
        { "bundle with neither", Effect("bundle", content: null, audio: null), 1 },
        { "bundle with empty texts (they count as present)", Effect("bundle"), 3 },
        { "text", Effect("text"), 1 },
        { "upper case is not a type here", Effect("IMG"), 1 },
    };

    /// <summary>
    /// The first column is only a label, shown as the message when a row fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void CheckPercent_counts_the_files_of_an_effect(string what, BundleSerializedJson effect, int expected)
        => Assert.True(expected == _manager.CheckPercent(effect), what);

    /// <summary>
    /// The argument's type selects the XML overload. There a "videoalpha" counts as 1, against 2
    /// for the JSON row above.
    /// </summary>
    [Theory]
    [InlineData("video", 2)]
    [InlineData("videoalpha", 1)]
    [InlineData("bundle", 2)]
    public void The_legacy_count_has_no_videoalpha_and_no_sound(string type, int expected)
        => Assert.Equal(expected, _manager.CheckPercent(new BundleSerializedXml { typeContent = type, contenturl = "x" }));

    [Fact]
    public void ExistsBundles_adds_the_slice_and_ends_on_the_last_effect()
    {
        var list = new List<BundleSerializedJson> { new(), new(), new() };
        Image? image = GameObject.CreateUI("Bar").AddComponent<Image>();
        Text? text = GameObject.CreateUI("T").AddComponent<Text>();
        // The bar starts at 0.25 with a slice of 0.25 per effect, so the first two calls give 0.5
        // and 0.75.
        float joint = 0.25f, ratio = 0.25f;
        _manager.ExistsBundles(0, list, 0.25f, 1f, ref image, ref text, ref joint, ref ratio, false);
        Assert.Equal(0.5f, ratio, 4);
        _manager.ExistsBundles(1, list, 0.25f, 1f, ref image, ref text, ref joint, ref ratio, false);
        Assert.Equal(0.75f, ratio, 4);
        Assert.Equal("75%", text!.text);
        Assert.Equal(0.75f, image!.transform.localScale.X, 4);
        // Set to a value no earlier step uses. After the last call joint is still 0.1 and ratio is
        // exactly the end value, so the last effect neither updates joint nor derives the end from
        // it.
        joint = 0.1f;
        _manager.ExistsBundles(2, list, 0.25f, 1f, ref image, ref text, ref joint, ref ratio, true);
        Assert.Equal(1f, ratio);
        Assert.Equal(0.1f, joint);
        // The calls passing false were checked through the bar's horizontal scale; this one,
        // passing true, is checked through fillAmount.
        Assert.Equal(1f, image!.fillAmount);
    }

    [Fact]
    public void A_single_effect_list_ends_at_once()
    {
        var list = new List<BundleSerializedJson> { new() };
        // A missing bar and label must be tolerated. Index 0 is also the last index here, so ratio
        // goes straight to the end value 0.9 and not to the slice, 0.3.
        Image? image = null;
        Text? text = null;
        float joint = 0, ratio = 0;
        _manager.ExistsBundles(0, list, 0.3f, 0.9f, ref image, ref text, ref joint, ref ratio, true);
        Assert.Equal(0.9f, ratio);
    }

    /// <summary>
    /// The edge case is 0.005, half a per cent: it must give "1%", where rounding halves to the
    /// even number would give "0%".
    /// </summary>
    [Theory]
    [InlineData(0.666f, "67%")]
    [InlineData(0.2f, "20%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    [InlineData(0.005f, "1%")]
    public void Percent_text_rounds_to_the_nearest_whole_number(float value, string expected)
        => Assert.Equal(expected, ProgressDisplay.Percent(value));
}
