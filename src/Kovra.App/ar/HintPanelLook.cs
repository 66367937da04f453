using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>Shows a hint panel while its animator is in the state its "Show" trigger enters, and hides it otherwise.</summary>
public sealed class HintPanelLook : Component
{
    public const string ShownState = "Shown";
    public const string HiddenState = "Hidden";

    public Animator? animator;
    public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (animator is null || group is null) return;
        group.alpha = animator.currentState == ShownState ? 1 : 0;
    }

    /// <summary>An animator with the two states the hint routines' triggers switch between.</summary>
    public static HintPanelLook Attach(GameObject panel)
    {
        var animator = panel.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = ShownState, trigger = "Show" });
        animator.states.Add(new AnimatorState { name = HiddenState, trigger = "Hide" });
        animator.defaultState = HiddenState;
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        var look = panel.AddComponent<HintPanelLook>();
        look.animator = animator;
        look.group = group;
        return look;
    }
}
