/*
 * Checks that preferences kept in a JSON file come back with the same values and kinds. The usual
 * path is to set values on one JsonFilePrefs, call Save, and read them through a new instance on
 * the same path, so that the answer comes from the file and not from memory. Further tests cover
 * the file itself: how it is replaced, what happens when it cannot be read, and where a world
 * keeps it.
 */
using System.Globalization;
using System.Text.Json;
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Services;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Only named here, not created: a test that saves relies on Save to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _log = new();

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // The test that uses a TestWorld writes to that world's directory, so this one may never
        // come into being.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesKeepTheirKindAcrossInstances()
    {
        var prefs = new JsonFilePrefs(FilePath, _log);
        prefs.SetInt("NewGame", 1);
        // The lowest int and 0.1f below would show a loss of range or precision on the way through
        // the file.
        prefs.SetInt("big", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("whole", 2f);
        prefs.SetString("DateApp", "03/07/2025$4");
        prefs.SetString("book", "Журнал \"№1\"\nline|2%x");
        prefs.SetString("empty", "");
        prefs.Save();

        // A fresh instance has nothing in memory, so the reads below can only be answered from the
        // file.
        var again = new JsonFilePrefs(FilePath, _log);
        Assert.Equal(1, again.GetInt("NewGame"));
        Assert.Equal(int.MinValue, again.GetInt("big"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(2f, again.GetFloat("whole"));
        Assert.Equal(-1, again.GetInt("whole", -1)); // a decimal stays a decimal
        Assert.Equal("03/07/2025$4", again.GetString("DateApp"));
        Assert.Equal("Журнал \"№1\"\nline|2%x", again.GetString("book"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        // "NewGame" was stored as an int. Asking for it as a string gives the default, not "1".
        Assert.Equal("default", again.GetString("NewGame", "default"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(5, again.GetInt("missing", 5));
        // Covers both instances: starting without a file is normal and must not log a warning.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DecimalsAreWrittenTheSameWhateverTheMachinesLocale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Russian writes decimals with a comma, so number formatting that followed the culture
            // would give "1,5", which is not a JSON number.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
            var prefs = new JsonFilePrefs(FilePath, _log);
            prefs.SetFloat("scale", 1.5f);
            prefs.Save();
            Assert.Contains("1.5", File.ReadAllText(FilePath));
            Assert.Equal(1.5f, new JsonFilePrefs(FilePath, _log).GetFloat("scale"));
        }
        finally
        {
            // The test thread may go on to run other tests, so the culture is put back even when
            // an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoPartFile()
    {
        var prefs = new JsonFilePrefs(FilePath, _log);
        prefs.SetString("a", "first");
        prefs.Save();
        prefs.SetString("a", "second");
        prefs.Save();
        Assert.False(File.Exists(FilePath + ".part"));
        // The second save has to replace the file under the same name, leaving nothing else in the
        // directory.
        Assert.Single(Directory.GetFiles(_dir));
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Pins the layout on disk: each key holds an object whose property name gives the kind,
        // "s" for a string here and "i" for an int in the broken sample below.
        Assert.Equal("second", doc.RootElement.GetProperty("a").GetProperty("s").GetString());
    }

    [Theory]
    [InlineData("{ \"NewGame\": { \"i\": 1 ")]
    [InlineData("not json at all")]
    [InlineData("\u0000\u0001\u0002")]
    public void UnreadableFileStartsEmptyWithAWarningAndIsReplacedOnSave(string content)
    {
        // Needed here because the file is written directly, before any Save could create the
        // directory.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var prefs = new JsonFilePrefs(FilePath, _log);
        // The first sample is cut off after a readable "NewGame" entry; even so, nothing of it is
        // taken over.
        Assert.False(prefs.HasKey("NewGame"));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("could not be read"));

        prefs.SetInt("NewGame", 1);
        prefs.Save();
        // Reads back through a new instance, which shows that the broken content did not block the
        // save.
        Assert.Equal(1, new JsonFilePrefs(FilePath).GetInt("NewGame"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreKeptOnceSaved()
    {
        // Neither folder exists yet, so Save has to create both levels.
        var prefs = new JsonFilePrefs(Path.Combine(_dir, "nested", "prefs.json"), _log);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetInt("c", 3);
        prefs.Save();
        prefs.DeleteKey("a");
        prefs.Save();
        var reread = new JsonFilePrefs(Path.Combine(_dir, "nested", "prefs.json"));
        // "a" was already on disk from the first save, so the second must remove it and not merely
        // add or update keys.
        Assert.False(reread.HasKey("a"));
        Assert.Equal(2, reread.GetInt("b"));

        reread.DeleteAll();
        // Gone from memory at once; the instance opened after the next Save shows it is gone from
        // the file too.
        Assert.False(reread.HasKey("b"));
        reread.Save();
        var empty = new JsonFilePrefs(Path.Combine(_dir, "nested", "prefs.json"));
        Assert.False(empty.HasKey("b"));
        Assert.False(empty.HasKey("c"));
    }

    [Fact]
    public void WorldPreferencesLiveInTheDataDirectory()
    {
        using var w = new TestWorld();
        // PlayerPrefs is static and reaches its store through the current world, so the TestWorld
        // has to be made first.
        PlayerPrefs.SetString("langName", "1");
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(w.DataDir, "prefs.json")));
        Assert.Equal("1", new JsonFilePrefs(Path.Combine(w.DataDir, "prefs.json")).GetString("langName"));
    }

    [Fact]
    public void ADecimalJsonCannotHoldDoesNotStopSaving()
    {
        var prefs = new JsonFilePrefs(FilePath, _log);
        prefs.SetInt("kept", 7);
        // JSON has no number for NaN or infinity, and System.Text.Json refuses to write them as
        // numbers by default. One such value must neither make Save fail nor cost the other keys.
        prefs.SetFloat("ratio", float.NaN);
        prefs.SetFloat("far", float.PositiveInfinity);
        prefs.Save();
        var again = new JsonFilePrefs(FilePath, _log);
        Assert.Equal(7, again.GetInt("kept"));
        // The default of 1 tells a stored NaN apart from a key that was lost.
        Assert.True(float.IsNaN(again.GetFloat("ratio", 1f)));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("far"));
    }
}
