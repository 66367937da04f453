using ArLib;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The animation control of an animation tip: it plays the model's animation forwards (trigger
/// "on", button 1) or backwards (trigger "off", any other button) and shows how far it has run on
/// a slider that runs the way the animation goes. Only the button of the other direction shows
/// while one runs. A direction is not changed while paused; when the slider reaches its end the
/// control is idle again.
/// </summary>
public sealed class AnimationController : Component
{
    public const string ForwardTrigger = "on", BackwardTrigger = "off";

    public Image? playAnimation;
    public Image? reverseAnimation;

    /// <summary>0 the idle forward picture, 1 the idle reverse picture, 2 the picture of the direction that runs.</summary>
    public Sprite[] sptite = [];
    public Slider? slider;
    public Animator? animator;
    public bool pausedAnimation;
    public bool continueAnimation;
    public AnimationClip? clip;

    /// <summary>The direction chosen last: 1 forwards, any other value backwards; 0 before the first.</summary>
    public int animationBufer;

    // Set up on waking rather than at start: the tip opening this control presses its forward
    // button in the same frame, before a start would run and undo that press.
    protected override void Awake()
    {
        FindAnimator();
        Show(playAnimation, 0);
        Show(reverseAnimation, 1);
        pausedAnimation = false;
        animationBufer = 0;
    }

    /// <summary>The model's animator: among the parents, else below, else on this object, else below the effect on show.</summary>
    private void FindAnimator()
    {
        if (animator is not null && animator) return;
        for (var t = transform.parent; t is not null && animator is null; t = t.parent) animator = t.gameObject.GetComponent<Animator>();
        animator ??= GetComponentInChildren<Animator>(true) ?? GetComponent<Animator>();
        if (animator is null && MarkerManager.Instance?.stabilizationGO is { } effect && effect) animator = effect.GetComponentInChildren<Animator>(true);
    }

    public void PlayPauseButton(int numberAnimation)
    {
        bool same = numberAnimation == animationBufer;
        if ((same && continueAnimation) || (!same && pausedAnimation)) return;
        AudioManager.PlaySound(0);
        continueAnimation = false;
        FindAnimator();
        if (!same)
        {
            animationBufer = numberAnimation;
            bool forwards = numberAnimation == 1;
            if (slider is not null) slider.direction = forwards ? SliderDirection.LeftToRight : SliderDirection.RightToLeft;
            if (playAnimation is not null) playAnimation.enabled = !forwards;
            if (reverseAnimation is not null) reverseAnimation.enabled = forwards;
            animator?.SetTrigger(forwards ? ForwardTrigger : BackwardTrigger);
            Show(playAnimation, forwards ? 2 : 0);
            Show(reverseAnimation, forwards ? 1 : 2);
            Timer();
            return;
        }
        if (animator is null) return;
        if (animator.speed != 0 && !pausedAnimation)
        {
            animator.speed = 0;
            pausedAnimation = true;
            Show(playAnimation, 0);
            Show(reverseAnimation, 1);
        }
        else if (animator.speed == 0 && pausedAnimation)
        {
            animator.speed = 1;
            pausedAnimation = false;
            bool forwards = numberAnimation == 1;
            Show(playAnimation, forwards ? 2 : 0);
            Show(reverseAnimation, forwards ? 1 : 2);
        }
    }

    /// <summary>Takes the clip of the state that plays and sets the slider's range to its length.</summary>
    public void Timer()
    {
        if (animator is null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        foreach (var info in animator.GetCurrentAnimatorClipInfo(0))
        {
            if (!state.IsName(info.clip.name)) continue;
            if (slider is not null)
            {
                slider.minValue = 0;
                slider.maxValue = info.clip.length;
            }
            clip = info.clip;
        }
    }

    protected override void Update()
    {
        if (animator is null || slider is null) return;
        if (clip is null)
        {
            Timer();
            return;
        }
        float progress = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        float value = clip.length * progress;
        if (clip.length <= progress) value = 0;
        slider.SetValueWithoutNotify(value);
        if (slider.value != slider.maxValue) return;
        Show(playAnimation, 0);
        Show(reverseAnimation, 1);
        pausedAnimation = false;
        continueAnimation = true;
    }

    public void StopAnimation() => animator?.StopPlayback();

    private void Show(Image? image, int index)
    {
        if (image is not null && index < sptite.Length) image.sprite = sptite[index];
    }
}
