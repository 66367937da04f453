namespace Kovra.App.Localisation;

/// <summary>
/// The interface languages. The numbers are not the ones stored under "langName" (there 0 is
/// Russian, 1 English, 2 Belarusian); see <see cref="LanguageManager"/>.
/// </summary>
public enum Language
{
    English = 1,
    Russian = 2,
    Belarus = 3,
}
