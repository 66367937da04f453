using Kovra.Engine;

namespace Kovra.App.Localisation;

/// <summary>
/// Base of every component that follows the interface language: while enabled it listens to
/// <see cref="LanguageManager.onLanguageChanged"/>, and on being enabled it catches up at once.
/// </summary>
public class MultiLangComponent : Component
{
    private Language _currentLanguage = Language.Russian;

    /// <summary>The language the component shows; setting it refreshes the component.</summary>
    public Language currentLanguage
    {
        get => _currentLanguage;
        set
        {
            _currentLanguage = value;
            Refresh();
        }
    }

    /// <summary>Shows the component's content in <see cref="currentLanguage"/>.</summary>
    public virtual void Refresh() { }

    /// <summary>Takes the manager's language and refreshes.</summary>
    public void OnLanguageRefresh()
    {
        _currentLanguage = LanguageManager.currentLang;
        Refresh();
    }

    protected override void OnEnable()
    {
        OnLanguageRefresh();
        LanguageManager.onLanguageChanged.Add(OnLanguageRefresh);
    }

    protected override void OnDisable() => LanguageManager.onLanguageChanged.Remove(OnLanguageRefresh);
}
