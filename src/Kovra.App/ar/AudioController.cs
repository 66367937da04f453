using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The sound player of a sound tip: it streams the tip's file, plays it, and shows where it is on a
/// slider that the reader drags to move through the sound. A file that cannot be opened is logged
/// once ("Did not work") and tried again only when the player is shown again, not every frame.
/// It goes on the slider's own object, so the slider's drags reach it.
/// </summary>
public sealed class AudioController : Component, IBeginDragHandler, IEndDragHandler
{
    public TipsObject? tip;
    public AudioSource? audio;
    public string pathAudio = "";
    public Image? playStopButton;
    public Sprite? playSprite;
    public Sprite? pauseSprite;
    public Slider? slider;

    /// <summary>The slider follows the sound.</summary>
    public bool move;

    private Routine? _load;
    private bool _failed;

    protected override void Start()
    {
        pathAudio = tip?.urlContent ?? "";
        Load();
    }

    protected override void OnEnable() => _failed = false;

    private void Load()
    {
        if (_load is not null || _failed) return;
        _load = StartCoroutine(LoadRoutine(pathAudio));
    }

    private IEnumerator LoadRoutine(string path)
    {
        var request = AudioClip.LoadStreamAsync(path);
        while (request.loadState == AudioDataLoadState.Loading) yield return null;
        _load = null;
        if (request.clip is null || audio is null)
        {
            Debug.Log("Did not work");
            _failed = true;
            yield break;
        }
        audio.clip = request.clip;
        audio.Play();
        if (slider is not null) slider.maxValue = request.clip.length;
        Show(pauseSprite);
        move = true;
    }

    protected override void Update()
    {
        if (audio is null) return;
        if (move) slider?.SetValueWithoutNotify(audio.time);
        if (audio.clip is null) Load();
    }

    public void PlayPause()
    {
        if (audio is null) return;
        if (audio.isPlaying)
        {
            audio.Pause();
            Show(playSprite);
        }
        else
        {
            audio.Play();
            Show(pauseSprite);
        }
    }

    public void StopAudio()
    {
        audio?.Stop();
        Show(playSprite);
        if (audio is not null) audio.time = 0;
        slider?.SetValueWithoutNotify(0);
    }

    /// <summary>The reader took the slider: it stops following the sound until let go.</summary>
    public void MoveOff()
    {
        if (audio is { isPlaying: true }) move = false;
    }

    public void OnBeginDrag(PointerEventData e) => MoveOff();

    public void OnEndDrag(PointerEventData e) => OnEndDrag();

    public void OnMove() => Seek("move");

    public void OnEndDrag() => Seek("drag");

    private void Seek(string what)
    {
        if (audio is not { isPlaying: true } || slider is null) return;
        audio.time = slider.value;
        move = true;
        Debug.Log(what);
    }

    private void Show(Sprite? sprite)
    {
        if (playStopButton is null || sprite is null) return;
        playStopButton.sprite = sprite;
        playStopButton.SetNativeSize();
    }
}
