/*
 * Checks that the texts in sight change with the language, by pressing the menu's buttons or
 * calling the LanguageManager, and then reading the Text components of the running scene. Texts
 * gathers what is visible, and EveryPanel opens the closed panels in turn so that their texts can
 * be checked too. The choice is stored in the preferences under the data folder, which is why the
 * restart test runs two menu worlds over one folder. The later tests change the language while a
 * popup or the parent gate is open, or load another scene after the change.
 */
using Kovra.App.Localisation;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Menu;

/// <summary>The start menu, the bug report form and the portal screen in the three languages, switched by the menu's buttons.</summary>
public sealed class MenuLanguageTests
{
    // Texts that are the same in every language: the brand and the names of the languages themselves.
    private static readonly string[] Fixed = ["KOVRA", "Русский", "English", "Беларуская", "e-mail"];

    /// <summary>
    /// One letter from U+0400 to U+04FF is enough. The range covers Russian and Belarusian,
    /// including і and ў, so a mixed text such as "AR-партал" counts as Cyrillic.
    /// </summary>
    private static bool Cyrillic(string s) => s.Any(c => c is >= '\u0400' and <= '\u04FF');

    /// <summary>Every text in sight (typed texts aside), and with <paramref name="hidden"/> those of the closed panels too.</summary>
    private static List<Text> Texts(bool hidden = false) => EngineObject.FindObjectsOfType<Text>(hidden)
        .Where(t => t.transform.parent?.gameObject.name is not ("InpF_Email" or "InpF_Message") || t.gameObject.name == "Placeholder")
        .Where(t => t.text.Length > 0).ToList();

    /// <summary>Opens each panel of the menu in turn (so its texts are in sight) and gives back every text seen.</summary>
    private static List<Text> EveryPanel(MenuWorld m)
    {
        // The list holds the Text components and not copies of their strings, so a caller reads
        // whatever they say at the time of its check. The same component can be in the list
        // several times, which does no harm to checks on all or any of them.
        var seen = Texts();
        m.Find<Kovra.App.Shell.onHelp>().SupportOn();
        // The help panel gets a frame to bring its texts up to date before they are read.
        m.Frames(1);
        seen.AddRange(Texts());
        m.Find<Kovra.App.Shell.onHelp>().SupportOff();
        m.Object("panelClearCache").SetActive(true);
        seen.AddRange(Texts());
        m.Object("panelClearCache").SetActive(false);
        return seen;
    }

    [Fact]
    public async Task The_language_buttons_switch_every_text_at_once_and_the_choice_survives_a_restart()
    {
        // The folder outlives both worlds and carries the saved language from the first to the
        // second. The first has to be disposed before the second starts.
        using var dir = new TempDir();
        await using (var m = await MenuWorld.StartAsync(dataDir: dir.Path))
        {
            m.Open();
            Assert.Contains(Texts(), t => t.text == "Помощь и сообщение об ошибке");
            // Before any button is pressed the menu is in Russian, so each text, closed panels
            // included, has to be Cyrillic or one of the fixed ones.
            Assert.All(Texts(hidden: true), t => Assert.True(Cyrillic(t.text) || Fixed.Contains(t.text), $"{t.gameObject.name}: {t.text}"));

            m.Press("SetEnglishLang");
            Assert.Equal(Language.English, LanguageManager.currentLang);
            // What is in sight changes at once; the closed panels show English as they open.
            Assert.All(Texts(), t => Assert.False(Cyrillic(t.text) && !Fixed.Contains(t.text), $"{t.gameObject.name} still reads {t.text}"));
            m.Press("CloseSideMenu");
            Assert.All(EveryPanel(m), t => Assert.False(Cyrillic(t.text) && !Fixed.Contains(t.text), $"{t.gameObject.name} still reads {t.text}"));
            Assert.Contains(Texts(), t => t.text == "Help and problem report");
            // The stored number is 1 for English and, further down, 2 for Belarusian. The fallback
            // of -1 makes a missing entry fail instead of passing for a language.
            Assert.Equal(1, m.World.Runtime.Prefs.GetInt(LanguageManager.PrefKey, -1));

            m.Press("SetBelarusLang");
            Assert.Contains(Texts(), t => t.text == "Дапамога і паведамленне пра памылку");
            Assert.Contains(EveryPanel(m), t => t.text == "Ачысціць кэш?");
            Assert.Equal(2, m.World.Runtime.Prefs.GetInt(LanguageManager.PrefKey, -1));
            // English is chosen last, so the restart below has to show something other than the
            // Russian the menu first opened in.
            m.Press("SetEnglishLang");
            Assert.DoesNotContain(EveryPanel(m), t => t.text.Contains("not translated", StringComparison.Ordinal));
        }
        await using (var again = await MenuWorld.StartAsync(dataDir: dir.Path))
        {
            // Added before the menu opens, so that the saved language is in force when the menu's
            // texts are first shown.
            new GameObject("LanguageManager").AddComponent<LanguageManager>();
            again.Open();
            Assert.Equal(Language.English, LanguageManager.currentLang);
            Assert.Contains(Texts(), t => t.text == "Help and problem report");
        }
    }

