using Kovra.Engine;
using Kovra.Engine.Media;
namespace Kovra.App.Localisation;

/// <summary>A spoken clip by language on the audio source of the same object; without an entry for the language the clip is cleared.</summary>
public sealed class MultiLangAudio : MultiLangSwitch<SwitchAudio, AudioClip>
{
    private AudioSource? _target;

    public AudioClip? GetCurrentAudio() => Current();

    protected override Language LangOf(SwitchAudio entry) => entry.lang;

    protected override AudioClip? AssetOf(SwitchAudio entry) => entry.clip;

    protected override SwitchAudio Empty(Language lang) => new() { lang = lang };

    public override void Refresh(AudioClip? asset)
    {
        // Looked up on first use; a template may add its target after this component.
        if (!_target && this) _target = GetComponent<AudioSource>();
        if (_target) _target!.clip = asset;
    }
}
