using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Share;

/// <summary>
/// The look of the save popup: its animator's "isSave" trigger shows it, and after
/// <see cref="ShownSeconds"/> it goes again; a new trigger while it shows starts the time over.
/// </summary>
public sealed class SavePopupLook : Component
{
    public const string ShownState = "Shown";
    public const string HiddenState = "Hidden";
    public const float ShownSeconds = 2.5f;

    public Animator? animator;
    public CanvasGroup? group;

    private int _triggersSeen;
    private float _shownAt;

    protected override void LateUpdate()
    {
        if (animator is null || group is null) return;
        if (animator.firedTriggers.Count != _triggersSeen)
        {
            _triggersSeen = animator.firedTriggers.Count;
            _shownAt = Time.unscaledTime;
        }
        if (animator.currentState == ShownState && Time.unscaledTime - _shownAt > ShownSeconds) animator.Play(HiddenState);
        group.alpha = animator.currentState == ShownState ? 1 : 0;
    }

    /// <summary>An animator whose "isSave" trigger enters the shown state, hidden at first.</summary>
    public static Animator Attach(GameObject popup)
    {
        var animator = popup.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = ShownState, trigger = ScreenShare.SaveTrigger });
        animator.states.Add(new AnimatorState { name = HiddenState });
        animator.defaultState = HiddenState;
        var group = popup.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        group.interactable = false;
        var look = popup.AddComponent<SavePopupLook>();
        look.animator = animator;
        look.group = group;
        return animator;
    }
}
