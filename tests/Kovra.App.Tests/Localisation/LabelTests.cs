/*
 * Checks the texts of the app in English, Russian and Belarusian, from a single Label up to the
 * packaged table. Label tests build translations by hand, table tests pass JSON through Read or
 * LabelsData.Load, and one test inspects the packaged content through LabelsData.instance. Load
 * answers unreadable or absent input with an empty table and a log line, so those tests make a
 * TestWorld current first and read its log. The rest cover LinesCount and ArLib.FailureText, whose
 * English reasons are also the input for their translation.
 */
using System.Text;
using Kovra.App.Localisation;
using Kovra.App.Tests.Support;

namespace Kovra.App.Tests.Localisation;

/// <summary>Labels, their texts per language, the label table and its packaged resource.</summary>
public sealed class LabelTests
{
    [Fact]
    public void A_new_label_holds_an_empty_text_per_language_in_order_and_init_keeps_it()
    {
        foreach (var label in new[] { new Label(5), new Label() })
        {
            Assert.Equal([Language.English, Language.Russian, Language.Belarus], label.translations.Select(t => t.key));
            Assert.All(label.translations, t => Assert.Equal("", t.value));
            var before = label.translations;
            // InitTranslations fills only a list that has nothing in it: here the same list
            // instance must remain, while the emptied label below gets its three entries back.
            label.InitTranslations();
            Assert.Same(before, label.translations);
        }
        Assert.Equal(0, new Label().id);
        var emptied = new Label(3) { translations = [] };
        emptied.InitTranslations();
        Assert.Equal(3, emptied.translations.Count);
    }

    /// <summary>
    /// Get is more than a read: asking for a missing language appends an entry with the
    /// placeholder, so the list grows from 2 to 3. The second Get finds that entry and adds
    /// nothing.
    /// </summary>
    [Fact]
    public void A_missing_translation_reads_not_translated_and_is_added_once()
    {
        var label = new Label(7) { translations = [new(Language.English, "Menu"), new(Language.Russian, "Меню")] };

        // The placeholder ends with a space, and the comparison is exact.
        Assert.Equal("not translated ", label.Get(Language.Belarus));
        Assert.Equal(3, label.translations.Count);
        Assert.Equal("not translated ", label.Get(Language.Belarus));
        Assert.Equal(3, label.translations.Count);
        Assert.Equal("Меню", label.Get(Language.Russian));
    }

    /// <summary>
    /// With Russian present twice, Set changes only the first entry, and Get reads the first too,
    /// so б stays in the list but is not returned. Keys folds the two into one, in order of first
    /// appearance.
    /// </summary>
    [Fact]
    public void Set_replaces_the_first_entry_or_appends_and_keys_name_each_language_once()
    {
        var label = new Label(1) { translations = [new(Language.Russian, "а"), new(Language.Russian, "б")] };
        label.Set(Language.Russian, "в");
        label.Set(Language.English, "e");
        Assert.Equal([(Language.Russian, "в"), (Language.Russian, "б"), (Language.English, "e")], label.translations.Select(t => (t.key, t.value)));
        Assert.Equal([Language.Russian, Language.English], label.Keys());
        Assert.Equal("в", label.Get(Language.Russian));
    }

    /// <summary>
    /// The copy's order comes from its own three starting entries, not from the source: Belarus is
    /// first in the source and last in the copy. Russian, which the source lacks, stays empty and
    /// does not get the placeholder.
    /// </summary>
    [Fact]
    public void A_copy_under_another_id_starts_from_three_empty_texts_and_takes_every_entry()
    {
        var label = new Label(1) { translations = [new(Language.Belarus, "Меню"), new(Language.English, "Menu")] };
        var copy = label.CopyWithOtherId(9);
        Assert.Equal(9, copy.id);
        Assert.Equal([(Language.English, "Menu"), (Language.Russian, ""), (Language.Belarus, "Меню")], copy.translations.Select(t => (t.key, t.value)));
        // Entries are not shared, so changing the copy must leave the source's text alone.
        copy.Set(Language.English, "changed");
        Assert.Equal("Menu", label.Get(Language.English));
    }

    [Fact]
    public void Text_forms_name_the_language_and_the_id()
    {
        Assert.Equal("Belarus:Меню", new Translation(Language.Belarus, "Меню").ToString());
        // A translation without a text still prints its language and the colon.
        Assert.Equal("English:", new Translation(Language.English).ToString());
        Assert.Equal("Label (id:12).[English:a, Russian:б, Belarus:]",
            new Label(12) { translations = [new(Language.English, "a"), new(Language.Russian, "б"), new(Language.Belarus)] }.ToString());
    }

