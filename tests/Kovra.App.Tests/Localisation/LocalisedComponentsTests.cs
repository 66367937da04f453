/*
 * Checks the components that pick an asset, text or set of objects by language and put it on a
 * target such as an AudioSource, Image or TextMesh. The constructor runs before each test and
 * leaves a started manager with Russian in force, as nothing is stored. A test then fills a
 * component's translations and either writes LanguageManager.currentLang, which notifies the
 * component at once, or calls OnLanguageRefresh to apply the language already in force. What
 * happens for a language without an entry differs by component: most targets here are cleared, a
 * video keeps its source and simple texts show a fixed message.
 */
using Kovra.App.Localisation;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Localisation;

/// <summary>The components that swap a whole asset by language, and the label-bound text mesh.</summary>
public sealed class LocalisedComponentsTests : IDisposable
{
    private readonly TestWorld _world = new("http://127.0.0.1:9/");

    /// <summary>
    /// The world must be current before any GameObject is made, and the step lets the manager
    /// finish its start-up, so that its own announcements do not fall into the middle of a test.
    /// </summary>
    public LocalisedComponentsTests()
    {
        _world.Runtime.MakeCurrent();
        new GameObject("LanguageManager").AddComponent<LanguageManager>();
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tests compare pictures by reference, so the pixels do not matter; the name just tells
    /// them apart.
    /// </summary>
    private static Texture2D Picture(string name) => new(2, 2) { name = name };

    [Fact]
    public void An_audio_element_takes_its_language_s_clip_and_clears_it_for_a_language_it_lacks()
    {
        var go = new GameObject("voice");
        var source = go.AddComponent<AudioSource>();
        var en = new AudioClip("en", new short[10], 1, 1000);
        var ru = new AudioClip("ru", new short[10], 1, 1000);
        var audio = go.AddComponent<MultiLangAudio>();
        audio.translations = [new SwitchAudio { lang = Language.English, clip = en }, new SwitchAudio { lang = Language.Russian, clip = ru }];
        // Filling translations does not update the source by itself, so the refresh is called by
        // hand to apply Russian, the language already in force.
        audio.OnLanguageRefresh();
        Assert.Same(ru, source.clip);

        LanguageManager.currentLang = Language.English;
        Assert.Same(en, source.clip);
        Assert.Same(en, audio.GetCurrentAudio());
        LanguageManager.currentLang = Language.Belarus;
        // With no Belarus entry the clip becomes null, so the English recording does not go on
        // being used under another language.
        Assert.Null(source.clip);
        Assert.Null(audio.GetCurrentAudio());
    }

    [Fact]
    public void Pictures_models_and_sprites_follow_the_language_on_their_own_targets()
    {
        var ui = GameObject.CreateUI("poster");
        var image = ui.AddComponent<Image>();
        var poster = ui.AddComponent<MultiLangImage>();
        // The sprite renderer and the mesh filter share one object, each with its own localising
        // component, to show that the components do not disturb each other's targets.
        var world = new GameObject("sign");
        var sprite = world.AddComponent<SpriteRenderer>();
        var sign = world.AddComponent<MultiLangSpriteRenderer>();
        var filter = world.AddComponent<MeshFilter>();
        var model = world.AddComponent<MultiLangMesh>();
        Sprite enSprite = new(Picture("en")), beSprite = new(Picture("be"));
        Mesh enMesh = Mesh.Cube(), beMesh = Mesh.Quad();
        poster.translations = [new SwitchSprite { lang = Language.English, sprite = enSprite }, new SwitchSprite { lang = Language.Belarus, sprite = beSprite }];
        // The spread makes a second list, so the two components do not share one, though the
        // entries and sprites in it are the same objects. That is why both targets are compared
        // with the same sprite.
        sign.translations = [.. poster.translations];
        model.translations = [new SwitchMesh { lang = Language.English, mesh = enMesh }, new SwitchMesh { lang = Language.Belarus, mesh = beMesh }];

        // Both languages with entries are tried before Russian, so the targets hold something when
        // the clearing is checked.
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal((beSprite, beSprite, beMesh), (image.sprite, sprite.sprite, filter.sharedMesh));
        LanguageManager.currentLang = Language.English;
        Assert.Equal((enSprite, enSprite, enMesh), (image.sprite, sprite.sprite, filter.sharedMesh));
        // Russian has no entry: every target is cleared.
        LanguageManager.currentLang = Language.Russian;
        Assert.Equal((null, null, null), (image.sprite, sprite.sprite, filter.sharedMesh));
    }

    [Fact]
    public void A_material_changes_the_shared_material_at_once_in_the_language_in_force()
    {
        var material = new Material("Unlit/Texture");
        var first = new GameObject("a");
        first.AddComponent<MeshRenderer>().sharedMaterial = material;
        // This renderer has no localising component. It shares the material, so a picture change
        // made through the first object must be visible here too.
        var other = new GameObject("b").AddComponent<MeshRenderer>();
        other.sharedMaterial = material;
        Texture2D ru = Picture("ru"), be = Picture("be");
        var localised = first.AddComponent<MultiLangMaterial>();
        // With setEmission on, the same picture goes to the emission map as well as the main
        // texture, and both are cleared for a language without an entry.
        localised.setEmission = true;
        localised.translations = [new SwitchTexture { lang = Language.Russian, texture = ru }, new SwitchTexture { lang = Language.Belarus, texture = be }];
        localised.OnLanguageRefresh();
        // Two frames let the component's own start-up run after the manual refresh; it must not
        // replace the picture of the language in force.
        _world.Host.RunFrames(2);

        // The scene opened in Russian shows the Russian picture after start-up, not the Belarusian one.
        Assert.Same(ru, material.mainTexture);
        Assert.Same(ru, material.GetTexture(MultiLangMaterial.EmissionMap));
        LanguageManager.currentLang = Language.Belarus;
        Assert.Same(be, other.sharedMaterial!.mainTexture);
        LanguageManager.currentLang = Language.English;
        Assert.Null(material.mainTexture);
        Assert.Null(material.GetTexture(MultiLangMaterial.EmissionMap));
    }

    [Fact]
    public void A_video_plays_its_clip_when_it_has_one_else_its_address_and_stays_without_an_entry()
    {
        var go = new GameObject("film");
        var player = go.AddComponent<VideoPlayer>();
        // Playing on awake is switched off so that the test looks at the chosen source without
        // playback starting by itself.
        player.playOnAwake = false;
        var clip = new VideoClip("ru.mp4", [1, 2, 3]);
        var video = go.AddComponent<MultiLangVideo>();
        // The Russian entry has both a clip and an address, and the clip wins, leaving the address
        // empty. The English one has an address alone, so the switch must also remove the old
        // clip.
        video.translations =
        [
            new SwitchVideo { lang = Language.Russian, clip = clip, url = "https://example.org/ru.mp4" },
            new SwitchVideo { lang = Language.English, url = "https://example.org/en.mp4" },
        ];
        video.OnLanguageRefresh();
        Assert.Same(clip, player.clip);
        Assert.Equal("", player.url);

        LanguageManager.currentLang = Language.English;
        Assert.Null(player.clip);
        Assert.Equal("https://example.org/en.mp4", player.url);
        LanguageManager.currentLang = Language.Belarus;
        // Unlike sounds and pictures, a video is not cleared when the language has no entry: the
        // player keeps the English address although GetCurrentVideo returns null.
        Assert.Equal("https://example.org/en.mp4", player.url);
        Assert.Null(video.GetCurrentVideo());
    }

    [Fact]
    public void Simple_texts_show_their_language_s_text_or_not_translated_without_the_label_s_blank()
    {
        var ui = GameObject.CreateUI("hint");
        var text = ui.AddComponent<Text>();
        var simple = ui.AddComponent<MultiLangSimpleTextUI>();
        var stand = new GameObject("caption");
        var mesh = stand.AddComponent<TextMesh>();
        var simpleMesh = stand.AddComponent<MultiLangSimpleTextMesh>();
        simple.translations = [new SwitchText { lang = Language.English, text = "Tap" }, new SwitchText { lang = Language.Russian, text = "Нажми" }];
        simpleMesh.translations = [.. simple.translations];

        // Russian is already in force, but writing it again still notifies the components, which
        // is how the new translations reach both targets.
        LanguageManager.currentLang = Language.Russian;
        Assert.Equal(("Нажми", "Нажми"), (text.text, mesh.text));
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal(("not translated", "not translated"), (text.text, mesh.text));
        Assert.Equal("not translated", simple.GetCurrentText());
        // A label's missing language reads with the trailing blank.
        var label = new Label(7) { translations = [new Translation(Language.English, "Tap")] };
        Assert.Equal("not translated ", label.Get(Language.Belarus));
    }

    /// <summary>
    /// Reset fills an empty table with English, Russian and Belarus in that order, and simple texts
    /// also get a placeholder text. A table with even one entry is left as it is, so work already
    /// entered is not lost.
    /// </summary>
    [Fact]
    public void Reset_fills_only_an_empty_table_one_entry_a_language_in_order()
    {
        var ui = GameObject.CreateUI("t");
        ui.AddComponent<Text>();
        var empty = ui.AddComponent<MultiLangSimpleTextUI>();
        empty.Reset();
        Assert.Equal([(Language.English, "not translated"), (Language.Russian, "not translated"), (Language.Belarus, "not translated")],
            empty.translations.Select(t => (t.lang, t.text)));

        var filled = new GameObject("v").AddComponent<MultiLangAudio>();
        filled.translations = [new SwitchAudio { lang = Language.Belarus }];
        filled.Reset();
        Assert.Single(filled.translations);
        var objects = new GameObject("o").AddComponent<MultiLangObject>();
        objects.Reset();
        Assert.Equal([Language.English, Language.Russian, Language.Belarus], objects.translations.Select(t => t.lang));
    }

    [Fact]
    public void An_object_set_shows_only_the_current_language_s_objects_and_hides_all_for_a_language_it_lacks()
    {
        GameObject a = new("A"), b = new("B"), c = new("C");
        var set = new GameObject("set").AddComponent<MultiLangObject>();
        // Russian has two entries, so a language may own several objects and both must be shown
        // together. Moving on to English must hide them again, and Belarus, with no entry, hides
        // all three.
        set.translations =
        [
            new SwitchObject { lang = Language.English, obj = a },
            new SwitchObject { lang = Language.Russian, obj = b },
            new SwitchObject { lang = Language.Russian, obj = c },
        ];
        LanguageManager.currentLang = Language.Russian;
        Assert.Equal((false, true, true), (a.activeSelf, b.activeSelf, c.activeSelf));
        LanguageManager.currentLang = Language.English;
        Assert.Equal((true, false, false), (a.activeSelf, b.activeSelf, c.activeSelf));
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal((false, false, false), (a.activeSelf, b.activeSelf, c.activeSelf));
    }

    [Fact]
    public void A_label_on_a_text_mesh_follows_the_language_in_capitals_when_asked()
    {
        var stand = new GameObject("title");
        var mesh = stand.AddComponent<TextMesh>();
        var bound = stand.AddComponent<MultiLangTextMesh>();
        // Set before labelID, since assigning the label draws the text at once. The later changes
        // show that capitals are applied anew for each language, Belarusian letters included.
        bound.toUpper = true;
        bound.labelID = 201;
        Assert.Equal("МОИ КНИГИ", mesh.text);
        LanguageManager.currentLang = Language.English;
        Assert.Equal("MY BOOKS", mesh.text);
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal("МАЕ КНІГІ", mesh.text);
    }

    /// <summary>
    /// The text component is added before the TextMesh it writes to. It must look for the target
    /// again when the language changes, not settle for having found none at first.
    /// </summary>
    [Fact]
    public void A_component_whose_target_comes_later_finds_it_on_the_next_change()
    {
        var go = new GameObject("late");
        var simple = go.AddComponent<MultiLangSimpleTextMesh>();
        simple.translations = [new SwitchText { lang = Language.English, text = "Hello" }];
        var mesh = go.AddComponent<TextMesh>();
        LanguageManager.currentLang = Language.English;
        Assert.Equal("Hello", mesh.text);
    }
}
