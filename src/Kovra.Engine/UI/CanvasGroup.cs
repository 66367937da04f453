/*
 * Settings reach descendants by lookup: the static queries climb from an element to the root,
 * combining the enabled groups they meet, so changes need no propagation.
 */
namespace Kovra.Engine.UI;

/// <summary>Fades, locks or lets pointer rays through a whole group of elements at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    internal override bool HasUpdate => false;

    /// <summary>
    /// Nested groups multiply: 0.5 inside 0.5 gives 0.25, and no group leaves 1.
    /// </summary>
    internal static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? x = t; x is not null; x = x.parent)
            foreach (var c in x.gameObject.components)
                if (c is CanvasGroup { enabled: true, IsDestroyed: false } g) a *= g.alpha;
        return a;
    }

    /// <summary>
    /// One locked ancestor is enough; an interactable group below cannot unlock it.
    /// </summary>
    internal static bool Interactable(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
            foreach (var c in x.gameObject.components)
                if (c is CanvasGroup { enabled: true, IsDestroyed: false, interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// EventSystem.CollectElements applies this rule and the alpha product walking down; keep them
    /// in step.
    /// </summary>
    internal static bool BlocksRaycasts(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
            foreach (var c in x.gameObject.components)
                if (c is CanvasGroup { enabled: true, IsDestroyed: false, blocksRaycasts: false }) return false;
        return true;
    }
}
