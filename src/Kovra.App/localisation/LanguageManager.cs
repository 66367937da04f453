using System.Globalization;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>
/// The interface language of the whole app. One manager answers every request (<see cref="instance"/>,
/// found or made on demand, surviving scene loads); the choice is stored under "langName" (0 Russian,
/// 1 English, 2 Belarusian); every write of <see cref="currentLang"/> logs the language and calls
/// <see cref="onLanguageChanged"/> before it returns. Nothing but the localised components reads the
/// language. The keys A, S and D switch to Russian, English and Belarusian (not while a text field
/// has the keyboard), as do the screens' language buttons; both store the choice.
/// </summary>
/// <remarks>
/// The class-level values belong to the running world (<see cref="WorldStatics"/>): the app has
/// one, tests run several side by side.
/// </remarks>
public sealed class LanguageManager : Component
{
    public const string PrefKey = "langName";

    private const string InstanceKey = "LanguageManager.instance";
    private const string GlobalLangKey = "LanguageManager.currentGlobalLang";
    private const string InitLangKey = "LanguageManager.initLang";
    private const string CallbacksKey = "LanguageManager.onLanguageChanged";

    /// <summary>The stored choice, read from the preferences when the manager is made.</summary>
    public int langName;

    /// <summary>With no usable stored choice, take the desktop's language.</summary>
    public bool autoDetectLanguage = true;

    /// <summary>The language when detection is off or the desktop's language is none of the three.</summary>
    public Language defaultLanguage = Language.Russian;

    // The language in force on this manager; the shared instance's is the app's.
    private Language _lang = Language.Russian;

    /// <summary>The last language set in this world.</summary>
    public static Language currentGlobalLang
    {
        get => WorldStatics.Get<Language?>(GlobalLangKey) ?? Language.Russian;
        private set => WorldStatics.Set<Language?>(GlobalLangKey, value);
    }

    /// <summary>A language has been set in this world; it never goes back to false.</summary>
    public static bool initLang
    {
        get => WorldStatics.Get<bool>(InitLangKey);
        private set => WorldStatics.Set(InitLangKey, value);
    }

    /// <summary>Called, in the order added, after every change of the language.</summary>
    public static List<Action> onLanguageChanged => WorldStatics.GetOrAdd(CallbacksKey, () => new List<Action>());

    /// <summary>The manager that answers all requests: the first one enabled, else one found in the scenes, else a new one.</summary>
    public static LanguageManager instance
    {
        get
        {
            var current = WorldStatics.Get<LanguageManager>(InstanceKey);
            if (current) return current!;
            var found = FindObjectOfType<LanguageManager>();
            if (found is null)
            {
                var go = new GameObject("LanguageManager");
                DontDestroyOnLoad(go);
                found = go.AddComponent<LanguageManager>();
            }
            WorldStatics.Set(InstanceKey, found);
            return found;
        }
    }

    /// <summary>The language in force. Writing it logs, records it and tells every listener, even when it does not change.</summary>
    public static Language currentLang
    {
        get => instance._lang;
        set
        {
            Debug.Log("LanguageManager: language " + value);
            currentGlobalLang = value;
            initLang = true;
            instance._lang = value;
            var callbacks = onLanguageChanged;
            if (callbacks.Count == 0) return;
            // The list as it was when the change began: a listener may come or go meanwhile.
            foreach (var callback in callbacks.ToArray())
            {
                // A listener on a component destroyed without leaving the list is dropped, not called.
                if (callback.Target is EngineObject owner && !owner)
                {
                    callbacks.Remove(callback);
                    continue;
                }
                callback();
            }
        }
    }

    /// <summary>The label table's labels.</summary>
    public static List<Label> labels => LabelsData.instance.labels;

    /// <summary>The first label with the id, else the table's default label.</summary>
    public static Label GetLabel(int labelID) => LabelsData.instance.Find(labelID);

    public static string GetString(int labelID) => GetLabel(labelID).Get(currentLang);

    public static string GetString(int labelID, Language lang) => GetLabel(labelID).Get(lang);

    /// <summary>Buttons of the screens: switch to the language and store the choice, so that it survives a restart.</summary>
    public void SetRussianLang() => Choose(Language.Russian);

    public void SetEnglishLang() => Choose(Language.English);

    public void SetBelarusLang() => Choose(Language.Belarus);

    /// <summary>The desktop's interface language: LC_ALL, else LC_MESSAGES, else LANG, else the UI culture.</summary>
    public static Language GetSystemLanguage()
    {
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        return FromLocale(locale ?? CultureInfo.CurrentUICulture.Name, instance.defaultLanguage);
    }

    /// <summary>
    /// The language of a locale name ("be_BY.UTF-8", "en-GB", "ru"): Belarusian, English, Russian
    /// for Russian and Ukrainian and for a locale that names no language ("C", "POSIX", the
    /// invariant culture), else <paramref name="other"/>.
    /// </summary>
    internal static Language FromLocale(string? locale, Language other)
    {
        var code = (locale ?? "").Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return code switch
        {
            "be" => Language.Belarus,
            "en" => Language.English,
            "ru" or "uk" or "" or "c" or "posix" or "iv" => Language.Russian,
            _ => other,
        };
    }

    protected override void Awake() => langName = PlayerPrefs.GetInt(PrefKey, 0);

    protected override void OnEnable()
    {
        if (!WorldStatics.Get<LanguageManager>(InstanceKey)) WorldStatics.Set(InstanceKey, this);
    }

    protected override void Start()
    {
        if (langName == 0) Apply(Language.Russian);
        if (langName == 1) Apply(Language.English);
        if (langName == 2) Apply(Language.Belarus);
        DontDestroyOnLoad(gameObject);
        if (initLang)
        {
            // The language comes from the stored choice or from an earlier manager; it is announced again.
            currentLang = currentGlobalLang;
            return;
        }
        currentLang = autoDetectLanguage ? GetSystemLanguage() : defaultLanguage;
        Debug.Log("LanguageManager: initialized. Current language: " + currentLang);
    }

    protected override void Update()
    {
        bool a = Input.GetKeyDown(Key.A), s = Input.GetKeyDown(Key.S), d = Input.GetKeyDown(Key.D);
        if (!(a || s || d)) return;
        // Letters typed into a text field are text, not commands.
        if (FindObjectsOfType<InputField>().Any(f => f.isFocused)) return;
        if (a) Choose(Language.Russian);
        if (s) Choose(Language.English);
        if (d) Choose(Language.Belarus);
    }

    private static void Apply(Language language) => currentLang = language;

    private void Choose(Language language)
    {
        Apply(language);
        langName = language switch { Language.English => 1, Language.Belarus => 2, _ => 0 };
        PlayerPrefs.SetInt(PrefKey, langName);
        PlayerPrefs.Save();
    }
}
