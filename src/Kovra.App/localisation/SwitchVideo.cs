using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>One language's video of a <see cref="MultiLangVideo"/>: a clip of the bundle or an address. Shared, not copied.</summary>
[Serializable]
public sealed class SwitchVideo
{
    public Language lang;
    public VideoClip? clip;
    public string url = "";
}
