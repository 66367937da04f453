using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// A slider over a video's frames: it follows the playing video, and a press or a drag on it
/// moves the video to the frame chosen. While the reader holds it the slider stops following;
/// it follows again a second after the video was moved, once the decoder has caught up.
/// Goes on the slider's own object, so the slider's presses and drags reach it.
/// </summary>
public sealed class VideoSlider : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public const float FollowAgainSeconds = 1f;

    public Slider? slider;
    public VideoPlayer? videoPlaer;
    /// <summary>The slider's range is set (to the video's frames).</summary>
    public bool fix;
    /// <summary>The video's length in seconds, as of the last move.</summary>
    public float time;
    /// <summary>The slider follows the video.</summary>
    public bool move;
    public float timePlayer;
    public float timeSlider;

    private Routine? _followAgain;

    protected override void Start()
    {
        slider ??= GetComponent<Slider>();
        fix = false;
    }

    protected override void Update()
    {
        if (slider is null || videoPlaer is not { isPlaying: true } vp) return;
        if (!fix)
        {
            slider.minValue = 0;
            slider.maxValue = vp.frameCount;
            fix = true;
            move = true;
        }
        if (move) slider.SetValueWithoutNotify(vp.frame);
    }

    /// <summary>The reader has taken the slider: it stops following the video.</summary>
    public void MoveOff() => move = false;

    /// <summary>Moves the video to the slider's frame and follows again a second later.</summary>
    public void OnMove()
    {
        if (slider is null || videoPlaer is not { } vp || vp.frameRate <= 0) return;
        timeSlider = slider.value;
        time = vp.frameCount / vp.frameRate;
        timePlayer = time - (vp.frameCount - timeSlider) / vp.frameRate;
        vp.time = timePlayer;
        if (_followAgain is not null) StopCoroutine(_followAgain);
        _followAgain = StartCoroutine(FollowAgain());
    }

    public void OnEndDrag() => OnMove();

    private IEnumerator FollowAgain()
    {
        yield return new WaitForSeconds(FollowAgainSeconds);
        move = true;
        _followAgain = null;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => MoveOff();

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnMove();

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => MoveOff();

    void IEndDragHandler.OnEndDrag(PointerEventData e) => OnEndDrag();
}
