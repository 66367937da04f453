/*
 * Drives LanguageManager from start-up through direct writes, keys and button methods, and checks
 * the language in force, the log, the stored preference and the texts bound to labels. A test
 * first calls World, which makes a runtime current and may store a preference, and then
 * StartManager, which adds the manager and runs one step so that it reads that preference. Writing
 * currentLang notifies the onLanguageChanged listeners at once, so those tests need no further
 * step, while key presses are queued and take effect in the next one. The static manager state and
 * PlayerPrefs are used under the current world, so the order matters.
 */
using System.Text.Json.Nodes;
using Kovra.App.Localisation;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Localisation;

/// <summary>The language manager's start-up, changes, keys and buttons, and the components that follow it.</summary>
public sealed class LanguageManagerTests
{
    // Labels of the packaged table.
    private const int MyBooks = 201, Download = 204;

    /// <summary>
    /// The preference has to be written after MakeCurrent and before a manager starts. Without a
    /// stored value the key stays absent, which is a case of its own. Passing the same dataDir to
    /// two worlds lets the second read what the first saved.
    /// </summary>
    private static TestWorld World(string? dataDir = null, int? stored = null)
    {
        var w = new TestWorld("http://127.0.0.1:9/", dataDir);
        w.Runtime.MakeCurrent();
        if (stored is { } s) PlayerPrefs.SetInt(LanguageManager.PrefKey, s);
        return w;
    }

    /// <summary>
    /// The setUp action runs after the component is added but before the step, so fields changed
    /// there are in place when start-up reads them.
    /// </summary>
    private static LanguageManager StartManager(TestWorld w, Action<LanguageManager>? setUp = null)
    {
        var manager = new GameObject("LanguageManager").AddComponent<LanguageManager>();
        setUp?.Invoke(manager);
        w.Host.Step();
        return manager;
    }

    /// <summary>
    /// Compares the whole message, so a longer line that merely contains the text is not counted.
    /// </summary>
    private static int Lines(TestWorld w, string text) => w.Log.Lines.Count(l => l.Message == text);

    /// <summary>
    /// The stored numbers are a code of their own: 0 is Russian, 1 English and 2 Belarus, while the
    /// Language enum sorts English first. Casting one to the other would swap languages. An absent
    /// key gives Russian.
    /// </summary>
    [Theory]
    [InlineData(null, Language.Russian)]
    [InlineData(0, Language.Russian)]
    [InlineData(1, Language.English)]
    [InlineData(2, Language.Belarus)]
    public void It_starts_in_the_stored_language_announcing_it_twice(int? stored, Language expected)
    {
        using var w = World(stored: stored);
        StartManager(w);

        Assert.Equal(expected, LanguageManager.currentLang);
        Assert.Equal(expected, LanguageManager.currentGlobalLang);
        Assert.True(LanguageManager.initLang);
        Assert.Equal(2, Lines(w, "LanguageManager: language " + expected));
        Assert.False(w.Log.Contains("initialized"));
        // Starting up stores nothing: only a choice does.
        Assert.Equal(stored ?? -1, PlayerPrefs.GetInt(LanguageManager.PrefKey, -1));
    }

    /// <summary>
    /// The stored 7 matches no language. With detection on, the locale en_GB gives English; with it
    /// off, the manager's defaultLanguage, set to Belarus here, is taken.
    /// </summary>
    [Theory]
    [InlineData(true, Language.English)]
    [InlineData(false, Language.Belarus)]
    public void An_unknown_stored_value_takes_the_desktop_s_language_or_the_default(bool detect, Language expected)
    {
        using var w = World(stored: 7);
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even if start-up throws.
        var previous = Environment.GetEnvironmentVariable("LC_ALL");
        Environment.SetEnvironmentVariable("LC_ALL", "en_GB.UTF-8");
        try
        {
            StartManager(w, m =>
            {
                m.autoDetectLanguage = detect;
                m.defaultLanguage = Language.Belarus;
            });
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", previous);
        }
        Assert.Equal(expected, LanguageManager.currentLang);
        // This log line belongs to the path for unknown values; a start from a valid or absent
        // preference must not write it.
        Assert.Equal(1, Lines(w, "LanguageManager: initialized. Current language: " + expected));
    }

