using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>
/// A video by language on the video player of the same object: the entry's clip when it has one,
/// else its address. Without an entry for the language the player is left as it is.
/// </summary>
public sealed class MultiLangVideo : MultiLangSwitch<SwitchVideo, SwitchVideo>
{
    private VideoPlayer? _player;

    public SwitchVideo? GetCurrentVideo() => Current();

    protected override Language LangOf(SwitchVideo entry) => entry.lang;

    protected override SwitchVideo? AssetOf(SwitchVideo entry) => entry;

    protected override SwitchVideo Empty(Language lang) => new() { lang = lang };

    public override void Refresh(SwitchVideo? asset)
    {
        if (asset is null) return;
        if (!_player && this) _player = GetComponent<VideoPlayer>();
        if (!_player) return;
        _player!.clip = asset.clip;
        // The player plays its address whenever it has one, so the address goes in only without a clip.
        _player.url = asset.clip is null ? asset.url ?? "" : "";
    }
}