    [Fact]
    public async Task The_bug_report_result_shows_in_the_current_language_and_follows_a_change()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Press("SetEnglishLang");
        m.Fill(MenuWorld.Email, "Camera", consent: true);
        Assert.True(m.SendAndWait());
        Assert.Equal("Message sent.", m.PopupText);
        // The popup is already open here. Its text has to be looked up again on the change, so a
        // finished string stored at the time of sending would fail.
        LanguageManager.instance.SetBelarusLang();
        Assert.Equal("Паведамленне адпраўлена.", m.PopupText);
    }

    [Fact]
    public async Task The_portal_screen_speaks_the_current_language()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Press("SetBelarusLang");
        m.World.Runtime.Scenes.LoadScene(ARPortalScene.Name);
        m.Frames(3);
        // The whole screen is compared, so a stray or untranslated text fails as well. Ordinal
        // sorting makes the order independent of culture and scene: Latin A comes before Cyrillic
        // Н, and Н before Т.
        Assert.Equal(["AR-партал", "Назад", "Тут будуць AR-парталы: сцэны, у якія можна ўвайсці праз экран. Пакуль іх няма. Назад — кнопкай ніжэй або клавішай Esc."],
            Texts().Select(t => t.text).Order(StringComparer.Ordinal));
    }
}

/// <summary>The parent gate asks and explains in the current language.</summary>
public sealed class GateLanguageTests
{
    [Fact]
    public async Task The_gate_s_question_and_purpose_follow_the_language_while_it_is_open()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Press("OpenSite");
        var gate = m.Gate;
        Assert.StartsWith("Сколько будет", gate.AnswerQuestionText!.text);
        Assert.Equal("Для взрослых · откроется страница в браузере", gate.purposeText!.text);
        // Cuts off the Russian words and the closing question mark, so "Сколько будет 3 + 4?"
        // would leave "3 + 4". The checks below need the same sum in each language: a change may
        // translate the question but not set a new one.
        var expression = gate.AnswerQuestionText.text["Сколько будет ".Length..^1];

        LanguageManager.instance.SetEnglishLang();
        Assert.Equal($"What is {expression}?", gate.AnswerQuestionText.text);
        Assert.Equal("For adults · opens a page in the browser", gate.purposeText.text);
        LanguageManager.instance.SetBelarusLang();
        Assert.Equal($"Колькі будзе {expression}?", gate.AnswerQuestionText.text);
        m.Answer(right: false);
        // The search includes inactive children, so the label is found whether or not it is shown.
        Assert.Equal("Паспрабаваць яшчэ раз", m.Object("restartParentGate").GetComponentInChildren<Text>(true)!.text);
    }
}
