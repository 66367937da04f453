/*
 * Checks saving videos into a folder gallery and handing a saved file to an outside program.
 * Gallery saves report through a callback, so the Save helper steps the world until the callback
 * has run and returns its path, error and thread together. The share tests use a small shell
 * script as the opener, which writes down the arguments it received. Everything happens under the
 * data directory of one TestWorld, which is removed afterwards.
 */
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Services;

public sealed class GalleryAndShareTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The folder given to the gallery; albums become folders beneath it.
    /// </summary>
    private string Root => Path.Combine(_world.DataDir, "Pictures", "Kovra");

    private (string? Path, string? Error, int Thread) Save(FolderGallery gallery, byte[] bytes, string album = "Video", string pattern = "My video {0}.mp4")
    {
        (string?, string?, int)? result = null;
        // The thread id is taken inside the callback, as that is the only place that shows which
        // thread the gallery calls back on.
        gallery.Save(bytes, album, pattern, (path, error) => result = (path, error, Environment.CurrentManagedThreadId));
        Assert.True(_world.RunUntil(() => result is not null));
        return result!.Value;
    }

    [Fact]
    public void Saves_take_the_next_free_number_of_the_pattern_whole_on_the_main_thread()
    {
        var gallery = new FolderGallery(Root);
        var first = Save(gallery, [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(Root, "Video"));
        // Occupies number 2 from outside the gallery, so the next save has to look at the folder
        // rather than count its own saves: 1, then 3, then 4.
        File.WriteAllBytes(Path.Combine(Root, "Video", "My video 2.mp4"), [9]);
        var second = Save(gallery, [4, 5]);
        var third = Save(gallery, [6]);
        Assert.Equal(Path.Combine(Root, "Video", "My video 1.mp4"), first.Path);
        Assert.Equal(Path.Combine(Root, "Video", "My video 3.mp4"), second.Path);
        Assert.Equal(Path.Combine(Root, "Video", "My video 4.mp4"), third.Path);
        Assert.Equal([4, 5], File.ReadAllBytes(second.Path!));
        // The test's own thread steps the world, so the callback must arrive on it.
        Assert.Equal(Environment.CurrentManagedThreadId, first.Thread);
        // No partly written file may be left beside the finished ones.
        Assert.Empty(Directory.GetFiles(Path.Combine(Root, "Video"), "*.part"));
    }

    [Theory]
    [InlineData("../outside", "My video {0}.mp4", "is not an album name")]
    [InlineData("Video/../..", "My video {0}.mp4", "is not an album name")]
    [InlineData("", "My video {0}.mp4", "is not an album name")]
    [InlineData("Video", "../My video {0}.mp4", "is not a file name pattern")]
    [InlineData("Video", "My video.mp4", "is not a file name pattern")]
    public void Unsafe_album_names_and_patterns_are_refused_and_nothing_is_written(string album, string pattern, string reason)
    {
        var result = Save(new FolderGallery(Root), [1], album, pattern);
        Assert.Null(result.Path);
        Assert.Contains(reason, result.Error);
        // Where "../outside" would lead, one level above the gallery's root.
        Assert.False(Directory.Exists(Path.Combine(_world.DataDir, "Pictures", "outside")));
        // Searches the whole data directory, so a file written in any folder of it is caught, not
        // just one in the expected album.
        Assert.Empty(Directory.GetFiles(_world.DataDir, "*.mp4", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_gallery_that_cannot_be_written_reports_the_error()
    {
        // A plain file stands where the gallery's root should be, so no album folder can be
        // created under it.
        File.WriteAllText(Path.Combine(_world.DataDir, "blocked"), "a file where the folder should be");
        var result = Save(new FolderGallery(Path.Combine(_world.DataDir, "blocked")), [1]);
        Assert.Null(result.Path);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public void Share_hands_the_opener_exactly_the_path_as_one_argument_and_refuses_a_missing_file()
    {
        var record = Path.Combine(_world.DataDir, "args.txt");
        var opener = Path.Combine(_world.DataDir, "opener.sh");
        // The script writes the argument count and then the first argument, each on its own line.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        // Unix needs the execute bit to start the script; on Windows SetUnixFileMode throws, so it
        // is skipped.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var share = new ProcessShareSheet(_world.Log, opener);
        // Spaces, a semicolon, a dollar sign and a hash each mean something to a shell, so the
        // name arrives unchanged only if it is passed as a single argument and not as command
        // text.
        var file = Path.Combine(_world.DataDir, "my video; rm -rf $HOME #1.mp4");
        File.WriteAllBytes(file, [1]);

        Assert.True(share.ShareFile(file));
        // The shell creates the record before printf fills it, so existence alone is not enough;
        // the closing newline shows there is content to read.
        Assert.True(_world.RunUntil(() => File.Exists(record) && File.ReadAllText(record).EndsWith('\n')));
        Assert.Equal(["1", file], File.ReadAllLines(record));

        Assert.False(share.ShareFile(Path.Combine(_world.DataDir, "never saved.mp4")));
        Assert.True(_world.Log.Contains("Nothing to share"));
    }
}