    /// <summary>
    /// The default passed is Belarus, so a Russian result cannot come from the fallback. Ukrainian,
    /// "C", "POSIX", empty and null all map to Russian, while German and Serbian take the default.
    /// Underscore and hyphen both end the language part.
    /// </summary>
    [Theory]
    [InlineData("be_BY.UTF-8", Language.Belarus)]
    [InlineData("en_US.UTF-8", Language.English)]
    [InlineData("en-GB", Language.English)]
    [InlineData("ru_RU.UTF-8", Language.Russian)]
    [InlineData("uk_UA.UTF-8", Language.Russian)]
    [InlineData("C.UTF-8", Language.Russian)]
    [InlineData("POSIX", Language.Russian)]
    [InlineData("", Language.Russian)]
    [InlineData(null, Language.Russian)]
    [InlineData("de_DE.UTF-8", Language.Belarus)]
    [InlineData("sr_RS@latin", Language.Belarus)]
    public void A_locale_names_its_language_and_others_take_the_default(string? locale, Language expected)
        => Assert.Equal(expected, LanguageManager.FromLocale(locale, Language.Belarus));

    [Fact]
    public void Every_write_logs_and_notifies_in_order_even_with_the_same_language()
    {
        using var w = World();
        StartManager(w);
        var calls = new List<string>();
        // The listeners are added after start-up, so its two announcements are not in the list.
        // The first one also records currentLang, showing that the new value is already set when
        // listeners run.
        LanguageManager.onLanguageChanged.Add(() => calls.Add("first " + LanguageManager.currentLang));
        LanguageManager.onLanguageChanged.Add(() => calls.Add("second"));

        LanguageManager.currentLang = Language.Russian;
        LanguageManager.currentLang = Language.English;

        Assert.Equal(["first Russian", "second", "first English", "second"], calls);
        // Two lines come from start-up and one from writing Russian again: a write is not skipped
        // when the value is unchanged.
        Assert.Equal(3, Lines(w, "LanguageManager: language Russian"));
    }

    [Fact]
    public void A_manager_is_made_on_demand_and_survives_scene_loads()
    {
        // StartManager is left out on purpose: the language and the instance are asked for with no
        // manager in the scene.
        using var w = World();
        Assert.Equal(Language.Russian, LanguageManager.currentLang);
        var made = LanguageManager.instance;
        Assert.Equal("LanguageManager", made.gameObject.name);
        Assert.Same(made, LanguageManager.instance);
        Assert.True(made.gameObject.scene.name == "DontDestroyOnLoad", made.gameObject.scene.name);
    }

    [Fact]
    public void A_later_manager_keeps_the_first_as_the_instance_and_announces_the_language_again()
    {
        using var w = World(stored: 1);
        var first = StartManager(w);
        first.SetBelarusLang();
        var second = StartManager(w);

        // The later manager applies the stored choice and announces it again; the first stays the instance.
        Assert.Same(first, LanguageManager.instance);
        Assert.Equal(2, second.langName);
        Assert.Equal(Language.Belarus, LanguageManager.currentLang);
        // One announcement comes from SetBelarusLang on the first manager and two from the second
        // one's start-up, which read the 2 just stored in place of the 1.
        Assert.Equal(3, Lines(w, "LanguageManager: language Belarus"));
    }

    [Fact]
    public void Keys_and_buttons_switch_at_once_and_store_the_choice_for_the_next_start()
    {
        // The folder outlives both worlds. The first world is disposed before the second opens, so
        // the second start can know the choice only from the saved file.
        using var dir = new TempDir();
        using (var w = World(dir.Path))
        {
            var manager = StartManager(w);
            w.Runtime.Input.Enqueue(i => i.PressKey(Key.S));
            w.Host.Step();
            Assert.Equal(Language.English, LanguageManager.currentLang);
            // Read while the world is still running, which shows that the choice is saved at the
            // key press and not on shutdown.
            Assert.Equal(1, OnDisk(w));
            w.Runtime.Input.Enqueue(i => i.ReleaseKey(Key.S));

            manager.SetBelarusLang();
            Assert.Equal(Language.Belarus, LanguageManager.currentLang);
            Assert.Equal(2, OnDisk(w));
        }
        using (var again = World(dir.Path))
        {
            StartManager(again);
            Assert.Equal(Language.Belarus, LanguageManager.currentLang);
            again.Runtime.Input.Enqueue(i => i.PressKey(Key.A));
            again.Host.Step();
            Assert.Equal(Language.Russian, LanguageManager.currentLang);
            Assert.Equal(0, OnDisk(again));
        }
    }

