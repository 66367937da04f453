/*
 * Checks the static ContentStore: its text hash, its test for safe names, and the paths it builds
 * from names. The paths lie under the data directory of a TestWorld, so the world has to exist
 * before a path is asked for. The same world records the log, which shows that a refused name is
 * reported as well as answered with null.
 */
using ArLib;
using Kovra.App.Tests.Support;

namespace Kovra.App.Tests.Store;

/// <summary>Names and paths of the local content store.</summary>
public sealed class ContentStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world,
    /// data directory and log, and Dispose removes them.
    /// </summary>
    private readonly TestWorld _world = new("http://127.0.0.1:9");

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("abc", -173450430466873266L)]
    [InlineData("", 0L)]
    [InlineData(null, 0L)]
    public void GetInt64HashCode_folds_the_digest(string? text, long expected) => Assert.Equal(expected, ContentStore.GetInt64HashCode(text));

    [Fact]
    public void GetInt64HashCode_differs_for_close_addresses()
        => Assert.NotEqual(ContentStore.GetInt64HashCode("https://a/1.png"), ContentStore.GetInt64HashCode("https://a/2.png"));

    /// <summary>
    /// Letters outside ASCII pass, while both kinds of slash are refused whatever the platform, as
    /// are control characters and the dot names that would lead to another folder. The last two
    /// rows show that length is limited too.
    /// </summary>
    [Theory]
    [InlineData("book", true)]
    [InlineData("книга-1", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("ok-but-100-characters-long-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", true)]
    [InlineData("one-character-too-long-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", false)]
    public void Only_plain_single_names_are_safe(string? name, bool safe) => Assert.Equal(safe, ContentStore.IsSafeName(name));

    [Fact]
    public void Paths_follow_the_store_layout()
    {
        string p = _world.DataDir;
        Assert.Equal(p + "/img/Image_space.jpg", ContentStore.CoverPath("space"));
        Assert.Equal(p + "/content_points/Video_cat12.mp4", ContentStore.ContentPointPath("video", "cat", 12));
        // The catalogue's type picks folder prefix and extension: "photo" is stored as Image_ with
        // .jpg. A "text" item has no file, hence the null below.
        Assert.Equal(p + "/content_points/Image_cat1.jpg", ContentStore.ContentPointPath("photo", "cat", 1));
        Assert.Equal(p + "/content_points/Audio_cat3.mp3", ContentStore.ContentPointPath("audio", "cat", 3));
        Assert.Null(ContentStore.ContentPointPath("text", "cat", 3));
        Assert.Equal(p + "/journal/space/", ContentStore.BookFolder("space"));
        Assert.Equal(p + "/journal/space/pages.xml", ContentStore.MarkerXmlPath("space", "pages"));
        Assert.Equal(p + "/journal/space/pages.dat", ContentStore.MarkerDatPath("space", "pages"));
        Assert.Equal(p + "/journal/space/rocket.pack3d", ContentStore.BundlePath("space", "rocket"));
    }

    /// <summary>
    /// Either name alone is enough to refuse the path: the first row has a bad namePath, the other
    /// two a bad alias.
    /// </summary>
    [Theory]
    [InlineData("../x", "a")]
    [InlineData("ok", "../../x")]
    [InlineData("ok", "")]
    public void Unsafe_names_give_no_path_and_say_why(string namePath, string alias)
    {
        Assert.Null(ContentStore.BundlePath(namePath, alias));
        Assert.True(_world.Log.Contains("passed over"));
    }
}