    /// <summary>
    /// A text that is not empty has one line more than it has line feeds: "\n" gives 2, and
    /// "a\r\nb\r" also gives 2 because carriage returns do not count. Null and empty give 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("a\nb\nc", 3)]
    [InlineData("\n", 2)]
    [InlineData("a\r\nb\r", 2)]
    public void LinesCount_counts_line_feeds_only(string? text, int lines) => Assert.Equal(lines, Extensions.LinesCount(text));

    [Fact]
    public void A_table_finds_the_first_label_of_an_id_and_the_default_label_for_an_unknown_one()
    {
        var table = Read("""
            { "defaultLabel": { "id": -1, "English": "?", "Russian": "?", "Belarus": "?" },
              "labels": [ { "id": 4, "name": "first", "Russian": "первая", "English": "first" },
                          { "id": 4, "Russian": "вторая" } ] }
            """);
        Assert.Equal("первая", table.Find(4).Get(Language.Russian));
        // Labels with the same id are not merged, and the languages keep the order of the file, so
        // Russian comes before English here.
        Assert.Equal([Language.Russian, Language.English], table.Find(4).Keys());
        // An unknown id gets the default label itself and not a copy, so a change made through it
        // would show for every other unknown id.
        Assert.Same(table.defaultLabel, table.Find(5));
        Assert.Equal("?", table.Find(5).Get(Language.Belarus));
        // A table made without JSON still has a default label, whose texts are empty.
        Assert.Equal("", new LabelsData().Find(5).Get(Language.English));
    }

