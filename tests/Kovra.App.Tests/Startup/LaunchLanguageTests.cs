using Kovra.App.Localisation;
using Kovra.App.Shell;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;

namespace Kovra.App.Tests.Startup;

/// <summary>What the first scene starts for the whole run: the language, the start-up services, the fade.</summary>
public sealed class LaunchLanguageTests
{
    [Fact]
    public void A_fresh_start_comes_up_in_Russian_with_the_start_up_pieces_alive_across_scenes()
    {
        using var w = new TestWorld("http://127.0.0.1:9/").Launch();
        Assert.Equal(Language.Russian, LanguageManager.currentLang);
        Assert.Equal(2, w.Log.Lines.Count(l => l.Message == "LanguageManager: language Russian"));
        Assert.False(w.Log.Contains("initialized"));
        Assert.Equal(-1, PlayerPrefs.GetInt(LanguageManager.PrefKey, -1));
        // Made in "LaunchManager", they are still there on the start-up screen.
        Assert.NotNull(w.Find<InitScript>());
        Assert.NotNull(w.Find<FadeManager>());
        Assert.Contains("tallyApp_init", w.Analytics.Events);
        // The developer upload is off by default: it logs nothing.
        Assert.DoesNotContain(w.Log.Lines, l => l.Message.StartsWith("ServerJsonHelper", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_choice_brings_the_app_up_in_that_language()
    {
        using var dir = new TempDir();
        using (var first = new TestWorld("http://127.0.0.1:9/", dir.Path))
        {
            first.Runtime.MakeCurrent();
            PlayerPrefs.SetInt(LanguageManager.PrefKey, 2);
            PlayerPrefs.Save();
        }
        using var w = new TestWorld("http://127.0.0.1:9/", dir.Path).Launch();
        Assert.Equal(Language.Belarus, LanguageManager.currentLang);
    }
}
