/*
 * Writes far more than one log file may hold and checks what rotation leaves on disk: the current
 * file and three numbered older ones, each near the size limit and in order of age.
 */
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is made by the sink, not by the test, so it may be missing if the test
        // fails early.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_and_keeps_the_last_three()
    {
        var path = Path.Combine(_dir, "kovra.log");
        // 2000 messages of 50 characters are at least 100,000 bytes, ten times the limit, so the
        // oldest files must be dropped. The sink is disposed before the files are read.
        using (var sink = new ConsoleLogSink(path, echo: false, maxFileBytes: 10_000))
            for (int i = 0; i < 2000; i++) sink.Write(LogType.Log, "line " + i.ToString("D5") + new string('.', 40));

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["kovra.log", "kovra.log.1", "kovra.log.2", "kovra.log.3"], files);
        // The extra 200 bytes leave room for a line that crosses the limit.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 0, 10_000 + 200));
        // The last line may sit in .1 if a rotation came right beside it, so both files are
        // searched.
        Assert.Contains("line 01999", File.ReadAllText(path) + File.ReadAllText(path + ".1"));
        // Oldest first: .3 holds earlier lines than .2, .2 than .1.
        static int First(string f) => int.Parse(File.ReadLines(f).First().Split("line ")[1][..5]);
        // The numbers are padded to five digits, which is what lets First cut them out by length.
        Assert.True(First(path + ".3") < First(path + ".2") && First(path + ".2") < First(path + ".1"));
    }
}
