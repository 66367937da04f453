using Kovra.Engine.Media;

namespace Kovra.App.Localisation;

/// <summary>One language's clip of a <see cref="MultiLangAudio"/>; a value, copied rather than shared.</summary>
[Serializable]
public struct SwitchAudio
{
    public Language lang;
    public AudioClip? clip;

    public SwitchAudio() { }
}