    [Fact]
    public void Letters_typed_into_a_text_field_do_not_switch_the_language()
    {
        using var w = World();
        StartManager(w);
        var field = GameObject.CreateUI("searchField").AddComponent<InputField>();
        field.ActivateInputField();
        // The field gains focus during a step, so focus is confirmed before any key is sent;
        // otherwise the test would press keys with no field in use.
        w.Host.Step();
        Assert.True(field.isFocused);

        foreach (var key in new[] { Key.A, Key.S, Key.D })
        {
            // The key press and the typed character are queued together, as a keyboard delivers
            // them, and the key is released in a step of its own so that the next press is a new
            // one.
            w.Runtime.Input.Enqueue(i => { i.PressKey(key); i.Type(key.ToString().ToLowerInvariant()); });
            w.Host.Step();
            w.Runtime.Input.Enqueue(i => i.ReleaseKey(key));
            w.Host.Step();
        }

        Assert.Equal(Language.Russian, LanguageManager.currentLang);
        Assert.Null(OnDisk(w));
        Assert.Equal(-1, PlayerPrefs.GetInt(LanguageManager.PrefKey, -1));
    }

    [Fact]
    public void A_label_bound_text_follows_the_language_while_enabled_and_catches_up_when_enabled_again()
    {
        using var w = World();
        StartManager(w);
        var go = GameObject.CreateUI("title");
        var text = go.AddComponent<Text>();
        var bound = go.AddComponent<MultiLangTextUI>();
        bound.labelID = MyBooks;
        // Assigning labelID refreshes the text at once, without a step.
        Assert.Equal("Мои книги", text.text);

        LanguageManager.currentLang = Language.English;
        Assert.Equal("My books", text.text);
        Assert.Equal(Language.English, bound.currentLanguage);

        bound.enabled = false;
        LanguageManager.currentLang = Language.Belarus;
        // A disabled component misses the change and keeps its English text; enabling it again
        // makes it read the current language.
        Assert.Equal("My books", text.text);
        bound.enabled = true;
        Assert.Equal("Мае кнігі", text.text);

        bound.toUpper = true;
        // Capitals are applied when the text is next refreshed, here by the new labelID. An id
        // absent from the table then leaves the text empty.
        bound.labelID = Download;
        Assert.Equal("СПАМПАВАЦЬ", text.text);
        bound.labelID = 123456;
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_text_without_a_text_element_shows_nothing_and_a_destroyed_listener_is_skipped()
    {
        using var w = World();
        StartManager(w);
        // There is no Text on this object, so assigning the label must pass without an exception.
        var bare = new GameObject("bare").AddComponent<MultiLangTextUI>();
        bare.labelID = MyBooks;

        var go = GameObject.CreateUI("gone");
        go.AddComponent<Text>();
        var gone = go.AddComponent<MultiLangTextUI>();
        EngineObject.DestroyImmediate(go);
        // A listener left behind by a component that is gone (as a missed unsubscribe would leave it).
        LanguageManager.onLanguageChanged.Add(gone.OnLanguageRefresh);
        int before = LanguageManager.onLanguageChanged.Count;

        LanguageManager.currentLang = Language.English;

        // The change drops the listener whose component is destroyed, so the count falls by
        // exactly one and the live listeners remain.
        Assert.Equal(before - 1, LanguageManager.onLanguageChanged.Count);
        // The cast makes a new delegate, but delegates with the same target and method are equal,
        // so the search would still find the old entry.
        Assert.DoesNotContain((Action)gone.OnLanguageRefresh, LanguageManager.onLanguageChanged);
    }

    [Fact]
    public void A_listener_that_disables_another_during_the_change_does_not_stop_it_being_called()
    {
        using var w = World();
        StartManager(w);
        var texts = new List<Text>();
        var bound = new List<MultiLangTextUI>();
        for (int i = 0; i < 2; i++)
        {
            var go = GameObject.CreateUI("t" + i);
            texts.Add(go.AddComponent<Text>());
            bound.Add(go.AddComponent<MultiLangTextUI>());
        }
        // Placed at index 0 so that it runs before both texts' listeners. It disables the second
        // text in the middle of the notification, which unsubscribes it, yet that text must still
        // receive the change already under way.
        LanguageManager.onLanguageChanged.Insert(0, () => bound[1].enabled = false);
        bound[0].labelID = MyBooks;
        bound[1].labelID = MyBooks;

        LanguageManager.currentLang = Language.English;

        Assert.Equal(["My books", "My books"], texts.Select(t => t.text));
        Assert.DoesNotContain((Action)bound[1].OnLanguageRefresh, LanguageManager.onLanguageChanged);
    }

    /// <summary>The language choice as written to prefs.json (the choice is saved at once, not at the end).</summary>
    private static int? OnDisk(TestWorld w)
    {
        // The file holds an object per key with the integer under "i". A missing file, key or "i"
        // gives null, which callers read as no choice saved.
        var path = w.Data("prefs.json");
        return File.Exists(path) ? (int?)JsonNode.Parse(File.ReadAllText(path))?[LanguageManager.PrefKey]?["i"] : null;
    }
}
