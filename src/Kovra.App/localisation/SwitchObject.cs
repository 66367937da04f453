using Kovra.Engine;

namespace Kovra.App.Localisation;

/// <summary>One language's object of a <see cref="MultiLangObject"/>; a value.</summary>
[Serializable]
public struct SwitchObject
{
    public Language lang;
    public GameObject? obj;

    public SwitchObject() { }
}