    /// <summary>
    /// The cases go inward: no JSON, a wrong root, a wrong labels type, then a wrong id, language
    /// or text within a label. The property "2" matters because .NET enum parsing accepts a number
    /// as text, and here it must be refused. One bad label empties the whole table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "labels": { "id": 1 } }""")]
    [InlineData("""{ "labels": [ { "id": "one" } ] }""")]
    [InlineData("""{ "labels": [ { "id": 1, "German": "Menü" } ] }""")]
    [InlineData("""{ "labels": [ { "id": 1, "2": "число вместо языка" } ] }""")]
    [InlineData("""{ "labels": [ { "id": 1, "English": 5 } ] }""")]
    public void A_table_that_does_not_read_gives_an_empty_one_and_says_so(string json)
    {
        using var w = new TestWorld("http://127.0.0.1:9/");
        // Load writes to the current runtime's log, so this has to come before it for the line to
        // land in w.Log.
        w.Runtime.MakeCurrent();
        var table = LabelsData.Load(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        Assert.Empty(table.labels);
        Assert.Equal(-1, table.defaultLabel.id);
        Assert.True(w.Log.Contains("LabelsData: the packaged table could not be read"));
    }

    /// <summary>
    /// A null stream gives the same empty table as unreadable JSON, but a log line of its own,
    /// which tells the two cases apart.
    /// </summary>
    [Fact]
    public void No_resource_gives_an_empty_table_with_the_log_line()
    {
        using var w = new TestWorld("http://127.0.0.1:9/");
        w.Runtime.MakeCurrent();
        var table = LabelsData.Load(null);
        Assert.Empty(table.labels);
        Assert.Equal("", table.Find(101).Get(Language.Russian));
        Assert.True(w.Log.Contains("LabelsData: loaded instance from resources is null, created instance"));
    }

    [Fact]
    public void The_packaged_table_holds_every_label_in_the_three_languages_once()
    {
        var table = LabelsData.instance;
        // The table is read once and shared, so whatever a caller changes in it is seen by the
        // others.
        Assert.Same(table, LabelsData.instance);
        Assert.NotEmpty(table.labels);
        Assert.Equal(table.labels.Count, table.labels.Select(l => l.id).Distinct().Count());
        Assert.Equal(-1, table.defaultLabel.id);
        foreach (var label in table.labels)
        {
            // Order sorts by enum value, so a label may list its languages in any order. Keys is
            // read before any Get here, because Get would add a missing language and hide the gap.
            Assert.Equal([Language.English, Language.Russian, Language.Belarus], label.Keys().Order());
            Assert.All(label.translations, t => Assert.False(string.IsNullOrWhiteSpace(t.value), label.ToString()));
            // If a Get elsewhere has already filled a gap in the shared table, the keys look
            // complete and only the placeholder text gives it away.
            Assert.DoesNotContain(label.translations, t => t.value.Contains("not translated", StringComparison.Ordinal));
        }
        // The Belarusian and English texts are written, not the Russian copied (names of languages aside).
        var written = table.labels.Where(l => l.id < 900).ToList();
        // Some words are the same in Belarusian and Russian, so more than three quarters must
        // differ, not all: of 100 labels, at least 76.
        Assert.True(written.Count(l => l.Get(Language.Belarus) != l.Get(Language.Russian)) > written.Count * 3 / 4);
        Assert.True(written.All(l => l.Get(Language.English) != l.Get(Language.Russian)));
        Assert.All(written, l => Assert.DoesNotContain(l.Get(Language.English), c => c is >= 'А' and <= 'я'));
        // A text composed from a label has the same places ({0}, {1}) in every language.
        static string Places(string text) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{[0-9]\}").Select(m => m.Value).Order());
        Assert.All(table.labels, l => Assert.All(l.translations, t => Assert.Equal(Places(l.Get(Language.Russian)), Places(t.value))));
    }

    /// <summary>
    /// Each row is the English reason, then its Russian and Belarusian reading. File names and
    /// addresses pass through unchanged, and the kind of name, as in (marker name), stays English
    /// inside the translated sentence.
    /// </summary>
    public static TheoryData<string, string, string> Reasons => new()
    {
        { "the server answered 404 for kosmos.xml", "сервер ответил 404 на запрос kosmos.xml", "сервер адказаў 404 на запыт kosmos.xml" },
        { "no connection to 127.0.0.1:9", "нет связи с 127.0.0.1:9", "няма сувязі з 127.0.0.1:9" },
        { "no connection to the content server", "нет связи с сервером книг", "няма сувязі з серверам кніг" },
        { "the server stopped sending a.pack3d", "сервер перестал присылать a.pack3d", "сервер перастаў дасылаць a.pack3d" },
        { "the download of a.pack3d was stopped", "скачивание a.pack3d остановлено", "спампоўка a.pack3d спынена" },
        { "the download of a.pack3d broke off", "скачивание a.pack3d прервалось", "спампоўка a.pack3d перарвалася" },
        { "the server sent nothing for a.dat", "сервер ничего не прислал для a.dat", "сервер нічога не даслаў для a.dat" },
        { "the file a.dat was damaged", "файл a.dat повреждён", "файл a.dat пашкоджаны" },
        { "the catalogue gives the marker name \"../x\", which is not a plain file name", "в каталоге указано имя «../x» (marker name), это не простое имя файла", "у каталогу пазначана імя «../x» (marker name), гэта не простае імя файла" },
        // Anything else (a server's own words) stays as it is.
        { "Ошибка сервера", "Ошибка сервера", "Ошибка сервера" },
    };

    /// <summary>
    /// InLanguage gets only the finished English sentence and has to know it by its wording. A
    /// reason reworded where it is made must be reworded there too, or it passes as unknown text
    /// and stays English.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_download_failure_s_reason_reads_in_each_language_with_its_file_and_stays_english_for_the_log(string english, string russian, string belarusian)
    {
        Assert.Equal(english, ArLib.FailureText.InLanguage(english, Language.English));
        Assert.Equal(russian, ArLib.FailureText.InLanguage(english, Language.Russian));
        Assert.Equal(belarusian, ArLib.FailureText.InLanguage(english, Language.Belarus));
    }

    /// <summary>
    /// These results equal rows of the English column above, which ties what the builders produce
    /// to what InLanguage recognises.
    /// </summary>
    [Fact]
    public void Failure_reasons_are_made_in_the_english_the_log_has()
    {
        Assert.Equal("the file a.dat was damaged", ArLib.FailureText.Damaged("a.dat"));
        Assert.Equal("the server sent nothing for a.dat", ArLib.FailureText.Empty("a.dat"));
        Assert.Equal("the catalogue gives the marker name \"../x\", which is not a plain file name", ArLib.FailureText.UnsafeName("marker name", "../x"));
    }

    /// <summary>
    /// The table is read from a stream of bytes, so the JSON is encoded as UTF-8 first.
    /// </summary>
    private static LabelsData Read(string json) => LabelsData.Read(new MemoryStream(Encoding.UTF8.GetBytes(json)));
}
